using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// A handle on a track: <see cref="Size"/> is the handle's share of the track, <see cref="Value"/>
/// its place (0 at the start). Dragging the handle moves it; pressing the track pages toward the press.
/// With steps the value snaps to that many evenly spaced places.
/// </summary>
public class UiScrollbar : UiSelectable, IUiBeginDrag, IUiDrag
{
    [Stored] float _value;
    [Stored] float _size = 0.2f;
    [Stored] int _numberOfSteps;
    [Stored] UiSliderDirection _direction;
    [Stored] UiRect? _handleRect;
    Vector2 _gripOffset;

    /// <summary>Raised with the value when the handle moves.</summary>
    public UiAction<float> ValueChanged { get; } = new();

    /// <summary>A destroyed control lets go of its listeners, and so of what they refer to.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        ValueChanged.RemoveAllListeners();
    }

    /// <summary>The handle's rectangle.</summary>
    public UiRect? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    /// <summary>Which way the value grows.</summary>
    public UiSliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>The handle's share of the track, 0..1.</summary>
    public float Size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }
    /// <summary>0 or 1 for a free value; otherwise the number of places the value snaps to.</summary>
    public int NumberOfSteps { get => _numberOfSteps; set { _numberOfSteps = Math.Clamp(value, 0, 11); Set(_value, true); } }

    /// <summary>The position, 0..1 (snapped when there are steps); setting it raises <see cref="ValueChanged"/>.</summary>
    public float Value { get => Snap(_value); set => Set(value, true); }

    /// <summary>Sets the position without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    bool Vertical => _direction is UiSliderDirection.BottomToTop or UiSliderDirection.TopToBottom;
    bool Reversed => _direction is UiSliderDirection.RightToLeft or UiSliderDirection.TopToBottom;

    float Snap(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
        return v;
    }

    void Set(float value, bool notify)
    {
        float v = Snap(value);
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
        if (_handleRect == null) return;
        float v = Value;
        float start = v * (1 - _size);
        if (Reversed) start = 1 - start - _size;
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Vertical) { min.Y = start; max.Y = start + _size; }
        else { min.X = start; max.X = start + _size; }
        _handleRect.AnchorMin = min;
        _handleRect.AnchorMax = max;
    }

    UiRect? Track => _handleRect?.Node.Parent?.GetComponent<UiRect>() ?? Node.GetComponent<UiRect>();

    /// <inheritdoc/>
    public override void OnPointerDown(UiPointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        if (_handleRect != null && _handleRect.ContainsWorldPoint(e.Position))
        {
            _gripOffset = _handleRect.WorldToLocal(e.Position) - _handleRect.Rect.Center;
            return;
        }
        _gripOffset = Vector2.Zero;
        // Page one handle length toward the press.
        var track = Track;
        if (track == null || _handleRect == null) return;
        var local = track.WorldToLocal(e.Position);
        var handleCentre = track.WorldToLocal(new Vector2(_handleRect.Node.Position.X, _handleRect.Node.Position.Y));
        float toward = Vertical ? local.Y - handleCentre.Y : local.X - handleCentre.X;
        if (Reversed) toward = -toward;
        Value = Value + MathF.Sign(toward) * (_size > 0 ? _size : 0.1f);
    }

    /// <inheritdoc/>
    public virtual void OnBeginDrag(UiPointerEvent e) { }

    /// <inheritdoc/>
    public virtual void OnDrag(UiPointerEvent e)
    {
        if (!IsInteractable() || _handleRect == null) return;
        var track = Track;
        if (track == null) return;
        var r = track.Rect;
        var local = track.WorldToLocal(e.Position) - _gripOffset;
        float length = (Vertical ? r.Height : r.Width) * (1 - _size);
        if (length <= 0) return;
        float pos = Vertical ? local.Y - r.YMin : local.X - r.XMin;
        float handleHalf = (Vertical ? r.Height : r.Width) * _size / 2;
        float n = (pos - handleHalf) / length;
        Value = Reversed ? 1 - n : n;
    }
}
