using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Shows a <see cref="RigData"/> among the UI: each slot's sprite is one quad on its bone, drawn in slot order
/// where this node stands in the UI's drawing order (or at <see cref="SortingOrder"/>). The rig's origin is the
/// node's pivot, one rig unit one layer unit. Plays the rig's animations by name, looping or a number of
/// passes, and cross-fades from the animation playing to the next.
/// </summary>
public sealed class RigView : UiGraphic
{
    [Stored] RigData? _rig;
    [Stored] string _animation = "";
    [Stored] float _timeScale = 1;

    RigPose? _pose;
    Sprite?[] _shown = [];
    readonly List<Texture> _quadTextures = new();
    RigAnimation? _current, _previous;
    float _time, _previousTime, _fade, _fadeDuration;
    int _playTimes;
    bool _completed;

    /// <summary>The rig shown; setting it shows its rest pose and stops playing.</summary>
    public RigData? Rig
    {
        get => _rig;
        set { _rig = value; _pose = null; _current = _previous = null; _animation = ""; SetVerticesDirty(); }
    }

    /// <summary>Factor on the frame time.</summary>
    public float TimeScale { get => _timeScale; set => _timeScale = float.IsFinite(value) ? value : _timeScale; }

    /// <summary>The animation playing, or empty.</summary>
    public string AnimationName => _current?.Name ?? "";

    /// <summary>Seconds into the animation playing (all passes).</summary>
    public float Time => _time;

    /// <summary>Whether the animation playing has played all its passes.</summary>
    public bool IsCompleted => _completed;

    /// <summary>Called once when an animation with a number of passes has played them all, with its name.</summary>
    public Action<RigView, string>? Completed { get; set; }

    /// <summary>The pose as last drawn or sampled.</summary>
    public RigPose? Pose { get { EnsurePose(); return _pose; } }

    /// <summary>
    /// The drawing order among the UI: above 0 this view draws on its own at that order, over or under whole
    /// layers; 0 (the default) draws it in its place among its siblings.
    /// </summary>
    public int SortingOrder
    {
        get => Node.GetComponent<UiLayer>() is { OverrideSorting: true } l ? l.SortingOrder : 0;
        set
        {
            var layer = Node.GetComponent<UiLayer>();
            if (value == 0 && layer == null) return;
            layer ??= Node.AddComponent<UiLayer>();
            layer.OverrideSorting = value != 0;
            layer.SortingOrder = value;
        }
    }

    bool EnsurePose()
    {
        if (_rig == null) return false;
        if (_pose == null || !ReferenceEquals(_pose.Rig, _rig))
        {
            _pose = new RigPose(_rig);
            _shown = new Sprite?[_rig.Slots.Count];
            ResetSprites();
        }
        return true;
    }

    void ResetSprites()
    {
        for (int i = 0; i < _shown.Length; i++) _shown[i] = _rig!.Slots[i].Sprite;
    }

    /// <summary>Starts a stored animation name once the view is live.</summary>
    protected override void OnStart()
    {
        if (_animation.Length > 0 && _current == null) Play(_animation);
    }

    /// <summary>
    /// Plays the named animation from its start: <paramref name="playTimes"/> passes (0 forever, below 0 the
    /// animation's own count), cross-fading from the one playing over <paramref name="fadeSeconds"/>.
    /// False (with a warning) when the rig has no such animation.
    /// </summary>
    public bool Play(string name, int playTimes = -1, float fadeSeconds = 0)
    {
        if (!EnsurePose())
        {
            EngineLog.Warn($"rig view on '{Node.Path}' has no rig; cannot play '{name}'");
            return false;
        }
        var animation = _rig!.FindAnimation(name);
        if (animation == null)
        {
            EngineLog.Warn($"rig '{_rig.Name}' has no animation '{name}'");
            return false;
        }
        fadeSeconds = float.IsFinite(fadeSeconds) ? MathF.Max(0, fadeSeconds) : 0;
        _previous = fadeSeconds > 0 ? _current : null;
        _previousTime = _time;
        _fade = 0;
        _fadeDuration = fadeSeconds;
        _current = animation;
        _animation = name;
        _time = 0;
        _playTimes = playTimes < 0 ? animation.PlayTimes : playTimes;
        _completed = false;
        ResetSprites();
        Sample();
        return true;
    }

    /// <summary>Stops playing and shows the rest pose.</summary>
    public void Stop()
    {
        _current = _previous = null;
        _animation = "";
        if (!EnsurePose()) return;
        ResetSprites();
        Sample();
    }

    /// <summary>Advances the animation by the scaled frame time.</summary>
    protected override void OnFrame() => Advance(Clock.DeltaTime);

    /// <summary>Advances playing by <paramref name="deltaTime"/> seconds (times <see cref="TimeScale"/>) and poses the rig.</summary>
    public void Advance(float deltaTime)
    {
        if (_current == null || !EnsurePose() || !float.IsFinite(deltaTime)) return;
        float dt = deltaTime * _timeScale;
        _time += dt;
        if (_previous != null)
        {
            _previousTime += dt;
            _fade += dt;
            if (_fade >= _fadeDuration) _previous = null;
        }
        bool justCompleted = false;
        if (_playTimes > 0 && !_completed && _time >= _playTimes * _current.Duration)
        {
            _time = _playTimes * _current.Duration;
            _completed = justCompleted = true;
        }
        Sample();
        if (justCompleted) Completed?.Invoke(this, _current.Name);
    }

    static float PassTime(RigAnimation a, float time, bool holdEnd)
    {
        if (time <= 0) return 0;
        if (holdEnd) return a.Duration;
        float t = time % a.Duration;
        return t == 0 ? a.Duration : t;
    }

    void Sample()
    {
        var pose = _pose!;
        pose.SetRest();
        if (_current != null)
        {
            float w = _previous == null ? 1 : Math.Clamp(_fade / _fadeDuration, 0, 1);
            if (_previous != null) pose.Apply(_previous, PassTime(_previous, _previousTime, false), 1 - w);
            float t = PassTime(_current, _time, _completed);
            pose.Apply(_current, t, w);
            var slots = _current.Slots;
            for (int i = 0; i < slots.Count; i++)
            {
                var track = slots[i];
                int k = 0;
                while (k + 1 < track.Times.Length && track.Times[k + 1] <= t) k++;
                _shown[track.Slot] = t >= track.Times[0] ? track.Sprites[k] : _rig!.Slots[track.Slot].Sprite;
            }
        }
        pose.UpdateWorld();
        SetVerticesDirty();
    }

    /// <summary>The texture of the slot sprite a quad shows.</summary>
    protected override Texture QuadTexture(int quadIndex) => quadIndex < _quadTextures.Count ? _quadTextures[quadIndex] : MainTexture;

    /// <summary>One quad per slot with a sprite, placed by its bone.</summary>
    protected override void OnPopulateMesh(List<UiVertex> vertices)
    {
        _quadTextures.Clear();
        if (!EnsurePose()) return;
        var pose = _pose!;
        var white = Color.White;
        for (int i = 0; i < _shown.Length; i++)
        {
            var sprite = _shown[i];
            if (sprite == null) continue;
            var slot = _rig!.Slots[i];
            var place = pose.WorldOf(slot.Bone).Then(RigTransform.FromParts(slot.X, slot.Y, slot.Rotation, 1, 1));
            float scale = UiImage.ReferencePixelsPerUnit / sprite.PixelsPerUnit;
            float w = sprite.Rect.Width * scale, h = sprite.Rect.Height * scale;
            float left = -sprite.Pivot.X * w, bottom = -sprite.Pivot.Y * h;
            var uv = sprite.UvRect;
            // The corners in the order the UI's quads take them: top-left, top-right, bottom-right, bottom-left.
            Add(vertices, place.Apply(new Vector2(left, bottom + h)), new Vector2(uv.X, uv.Y), white);
            Add(vertices, place.Apply(new Vector2(left + w, bottom + h)), new Vector2(uv.XMax, uv.Y), white);
            Add(vertices, place.Apply(new Vector2(left + w, bottom)), new Vector2(uv.XMax, uv.YMax), white);
            Add(vertices, place.Apply(new Vector2(left, bottom)), new Vector2(uv.X, uv.YMax), white);
            _quadTextures.Add(sprite.Texture);
        }
    }

    static void Add(List<UiVertex> into, Vector2 p, Vector2 uv, Color c) => into.Add(new UiVertex(new Vector3(p, 0), uv, c));
}
