using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// A value between a minimum and a maximum, set by pressing and dragging along it. The fill
/// rectangle stretches from the start to the value; the handle rectangle sits at the value.
/// </summary>
public class UiSlider : UiSelectable, IUiDrag, IUiBeginDrag
{
    [Stored] float _min;
    [Stored] float _max = 1f;
    [Stored] bool _wholeNumbers;
    [Stored] float _value;
    [Stored] UiSliderDirection _direction;
    [Stored] UiRect? _fillRect;
    [Stored] UiRect? _handleRect;
    Vector2 _handleOffset;

    /// <summary>Raised with the value when it changes.</summary>
    public UiAction<float> ValueChanged { get; } = new();

    /// <summary>A destroyed control lets go of its listeners, and so of what they refer to.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        ValueChanged.RemoveAllListeners();
    }

    /// <summary>The value at the start of the track.</summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    /// <summary>The value at the end of the track.</summary>
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }
    /// <summary>Which way the value grows.</summary>
    public UiSliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>The rectangle stretched from the start of the track to the value.</summary>
    public UiRect? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    /// <summary>The rectangle placed at the value.</summary>
    public UiRect? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    /// <summary>The value, clamped between the limits; setting it raises <see cref="ValueChanged"/>.</summary>
    public float Value { get => Clamp(_value); set => Set(value, true); }

    /// <summary>The value as 0..1 between the limits.</summary>
    public float NormalizedValue
    {
        get => Math.Abs(_max - _min) < 1e-6f ? 0 : (Value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    bool Vertical => _direction is UiSliderDirection.BottomToTop or UiSliderDirection.TopToBottom;
    bool Reversed => _direction is UiSliderDirection.RightToLeft or UiSliderDirection.TopToBottom;

    float Clamp(float v)
    {
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Clamps the value, moves the fill and handle, and raises <see cref="ValueChanged"/> when asked and changed.</summary>
    protected virtual void Set(float value, bool notify)
    {
        float v = Clamp(value);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) ValueChanged.Invoke(v);
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (_fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) Set(ref min, axis, 1 - n);
            else Set(ref max, axis, n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    UiRect? TrackRect =>
        _handleRect?.Node.Parent?.GetComponent<UiRect>() ?? _fillRect?.Node.Parent?.GetComponent<UiRect>() ?? Node.GetComponent<UiRect>();

    /// <inheritdoc/>
    public override void OnPointerDown(UiPointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        _handleOffset = Vector2.Zero;
        // Pressing the handle keeps the grip point; pressing the track jumps there.
        if (_handleRect != null && _handleRect.ContainsWorldPoint(e.Position))
            _handleOffset = _handleRect.WorldToLocal(e.Position);
        else
            Track(e.Position);
    }

    /// <inheritdoc/>
    public virtual void OnBeginDrag(UiPointerEvent e) { }

    /// <inheritdoc/>
    public virtual void OnDrag(UiPointerEvent e)
    {
        if (!IsInteractable()) return;
        Track(e.Position);
    }

    void Track(Vector2 screen)
    {
        var track = TrackRect;
        if (track == null) return;
        var r = track.Rect;
        var local = track.WorldToLocal(screen) - _handleOffset;
        float size = Vertical ? r.Height : r.Width;
        if (size <= 0) return;
        float n = Vertical ? (local.Y - r.YMin) / size : (local.X - r.XMin) / size;
        n = Math.Clamp(n, 0f, 1f);
        NormalizedValue = Reversed ? 1 - n : n;
    }
}
