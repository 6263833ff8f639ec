using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Makes tweens and controls them by id or target. A new tween plays at once (unless <see cref="AutoPlay"/> is off),
/// is advanced by the frame loop, and is killed when it completes (unless its auto-kill is off). Tweens of one
/// engine host end with it.
/// </summary>
public static class Tweens
{
    internal static readonly TweenRunner Runner = new();

    /// <summary>The ease of new tweens.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens play at once (true by default).</summary>
    public static bool AutoPlay { get; set; } = true;

    /// <summary>Speed factor of every tween, on top of the game's time scale for scaled tweens.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    private static float _timeScale = 1f;

    /// <summary>Tweens alive outside sequences (playing or paused).</summary>
    public static int ActiveCount => Runner.ActiveCount;

    // ---- values by getter and setter ---------------------------------------------------------------------------

    /// <summary>Tweens a float read by <paramref name="getter"/> and written by <paramref name="setter"/> to <paramref name="end"/>.</summary>
    public static Tween<float> ToFloat(Func<float> getter, Action<float> setter, float end, float duration) => Value<float, FloatMath>(getter, setter, end, duration);
    /// <summary>Tweens an integer (rounded on the way).</summary>
    public static Tween<int> ToInt(Func<int> getter, Action<int> setter, int end, float duration) => Value<int, IntMath>(getter, setter, end, duration);
    /// <summary>Tweens a 2D vector.</summary>
    public static Tween<Vector2> ToVector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Value<Vector2, Vector2Math>(getter, setter, end, duration);
    /// <summary>Tweens a 3D vector.</summary>
    public static Tween<Vector3> ToVector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Value<Vector3, Vector3Math>(getter, setter, end, duration);
    /// <summary>Tweens a 4D vector.</summary>
    public static Tween<Vector4> ToVector4(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) => Value<Vector4, Vector4Math>(getter, setter, end, duration);
    /// <summary>Tweens a rotation the shortest way.</summary>
    public static Tween<Quaternion> ToQuaternion(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => Value<Quaternion, QuaternionMath>(getter, setter, end, duration);
    /// <summary>Tweens a colour.</summary>
    public static Tween<Color> ToColor(Func<Color> getter, Action<Color> setter, Color end, float duration) => Value<Color, ColorMath>(getter, setter, end, duration);
    /// <summary>Tweens a rectangle.</summary>
    public static Tween<Rect> ToRect(Func<Rect> getter, Action<Rect> setter, Rect end, float duration) => Value<Rect, RectMath>(getter, setter, end, duration);

    /// <summary>Writes <paramref name="end"/> over the text read by <paramref name="getter"/>, character by character.</summary>
    public static Tween ToText(Func<string> getter, Action<string> setter, string end, float duration, bool richText = false, ScrambleMode scramble = ScrambleMode.None, string? scrambleChars = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Runner.Take<TextTween>();
        t.Setup(getter, setter, null, end, duration, richText, scramble, scrambleChars);
        return Launch(t);
    }

    /// <summary>
    /// Tweens a public field or property of a node or component by name (float, int, 2D/3D/4D vector, quaternion,
    /// colour or rectangle). An unknown member or an end value of another kind is refused.
    /// </summary>
    public static Tween ToMember(EngineObject target, string member, object end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(member);
        ArgumentNullException.ThrowIfNull(end);
        var type = target.GetType();
        Tween? made =
            Member<float, FloatMath>(type, target, member, end, duration)
            ?? Member<int, IntMath>(type, target, member, end, duration)
            ?? Member<Vector2, Vector2Math>(type, target, member, end, duration)
            ?? Member<Vector3, Vector3Math>(type, target, member, end, duration)
            ?? Member<Vector4, Vector4Math>(type, target, member, end, duration)
            ?? Member<Quaternion, QuaternionMath>(type, target, member, end, duration)
            ?? Member<Color, ColorMath>(type, target, member, end, duration)
            ?? (Tween?)Member<Rect, RectMath>(type, target, member, end, duration);
        return made ?? throw new ArgumentException($"{type.Name} has no public writable member \"{member}\" that can be tweened");
    }

    private static Tween<T>? Member<T, TMath>(Type type, EngineObject target, string member, object end, float duration) where TMath : struct, ITweenMath<T>
    {
        var accessor = MemberAccessor<T>.Find(type, member);
        if (accessor == null) return null;
        var t = Accessed<T, TMath>(accessor, target, end is T ? (T)end : default!, duration);
        if (end is not T) t.ChangeEndValue(end);
        return t;
    }

    // ---- transforms ---------------------------------------------------------------------------------------

    /// <summary>Moves a node to a world position.</summary>
    public static Tween<Vector3> Move(Node node, Vector3 end, float duration, bool snap = false) => Snap(Accessed<Vector3, Vector3Math>(TweenAccessors.Position.I, node, end, duration), snap);
    /// <summary>Moves a node to a local position.</summary>
    public static Tween<Vector3> LocalMove(Node node, Vector3 end, float duration, bool snap = false) => Snap(Accessed<Vector3, Vector3Math>(TweenAccessors.LocalPosition.I, node, end, duration), snap);

    /// <summary>Turns a node to world euler angles (degrees): the shortest way, or through the angles as given.</summary>
    public static Tween Rotate(Node node, Vector3 endEuler, float duration, RotationMode mode = RotationMode.Shortest) =>
        mode == RotationMode.Beyond360
            ? Accessed<Vector3, Vector3Math>(TweenAccessors.Euler.I, node, endEuler, duration)
            : Accessed<Quaternion, QuaternionMath>(TweenAccessors.Rotation.I, node, EulerAngles.ToQuaternion(endEuler), duration);

    /// <summary>Turns a node to local euler angles (degrees).</summary>
    public static Tween LocalRotate(Node node, Vector3 endEuler, float duration, RotationMode mode = RotationMode.Shortest) =>
        mode == RotationMode.Beyond360
            ? Accessed<Vector3, Vector3Math>(TweenAccessors.LocalEuler.I, node, endEuler, duration)
            : Accessed<Quaternion, QuaternionMath>(TweenAccessors.LocalRotation.I, node, EulerAngles.ToQuaternion(endEuler), duration);

    /// <summary>Turns a node to a world rotation.</summary>
    public static Tween<Quaternion> RotateQuaternion(Node node, Quaternion end, float duration) => Accessed<Quaternion, QuaternionMath>(TweenAccessors.Rotation.I, node, end, duration);
    /// <summary>Turns a node to a local rotation.</summary>
    public static Tween<Quaternion> LocalRotateQuaternion(Node node, Quaternion end, float duration) => Accessed<Quaternion, QuaternionMath>(TweenAccessors.LocalRotation.I, node, end, duration);
    /// <summary>Scales a node to a local scale.</summary>
    public static Tween<Vector3> Scale(Node node, Vector3 end, float duration) => Accessed<Vector3, Vector3Math>(TweenAccessors.LocalScale.I, node, end, duration);
    /// <summary>Scales a node evenly to <paramref name="end"/> on every axis.</summary>
    public static Tween<Vector3> ScaleUniform(Node node, float end, float duration) => Scale(node, new Vector3(end), duration);

    // ---- UI, sprites, materials, cameras -------------------------------------------------------------------

    /// <summary>Moves a UI rectangle's anchored position.</summary>
    public static Tween<Vector2> AnchorMove(UiRect rect, Vector2 end, float duration, bool snap = false) => Snap(Accessed<Vector2, Vector2Math>(TweenAccessors.Anchored.I, rect, end, duration), snap);
    /// <summary>Moves a UI rectangle's anchored position with depth.</summary>
    public static Tween<Vector3> AnchorMove3D(UiRect rect, Vector3 end, float duration, bool snap = false) => Snap(Accessed<Vector3, Vector3Math>(TweenAccessors.Anchored3D.I, rect, end, duration), snap);
    /// <summary>Changes a UI rectangle's size (its size delta).</summary>
    public static Tween<Vector2> Size(UiRect rect, Vector2 end, float duration, bool snap = false) => Snap(Accessed<Vector2, Vector2Math>(TweenAccessors.SizeDelta.I, rect, end, duration), snap);
    /// <summary>Fills a UI image (0..1).</summary>
    public static Tween<float> Fill(UiImage image, float end, float duration) => Accessed<float, FloatMath>(TweenAccessors.Fill.I, image, end, duration);
    /// <summary>Moves a slider's value.</summary>
    public static Tween<float> SlideValue(UiSlider slider, float end, float duration, bool snap = false) => Snap(Accessed<float, FloatMath>(TweenAccessors.SliderValue.I, slider, end, duration), snap);

    /// <summary>Fades the opacity of a UI group, a UI graphic's colour, a sprite's colour or a mesh's material colour.</summary>
    public static Tween<float> Fade(Component target, float end, float duration) => target switch
    {
        UiGroup g => Accessed<float, FloatMath>(TweenAccessors.GroupAlpha.I, g, end, duration),
        UiGraphic g => Accessed<float, FloatMath>(TweenAccessors.GraphicAlpha.I, g, end, duration),
        SpriteView s => Accessed<float, FloatMath>(TweenAccessors.SpriteAlpha.I, s, end, duration),
        MeshView { Material: { } m } v => WithTarget(Accessed<float, FloatMath>(TweenAccessors.MaterialAlpha.I, m, end, duration), v),
        null => throw new ArgumentNullException(nameof(target)),
        _ => throw new ArgumentException($"{target.GetType().Name} has no opacity to fade"),
    };

    /// <summary>Changes the colour of a UI graphic, a sprite, a mesh's material or a camera's background.</summary>
    public static Tween<Color> Recolor(Component target, Color end, float duration) => target switch
    {
        UiGraphic g => Accessed<Color, ColorMath>(TweenAccessors.GraphicColor.I, g, end, duration),
        SpriteView s => Accessed<Color, ColorMath>(TweenAccessors.SpriteColor.I, s, end, duration),
        MeshView { Material: { } m } v => WithTarget(Accessed<Color, ColorMath>(TweenAccessors.MaterialColor.I, m, end, duration), v),
        Camera c => Accessed<Color, ColorMath>(TweenAccessors.Background.I, c, end, duration),
        null => throw new ArgumentNullException(nameof(target)),
        _ => throw new ArgumentException($"{target.GetType().Name} has no colour to change"),
    };

    /// <summary>Writes <paramref name="end"/> into a UI text over the duration.</summary>
    public static Tween Write(UiText text, string end, float duration, bool richText = false, ScrambleMode scramble = ScrambleMode.None, string? scrambleChars = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var t = Runner.Take<TextTween>();
        t.Setup(() => text.Text, v => text.Text = v, text, end, duration, richText, scramble, scrambleChars);
        return Launch(t);
    }

    /// <summary>Changes a camera's vertical field of view.</summary>
    public static Tween<float> FieldOfView(Camera camera, float end, float duration) => Accessed<float, FloatMath>(TweenAccessors.FieldOfView.I, camera, end, duration);
    /// <summary>Changes an orthographic camera's half height.</summary>
    public static Tween<float> OrthoSize(Camera camera, float end, float duration) => Accessed<float, FloatMath>(TweenAccessors.OrthoSize.I, camera, end, duration);
    /// <summary>Changes a camera's viewport rectangle (0..1 of its target).</summary>
    public static Tween<Rect> ViewportRect(Camera camera, Rect end, float duration) => Accessed<Rect, RectMath>(TweenAccessors.Viewport.I, camera, end, duration);
    /// <summary>Changes a camera's drawn area in pixels.</summary>
    public static Tween<Rect> PixelRect(Camera camera, Rect end, float duration) => Accessed<Rect, RectMath>(TweenAccessors.PixelRect.I, camera, end, duration);

    // ---- paths, punches, shakes ----------------------------------------------------------------------------

    /// <summary>
    /// Moves a node from where it is through <paramref name="points"/> (world, or local when <paramref name="local"/>),
    /// straight or smooth, back to the start when <paramref name="closed"/>, turning it as <paramref name="orientation"/> says
    /// (<paramref name="lookAhead"/> is the fraction of the path looked ahead).
    /// </summary>
    public static Tween FollowPath(Node node, Vector3[] points, float duration, PathKind kind = PathKind.Smooth, bool closed = false,
        PathOrientation orientation = PathOrientation.None, float lookAhead = 0.01f, bool local = false, Vector3 lookAtPoint = default, Node? lookAtNode = null, Vector3[]? handles = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        var t = Runner.Take<PathTween>();
        try
        {
            t.Setup(node, points, duration, kind, closed, local, fromCurrent: true, handles);
        }
        catch
        {
            Runner.Return(t);
            throw;
        }
        t.Orient(orientation, lookAhead, lookAtPoint, lookAtNode);
        return Launch(t);
    }

    /// <summary>The path a path tween follows (known once it started), or null for another tween.</summary>
    public static TweenPath? PathOf(Tween tween) => (tween as PathTween)?.Path;

    /// <summary>Punches a node's local position by <paramref name="punch"/> and back.</summary>
    public static Tween PunchPosition(Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snap = false) =>
        Vibrate(TweenAccessors.LocalPosition.I, node, false, punch, duration, vibrato, elasticity, true, snap);
    /// <summary>Punches a node's local euler angles.</summary>
    public static Tween PunchRotation(Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibrate(TweenAccessors.LocalEuler.I, node, false, punch, duration, vibrato, elasticity, true, false);
    /// <summary>Punches a node's local scale.</summary>
    public static Tween PunchScale(Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibrate(TweenAccessors.LocalScale.I, node, false, punch, duration, vibrato, elasticity, true, false);
    /// <summary>Punches a UI rectangle's anchored position.</summary>
    public static Tween PunchAnchor(UiRect rect, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snap = false) =>
        Vibrate(TweenAccessors.Anchored3D.I, rect, false, punch, duration, vibrato, elasticity, true, snap);

    /// <summary>Shakes a node's local position within <paramref name="strength"/>.</summary>
    public static Tween ShakePosition(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snap = false, bool fadeOut = true) =>
        Vibrate(TweenAccessors.LocalPosition.I, node, true, strength, duration, vibrato, randomness, fadeOut, snap);
    /// <summary>Shakes a node's local euler angles.</summary>
    public static Tween ShakeRotation(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Vibrate(TweenAccessors.LocalEuler.I, node, true, strength, duration, vibrato, randomness, fadeOut, false);
    /// <summary>Shakes a node's local scale.</summary>
    public static Tween ShakeScale(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Vibrate(TweenAccessors.LocalScale.I, node, true, strength, duration, vibrato, randomness, fadeOut, false);
    /// <summary>Shakes a UI rectangle's anchored position.</summary>
    public static Tween ShakeAnchor(UiRect rect, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snap = false, bool fadeOut = true) =>
        Vibrate(TweenAccessors.Anchored3D.I, rect, true, strength, duration, vibrato, randomness, fadeOut, snap);

    /// <summary>A new, empty sequence.</summary>
    public static TweenSequence Sequence() => Launch(Runner.Take<TweenSequence>());

    // ---- control by id or target ---------------------------------------------------------------------------

    /// <summary>Plays the tweens whose id or target is <paramref name="idOrTarget"/>; returns how many.</summary>
    public static int Play(object idOrTarget) => Each(idOrTarget, static t => t.Play());
    /// <summary>Pauses them.</summary>
    public static int Pause(object idOrTarget) => Each(idOrTarget, static t => t.Pause());
    /// <summary>Toggles their pause.</summary>
    public static int TogglePause(object idOrTarget) => Each(idOrTarget, static t => t.TogglePause());
    /// <summary>Plays them forward.</summary>
    public static int PlayForward(object idOrTarget) => Each(idOrTarget, static t => t.PlayForward());
    /// <summary>Plays them backwards.</summary>
    public static int PlayBackwards(object idOrTarget) => Each(idOrTarget, static t => t.PlayBackwards());
    /// <summary>Rewinds them.</summary>
    public static int Rewind(object idOrTarget, bool includeDelay = true) => Each(idOrTarget, t => t.Rewind(includeDelay));
    /// <summary>Restarts them.</summary>
    public static int Restart(object idOrTarget, bool includeDelay = true) => Each(idOrTarget, t => t.Restart(includeDelay));
    /// <summary>Completes them.</summary>
    public static int Complete(object idOrTarget, bool withCallbacks = true) => Each(idOrTarget, t => t.Complete(withCallbacks));
    /// <summary>Kills them (completing them first when <paramref name="complete"/>).</summary>
    public static int Kill(object idOrTarget, bool complete = false) => Each(idOrTarget, t => t.Kill(complete));
    /// <summary>Sends them to <paramref name="seconds"/>.</summary>
    public static int Goto(object idOrTarget, float seconds, bool andPlay = false) => Each(idOrTarget, t => t.Goto(seconds, andPlay));

    /// <summary>The live tweens whose id or target is <paramref name="idOrTarget"/> (a new list).</summary>
    public static List<Tween> Find(object idOrTarget)
    {
        var found = new List<Tween>();
        FindInto(idOrTarget, found);
        return found;
    }

    /// <summary>Adds the live tweens whose id or target is <paramref name="idOrTarget"/> to <paramref name="into"/>; returns how many.</summary>
    public static int FindInto(object idOrTarget, List<Tween> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = 0;
        foreach (var list in Runner.Lists)
            foreach (var t in list)
                if (!t.Dead && t.Owner == null && Matches(t, idOrTarget)) { into.Add(t); n++; }
        return n;
    }

    /// <summary>Whether a live tween has this id or target (only playing ones unless <paramref name="alsoPaused"/>).</summary>
    public static bool IsTweening(object idOrTarget, bool alsoPaused = false)
    {
        foreach (var list in Runner.Lists)
            foreach (var t in list)
                if (!t.Dead && t.Owner == null && Matches(t, idOrTarget) && (alsoPaused || t.IsPlaying)) return true;
        return false;
    }

    /// <summary>How many live tweens are playing.</summary>
    public static int PlayingCount()
    {
        int n = 0;
        foreach (var list in Runner.Lists)
            foreach (var t in list)
                if (!t.Dead && t.Owner == null && t.IsPlaying) n++;
        return n;
    }

    /// <summary>Kills every tween.</summary>
    public static int KillAll(bool complete = false) => Each(null, t => t.Kill(complete));
    /// <summary>Pauses every tween.</summary>
    public static int PauseAll() => Each(null, static t => t.Pause());
    /// <summary>Plays every tween.</summary>
    public static int PlayAll() => Each(null, static t => t.Play());

    /// <summary>Advances the tweens of <see cref="TweenUpdateKind.Manual"/> by <paramref name="seconds"/>.</summary>
    public static void Advance(float seconds) => Runner.Run(TweenUpdateKind.Manual, seconds, seconds);

    // ---- the frame loop and the host --------------------------------------------------------------------------

    internal static void RunFrame(TweenUpdateKind kind, float scaled, float unscaled) => Runner.Run(kind, scaled, unscaled);

    /// <summary>Forgets every tween, the pool, the curves and the settings (the host's reset).</summary>
    internal static void Reset()
    {
        Runner.Clear();
        Easing.Reset();
        DefaultEase = Ease.OutQuad;
        AutoPlay = true;
        TimeScale = 1f;
    }

    // ---- helpers --------------------------------------------------------------------------------------------

    private static int Each(object? idOrTarget, Action<Tween> act)
    {
        int n = 0;
        foreach (var list in Runner.Lists)
        {
            // A list only grows while callbacks run (killed tweens leave it at the end of a frame pass): walk what was there.
            int count = list.Count;
            for (int i = 0; i < count && i < list.Count; i++)
            {
                var t = list[i];
                if (t.Dead || t.Owner != null || idOrTarget != null && !Matches(t, idOrTarget)) continue;
                act(t);
                n++;
            }
        }
        return n;
    }

    private static bool Matches(Tween t, object key)
    {
        if (ReferenceEquals(t.Target, key)) return true;
        var id = t.Id;
        if (id == null) return false;
        if (IsNumber(id) && IsNumber(key)) return Convert.ToDouble(id) == Convert.ToDouble(key);
        return id.Equals(key);
    }

    private static bool IsNumber(object o) => o is int or long or float or double or short or byte or uint or ulong;

    private static Tween<T> Value<T, TMath>(Func<T> getter, Action<T> setter, T end, float duration) where TMath : struct, ITweenMath<T>
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Runner.Take<ValueTween<T, TMath>>();
        t.Setup(getter, setter, end, duration);
        return Launch(t);
    }

    private static Tween<T> Accessed<T, TMath>(TweenAccessor<T> accessor, object subject, T end, float duration) where TMath : struct, ITweenMath<T>
    {
        ArgumentNullException.ThrowIfNull(subject);
        var t = Runner.Take<ValueTween<T, TMath>>();
        t.Setup(accessor, subject, end, duration);
        return Launch(t);
    }

    private static Tween Vibrate(TweenAccessor<Vector3> accessor, EngineObject subject, bool shake, Vector3 strength, float duration, int vibrato, float shape, bool fadeOut, bool snap)
    {
        ArgumentNullException.ThrowIfNull(subject);
        var t = Runner.Take<VibrationTween>();
        object s = subject is UiRect r ? r : subject;
        t.Setup(accessor, s, shake, strength, duration, vibrato, shape, fadeOut, snap);
        return Launch(t);
    }

    private static T Launch<T>(T t) where T : Tween
    {
        Runner.Add(t);
        t.Launch(AutoPlay);
        return t;
    }

    private static Tween<T> Snap<T>(Tween<T> t, bool snap)
    {
        if (snap) t.SetSnap();
        return t;
    }

    private static Tween<T> WithTarget<T>(Tween<T> t, object target)
    {
        t.Target = target;
        return t;
    }
}
