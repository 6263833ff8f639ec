namespace Tamo.Engine;

/// <summary>
/// Base of the controls: interactable flag (also switched off by a non-interactable group above),
/// pointer-driven state (normal, highlighted, pressed, selected, disabled) and the transition that
/// shows it on the target graphic: a colour tint or a sprite swap.
/// </summary>
public class UiSelectable : Component, IUiPointerEnter, IUiPointerExit, IUiPointerDown, IUiPointerUp
{
    [Stored] bool _interactable = true;
    [Stored] UiTransition _transition = UiTransition.ColorTint;
    [Stored] UiGraphic? _targetGraphic;
    [Stored] bool _targetSet;
    UiColorBlock _colors = UiColorBlock.Default;
    UiSpriteState _spriteState;
    Sprite? _baseSprite;
    bool _baseSpriteTaken;
    UiSelectionState _shown = (UiSelectionState)(-1);
    bool _fading;
    Color _fadeFrom, _fadeTo;
    float _fadeStart;

    /// <summary>Whether the control takes input.</summary>
    public bool Interactable { get => _interactable; set { _interactable = value; ApplyState(); } }
    /// <summary>How the control shows its state.</summary>
    public UiTransition Transition { get => _transition; set { _transition = value; _shown = (UiSelectionState)(-1); ApplyState(); } }
    /// <summary>The tints of a colour-tint transition.</summary>
    public UiColorBlock Colors { get => _colors; set { _colors = value; _shown = (UiSelectionState)(-1); ApplyState(); } }
    /// <summary>The sprites of a sprite-swap transition.</summary>
    public UiSpriteState SpriteState { get => _spriteState; set { _spriteState = value; _shown = (UiSelectionState)(-1); ApplyState(); } }

    /// <summary>The graphic the transition acts on; the graphic on the same object unless set.</summary>
    public UiGraphic? TargetGraphic
    {
        get => _targetSet ? _targetGraphic : Node.GetComponent<UiGraphic>();
        set { ResetTarget(); _targetGraphic = value; _targetSet = true; ApplyState(); }
    }

    /// <summary>Whether the pointer is over the control.</summary>
    public bool IsPointerInside { get; private set; }
    /// <summary>Whether a press on the control is held.</summary>
    public bool IsPointerDown { get; private set; }
    /// <summary>Set by controls that hold the focus (the input field).</summary>
    protected bool HasSelection { get; set; }

    /// <summary>Interactable and not switched off by a group above.</summary>
    public bool IsInteractable() => _interactable && UiGroup.AllowsInteraction(Node);

    /// <summary>The state shown: disabled, pressed, selected, highlighted or normal.</summary>
    public UiSelectionState CurrentState =>
        !IsInteractable() ? UiSelectionState.Disabled
        : IsPointerDown && IsPointerInside ? UiSelectionState.Pressed
        : HasSelection ? UiSelectionState.Selected
        : IsPointerInside ? UiSelectionState.Highlighted
        : UiSelectionState.Normal;

    /// <inheritdoc/>
    public virtual void OnPointerEnter(UiPointerEvent e) { IsPointerInside = true; ApplyState(); }
    /// <inheritdoc/>
    public virtual void OnPointerExit(UiPointerEvent e) { IsPointerInside = false; ApplyState(); }
    /// <inheritdoc/>
    public virtual void OnPointerDown(UiPointerEvent e) { if (IsInteractable()) IsPointerDown = true; ApplyState(); }
    /// <inheritdoc/>
    public virtual void OnPointerUp(UiPointerEvent e) { IsPointerDown = false; ApplyState(); }

    /// <inheritdoc/>
    protected override void OnEnabled() { _shown = (UiSelectionState)(-1); ApplyState(); }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        IsPointerInside = IsPointerDown = false;
        ResetTarget();
    }

    // A group above may change interactability at any time; the state is cheap to compare.
    /// <inheritdoc/>
    protected override void OnLateFrame()
    {
        ApplyState();
        if (!_fading) return;
        var target = TargetGraphic;
        float t = _colors.FadeDuration > 0 ? (Clock.UnscaledTime - _fadeStart) / _colors.FadeDuration : 1f;
        if (target != null) target.Tint = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1f || target == null) _fading = false;
    }

    /// <summary>Shows the current state through the transition.</summary>
    protected void ApplyState()
    {
        if (!IsActiveAndEnabled) return;
        var state = CurrentState;
        if (state == _shown) return;
        bool first = (int)_shown < 0;
        _shown = state;
        var target = TargetGraphic;
        if (target == null) return;
        switch (_transition)
        {
            case UiTransition.ColorTint:
                // The first state shows at once; later ones fade.
                if (first || _colors.FadeDuration <= 0)
                {
                    _fading = false;
                    target.Tint = _colors.For(state);
                }
                else
                {
                    _fading = true;
                    _fadeFrom = target.Tint;
                    _fadeTo = _colors.For(state);
                    _fadeStart = Clock.UnscaledTime;
                }
                break;
            case UiTransition.SpriteSwap when target is UiImage image:
                if (!_baseSpriteTaken) { _baseSprite = image.Sprite; _baseSpriteTaken = true; }
                image.Sprite = _spriteState.For(state) ?? _baseSprite;
                break;
            default:
                _fading = false;
                target.Tint = Color.White;
                break;
        }
    }

    void ResetTarget()
    {
        var target = TargetGraphic;
        if (target == null) return;
        _fading = false;
        target.Tint = Color.White;
        if (_baseSpriteTaken && target is UiImage image) image.Sprite = _baseSprite;
        _baseSpriteTaken = false;
        _shown = (UiSelectionState)(-1);
    }
}
