using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// An authored tween of one property: what to animate (<see cref="animationType"/> on <see cref="target"/>, or on this
/// node), the end value, and the timing of <see cref="TweenPlayer"/>. An animation type that does not fit the target
/// makes no tween and logs why once. Components with targets of their own extend <see cref="BuildTweenFor"/>.
/// </summary>
public class TweenAnimation : TweenPlayer
{
    /// <summary>Whether the animated object is this component's node (a fitting component on it when needed).</summary>
    public bool targetIsSelf = true;
    /// <summary>Another node to animate, used when <see cref="tweenTargetIsTargetGO"/>.</summary>
    public Node? targetGO;
    /// <summary>Whether <see cref="targetGO"/> is animated instead of this node.</summary>
    public bool tweenTargetIsTargetGO;
    /// <summary>Whether the tween plays from the end value to the current one.</summary>
    public bool isFrom;
    /// <summary>Whether the component makes its tween at all.</summary>
    public bool isActive = true;
    /// <summary>Whether the authored settings were found usable.</summary>
    public bool isValid = true;
    /// <summary>The component animated; null: found on the animated node from the animation type.</summary>
    public Component? target;
    /// <summary>What is animated.</summary>
    public TweenAnimationType animationType;
    /// <summary>The kind of <see cref="target"/> as authored.</summary>
    public TweenTargetType targetType;
    /// <summary>A kind chosen over the authored one.</summary>
    public TweenTargetType forcedTargetType;
    /// <summary>Whether a move goes to the position of <see cref="endValueTransform"/>.</summary>
    public bool useTargetAsV3;
    /// <summary>End value of one-number animations (fade, fill, slider, field of view, uniform scale, size).</summary>
    public float endValueFloat;
    /// <summary>End value of moves, rotations (euler degrees) and scales; strength of punches and shakes.</summary>
    public Vector3 endValueV3;
    /// <summary>End value of a UI size.</summary>
    public Vector2 endValueV2;
    /// <summary>End value of colours.</summary>
    public Color endValueColor = Color.White;
    /// <summary>End value of texts.</summary>
    public string endValueString = "";
    /// <summary>End value of camera rectangles.</summary>
    public Rect endValueRect;
    /// <summary>Node whose position a move goes to when <see cref="useTargetAsV3"/>.</summary>
    public Node? endValueTransform;
    /// <summary>Snapping (moves, punches, shakes, slider), uniform scale or size, rich text, by animation type.</summary>
    public bool optionalBool0;
    /// <summary>Elasticity of punches (0..1), randomness of shakes (degrees).</summary>
    public float optionalFloat0 = 1f;
    /// <summary>Vibrato of punches and shakes.</summary>
    public int optionalInt0 = 10;
    /// <summary>How rotations turn.</summary>
    public RotationMode optionalRotationMode;
    /// <summary>Scrambling of text tweens.</summary>
    public ScrambleMode optionalScrambleMode;
    /// <summary>The scramble characters of <see cref="ScrambleMode.Custom"/>.</summary>
    public string optionalString = "";

    [NonSerialized] private bool _warned;

    /// <inheritdoc/>
    protected override bool CanCreate() => isActive && isValid;

    /// <summary>The node animated: <see cref="targetGO"/> when asked for, else the target's node, else this one.</summary>
    public Node AnimatedNode => tweenTargetIsTargetGO && targetGO != null && !targetGO.IsDestroyed ? targetGO
        : target != null && !target.IsDestroyed ? target.Node : Node;

    /// <inheritdoc/>
    protected sealed override Tween? BuildTween()
    {
        if (animationType == TweenAnimationType.None) return null;
        var kind = forcedTargetType != TweenTargetType.Unset ? forcedTargetType : targetType;
        if (kind is TweenTargetType.Light or TweenTargetType.Body2D)
        {
            Refuse($"{kind} targets do not exist in this engine");
            return null;
        }
        if (kind is TweenTargetType.ToolkitSprite or TweenTargetType.ToolkitText) return null;
        var t = BuildTweenFor(animationType, AnimatedNode);
        if (t == null) Refuse($"{animationType} does not fit {(target != null ? target.GetType().Name : "the node " + AnimatedNode.Name)}");
        return t;
    }

    /// <inheritdoc/>
    protected override void Configure(Tween t)
    {
        base.Configure(t);
        if (isFrom) t.From(); // after the relative setting, which the from value follows
    }

    /// <summary>Logs once why this component animates nothing.</summary>
    protected void Refuse(string why)
    {
        if (_warned) return;
        _warned = true;
        EngineLog.Warn($"{Node.Path} ({GetType().Name}): no tween made: {why}");
    }

    /// <summary>The component animated: <see cref="target"/>, or the first <typeparamref name="T"/> on the node.</summary>
    protected T? Find<T>(Node node) where T : class => target as T ?? (target == null || targetIsSelf ? node.GetComponent<T>() : null);

    /// <summary>
    /// The tween of <paramref name="type"/> on <paramref name="node"/> (or on <see cref="target"/>), or null when it does
    /// not fit. Extend it for components of your own and fall back to this one.
    /// </summary>
    protected virtual Tween? BuildTweenFor(TweenAnimationType type, Node node)
    {
        float d = duration;
        bool snap = optionalBool0;
        switch (type)
        {
            case TweenAnimationType.Move:
            {
                Vector3 end = useTargetAsV3 && endValueTransform != null ? endValueTransform.Position : endValueV3;
                if (Find<UiRect>(node) is { } rect && !useTargetAsV3) return Tweens.AnchorMove3D(rect, end, d, snap);
                return Tweens.Move(node, end, d, snap);
            }
            case TweenAnimationType.LocalMove: return Tweens.LocalMove(node, endValueV3, d, snap);
            case TweenAnimationType.Rotate: return Tweens.Rotate(node, endValueV3, d, optionalRotationMode);
            case TweenAnimationType.LocalRotate: return Tweens.LocalRotate(node, endValueV3, d, optionalRotationMode);
            case TweenAnimationType.Scale: return Tweens.Scale(node, optionalBool0 ? new Vector3(endValueFloat) : endValueV3, d);
            case TweenAnimationType.FillAmount: return Find<UiImage>(node) is { } image ? Tweens.Fill(image, endValueFloat, d) : null;
            case TweenAnimationType.Slider: return Find<UiSlider>(node) is { } slider ? Tweens.SlideValue(slider, endValueFloat, d, snap) : null;
            case TweenAnimationType.Color:
            {
                Component? c = Find<UiGraphic>(node) ?? Find<SpriteView>(node) ?? (Component?)Find<MeshView>(node);
                return c is MeshView { Material: null } || c == null ? null : Tweens.Recolor(c, endValueColor, d);
            }
            case TweenAnimationType.Fade:
            {
                Component? c = Find<UiGroup>(node) ?? Find<UiGraphic>(node) ?? Find<SpriteView>(node) ?? (Component?)Find<MeshView>(node);
                return c is MeshView { Material: null } || c == null ? null : Tweens.Fade(c, endValueFloat, d);
            }
            case TweenAnimationType.Text:
                return Find<UiText>(node) is { } text ? Tweens.Write(text, endValueString, d, optionalBool0, optionalScrambleMode, optionalString) : null;
            case TweenAnimationType.PunchPosition:
                return Find<UiRect>(node) is { } pr ? Tweens.PunchAnchor(pr, endValueV3, d, optionalInt0, optionalFloat0, snap)
                    : Tweens.PunchPosition(node, endValueV3, d, optionalInt0, optionalFloat0, snap);
            case TweenAnimationType.PunchRotation: return Tweens.PunchRotation(node, endValueV3, d, optionalInt0, optionalFloat0);
            case TweenAnimationType.PunchScale: return Tweens.PunchScale(node, endValueV3, d, optionalInt0, optionalFloat0);
            case TweenAnimationType.ShakePosition:
                return Find<UiRect>(node) is { } sr ? Tweens.ShakeAnchor(sr, d, endValueV3, optionalInt0, optionalFloat0, snap)
                    : Tweens.ShakePosition(node, d, endValueV3, optionalInt0, optionalFloat0, snap);
            case TweenAnimationType.ShakeRotation: return Tweens.ShakeRotation(node, d, endValueV3, optionalInt0, optionalFloat0);
            case TweenAnimationType.ShakeScale: return Tweens.ShakeScale(node, d, endValueV3, optionalInt0, optionalFloat0);
            case TweenAnimationType.CameraBackgroundColor: return Find<Camera>(node) is { } c1 ? Tweens.Recolor(c1, endValueColor, d) : null;
            case TweenAnimationType.CameraFieldOfView: return Find<Camera>(node) is { } c2 ? Tweens.FieldOfView(c2, endValueFloat, d) : null;
            case TweenAnimationType.CameraOrthoSize: return Find<Camera>(node) is { } c3 ? Tweens.OrthoSize(c3, endValueFloat, d) : null;
            case TweenAnimationType.CameraPixelRect: return Find<Camera>(node) is { } c4 ? Tweens.PixelRect(c4, endValueRect, d) : null;
            case TweenAnimationType.CameraRect: return Find<Camera>(node) is { } c5 ? Tweens.ViewportRect(c5, endValueRect, d) : null;
            case TweenAnimationType.UIWidthHeight:
                return Find<UiRect>(node) is { } size ? Tweens.Size(size, optionalBool0 ? new Vector2(endValueFloat) : endValueV2, d) : null;
            default: return null; // the camera's aspect follows from its viewport: nothing to animate
        }
    }
}
