using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// A viewport showing a movable content rectangle. Dragging moves the content; released, it keeps
/// its velocity and slows down by <see cref="DecelerationRate"/> per second (inertia). At the edges
/// the content stops (clamped), stretches and springs back (elastic, settling in about
/// <see cref="Elasticity"/> seconds) or moves on (unrestricted). The content's place is its local
/// position inside the viewport. Time is the unscaled frame time, so paused games still scroll.
/// </summary>
public class UiScrollView : Component, IUiBeginDrag, IUiDrag, IUiEndDrag, IUiScroll
{
    [Stored] UiRect? _content;
    [Stored] UiRect? _viewport;
    [Stored] UiScrollbar? _hbar;
    [Stored] UiScrollbar? _vbar;
    [Stored] bool _horizontal = true;
    [Stored] bool _vertical = true;
    [Stored] UiMovementType _movementType = UiMovementType.Elastic;
    [Stored] float _elasticity = 0.1f;
    [Stored] bool _inertia = true;
    [Stored] float _decelerationRate = 0.135f;
    [Stored] float _scrollSensitivity = 1f;

    Vector2 _velocity;
    bool _dragging;
    Vector2 _pointerStart, _contentStart;
    Vector2 _prevPosition;
    Vector2 _prevContentMin, _prevContentMax;
    bool _havePrev;
    bool _updatingBars;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public UiAction<Vector2> ValueChanged { get; } = new();

    /// <summary>A destroyed control lets go of its listeners, and so of what they refer to.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        ValueChanged.RemoveAllListeners();
    }

    /// <summary>The rectangle that scrolls.</summary>
    public UiRect? Content { get => _content; set => _content = value; }
    /// <summary>The visible area; this object's own rectangle when none is set.</summary>
    public UiRect? Viewport { get => _viewport ?? Node.GetComponent<UiRect>(); set => _viewport = value; }
    /// <summary>Whether the content scrolls sideways.</summary>
    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    /// <summary>Whether the content scrolls up and down.</summary>
    public bool Vertical { get => _vertical; set => _vertical = value; }
    /// <summary>What happens at the content's edges.</summary>
    public UiMovementType MovementType { get => _movementType; set => _movementType = value; }
    /// <summary>Seconds an elastic content takes to spring back.</summary>
    public float Elasticity { get => _elasticity; set => _elasticity = Math.Max(0, value); }
    /// <summary>Whether the content keeps moving after a drag ends.</summary>
    public bool Inertia { get => _inertia; set => _inertia = value; }
    /// <summary>Share of the velocity left after one second.</summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = Math.Clamp(value, 0f, 1f); }
    /// <summary>How far one wheel step scrolls.</summary>
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }
    /// <summary>The content's speed, in layer units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    /// <summary>Whether a drag is under way.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The scrollbar tied to the horizontal position.</summary>
    public UiScrollbar? HorizontalScrollbar
    {
        get => _hbar;
        set { _hbar?.ValueChanged.RemoveListener(OnHorizontalBar); _hbar = value; _hbar?.ValueChanged.AddListener(OnHorizontalBar); UpdateBars(); }
    }

    /// <summary>The scrollbar tied to the vertical position.</summary>
    public UiScrollbar? VerticalScrollbar
    {
        get => _vbar;
        set { _vbar?.ValueChanged.RemoveListener(OnVerticalBar); _vbar = value; _vbar?.ValueChanged.AddListener(OnVerticalBar); UpdateBars(); }
    }

    /// <summary>The content's local position in the viewport. Setting it is a programmatic move: it stops the
    /// inertia, so the content stays where it was put instead of gliding on from there.</summary>
    public Vector2 ContentPosition
    {
        get { var p = _content?.Node.LocalPosition ?? Vector3.Zero; return new Vector2(p.X, p.Y); }
        set { _velocity = Vector2.Zero; PlaceContent(value); }
    }

    /// <summary>Puts the content at a local position (z included) as a programmatic move: the inertia stops.</summary>
    public void MoveContentTo(Vector3 position)
    {
        _velocity = Vector2.Zero;
        if (_content != null && _content.Node.LocalPosition != position) _content.Node.LocalPosition = position;
    }

    void PlaceContent(Vector2 value)
    {
        if (_content == null) return;
        var z = _content.Node.LocalPosition.Z;
        _content.Node.LocalPosition = new Vector3(value, z);
    }

    /// <summary>Both normalized positions: (horizontal, vertical).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    /// <summary>0 with the content's left edge at the viewport's left, 1 with the right edges together.</summary>
    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }

    /// <summary>0 with the content's bottom at the viewport's bottom, 1 with the tops together.</summary>
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    /// <summary>Stops the content where it is.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    (Vector2 Min, Vector2 Max) ViewBounds()
    {
        var r = Viewport!.Rect;
        return (new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax));
    }

    // The content's rectangle in the viewport's space; narrower than the view on an axis, it is widened
    // around its pivot so it neither scrolls nor springs on that axis.
    (Vector2 Min, Vector2 Max) ContentBounds()
    {
        var view = Viewport!;
        Span<Vector3> c = stackalloc Vector3[4];
        _content!.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var toView = view.Node.WorldToLocalMatrix;
        foreach (var w in c)
        {
            var l = Vector3.Transform(w, toView);
            min = Vector2.Min(min, new Vector2(l.X, l.Y));
            max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        var (vmin, vmax) = ViewBounds();
        var size = max - min;
        var vsize = vmax - vmin;
        var pivot = _content.Pivot;
        for (int a = 0; a < 2; a++)
        {
            float s = a == 0 ? size.X : size.Y, vs = a == 0 ? vsize.X : vsize.Y;
            if (s >= vs) continue;
            float grow = vs - s, p = a == 0 ? pivot.X : pivot.Y;
            if (a == 0) { min.X -= grow * p; max.X += grow * (1 - p); }
            else { min.Y -= grow * p; max.Y += grow * (1 - p); }
        }
        return (min, max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, lies past the viewport's edges (what brings it back).</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (_movementType == UiMovementType.Unrestricted) return Vector2.Zero;
        var (vmin, vmax) = ViewBounds();
        var (cmin, cmax) = ContentBounds();
        cmin += delta;
        cmax += delta;
        var offset = Vector2.Zero;
        if (_horizontal)
        {
            if (cmin.X > vmin.X) offset.X = vmin.X - cmin.X;
            else if (cmax.X < vmax.X) offset.X = vmax.X - cmax.X;
        }
        if (_vertical)
        {
            if (cmax.Y < vmax.Y) offset.Y = vmax.Y - cmax.Y;
            else if (cmin.Y > vmin.Y) offset.Y = vmin.Y - cmin.Y;
        }
        return offset;
    }

    float GetNormalized(int axis)
    {
        if (_content == null || Viewport == null) return 0;
        var (vmin, vmax) = ViewBounds();
        var (cmin, cmax) = ContentBounds();
        float range = axis == 0 ? (cmax.X - cmin.X) - (vmax.X - vmin.X) : (cmax.Y - cmin.Y) - (vmax.Y - vmin.Y);
        float off = axis == 0 ? vmin.X - cmin.X : vmin.Y - cmin.Y;
        if (range <= 0) return off > 0 ? 1 : 0;
        return off / range;
    }

    void SetNormalized(int axis, float value)
    {
        if (_content == null || Viewport == null) return;
        var (vmin, vmax) = ViewBounds();
        var (cmin, cmax) = ContentBounds();
        float range = axis == 0 ? (cmax.X - cmin.X) - (vmax.X - vmin.X) : (cmax.Y - cmin.Y) - (vmax.Y - vmin.Y);
        float wantedMin = (axis == 0 ? vmin.X : vmin.Y) - value * range;
        float delta = wantedMin - (axis == 0 ? cmin.X : cmin.Y);
        var p = ContentPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        if (MathF.Abs(delta) > 0.0001f)
        {
            PlaceContent(p);
            _velocity = axis == 0 ? _velocity with { X = 0 } : _velocity with { Y = 0 };
        }
        Changed();
    }

    static float RubberDelta(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    /// <inheritdoc/>
    public virtual void OnBeginDrag(UiPointerEvent e)
    {
        if (!IsActiveAndEnabled || _content == null || Viewport == null) return;
        _pointerStart = Viewport.WorldToLocal(e.Position);
        _contentStart = ContentPosition;
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    /// <inheritdoc/>
    public virtual void OnDrag(UiPointerEvent e)
    {
        if (!_dragging || !IsActiveAndEnabled || _content == null || Viewport == null) return;
        var delta = Viewport.WorldToLocal(e.Position) - _pointerStart;
        var position = _contentStart + delta;
        var offset = CalculateOffset(position - ContentPosition);
        position += offset;
        if (_movementType == UiMovementType.Elastic)
        {
            var (vmin, vmax) = ViewBounds();
            if (offset.X != 0) position.X -= RubberDelta(offset.X, vmax.X - vmin.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, vmax.Y - vmin.Y);
        }
        SetContentPosition(position);
    }

    /// <inheritdoc/>
    public virtual void OnEndDrag(UiPointerEvent e) => _dragging = false;

    /// <inheritdoc/>
    public virtual void OnScroll(UiPointerEvent e)
    {
        if (!IsActiveAndEnabled || _content == null || Viewport == null) return;
        var delta = e.ScrollDelta;
        delta.Y = -delta.Y;
        if (_vertical && !_horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        else if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = ContentPosition + delta * _scrollSensitivity;
        if (_movementType == UiMovementType.Clamped)
            position += CalculateOffset(position - ContentPosition);
        SetContentPosition(position);
    }

    void SetContentPosition(Vector2 position)
    {
        var now = ContentPosition;
        if (!_horizontal) position.X = now.X;
        if (!_vertical) position.Y = now.Y;
        if (position != now) PlaceContent(position);
    }

    // Scrollbars set in a saved tree are linked once the tree is built.
    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _hbar?.ValueChanged.AddListener(OnHorizontalBar);
        _vbar?.ValueChanged.AddListener(OnVerticalBar);
    }

    /// <inheritdoc/>
    protected override void OnLateFrame()
    {
        if (_content == null || Viewport == null) return;
        float dt = Clock.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = ContentPosition;
            for (int a = 0; a < 2; a++)
            {
                float off = a == 0 ? offset.X : offset.Y;
                float pos = a == 0 ? position.X : position.Y;
                float vel = a == 0 ? _velocity.X : _velocity.Y;
                if (_movementType == UiMovementType.Elastic && off != 0)
                {
                    pos = SmoothDamp(pos, pos + off, ref vel, _elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (_inertia)
                {
                    vel *= MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (a == 0) { position.X = pos; _velocity.X = vel; } else { position.Y = pos; _velocity.Y = vel; }
            }
            if (_movementType == UiMovementType.Clamped)
                position += CalculateOffset(position - ContentPosition);
            SetContentPosition(position);
        }
        if (_dragging && _inertia && dt > 0)
        {
            var fresh = (ContentPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, fresh, Math.Min(1, dt * 10));
        }
        var (cmin, cmax) = ContentBounds();
        if (!_havePrev || ContentPosition != _prevPosition || cmin != _prevContentMin || cmax != _prevContentMax)
        {
            _havePrev = true;
            _prevPosition = ContentPosition;
            _prevContentMin = cmin;
            _prevContentMax = cmax;
            Changed();
        }
    }

    void Changed()
    {
        UpdateBars();
        ValueChanged.Invoke(NormalizedPosition);
    }

    void UpdateBars()
    {
        if (_content == null || Viewport == null || _updatingBars) return;
        _updatingBars = true;
        try
        {
            var (vmin, vmax) = ViewBounds();
            var (cmin, cmax) = ContentBounds();
            if (_hbar != null)
            {
                float cs = cmax.X - cmin.X;
                _hbar.Size = cs > 0 ? Math.Clamp((vmax.X - vmin.X) / cs, 0f, 1f) : 1f;
                _hbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
            }
            if (_vbar != null)
            {
                float cs = cmax.Y - cmin.Y;
                _vbar.Size = cs > 0 ? Math.Clamp((vmax.Y - vmin.Y) / cs, 0f, 1f) : 1f;
                _vbar.SetValueWithoutNotify(VerticalNormalizedPosition);
            }
        }
        finally { _updatingBars = false; }
    }

    void OnHorizontalBar(float v) { if (!_updatingBars) SetNormalized(0, v); }
    void OnVerticalBar(float v) { if (!_updatingBars) SetNormalized(1, v); }

    /// <summary>Moves toward <paramref name="target"/> like a critically damped spring that settles in about <paramref name="smoothTime"/>.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        if (dt <= 0) return current;
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}
