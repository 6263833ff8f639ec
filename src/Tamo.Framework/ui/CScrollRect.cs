using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The kit's scroll view: the engine's scroll view plus drag, drag-end and border events for scripts, scrolling to
/// an item (at once or animated over <see cref="FltScrollToTargetDuration"/> of unscaled time), scrolling by a
/// clamped delta, alignment presets, an axis switched off while its content fits, and drags forwarded to an
/// enclosing scroll view so nested views move together. <see cref="IntIsPositive"/> = −1 mirrors both axes: the
/// content then scrolls to positive x and negative y.
/// </summary>
public class CScrollRect : UiScrollView, IUpdateControl, IUIEvent, IScale, IUIParent
{
    const float MovedEpsilon = 9.99999944e-11f;

    [Stored] string _refreshEvent = "";
    [Stored] string _className = "";
    [Stored] Vector3 _vec3OriginScale = Vector3.One;
    [Stored] CBaseRefresh? _baseRefresh;

    public bool BlFinalHorizontal = true;
    public bool BlFinalVertical = true;
    /// <summary>1, or −1 to mirror both axes.</summary>
    public int IntIsPositive = 1;
    public string StrOnDragEvent = "";
    public string StrOnDragEndEvent = "";
    /// <summary>Sent with the pair (horizontal, vertical), each −1 at the start border, 1 at the end, else 0;
    /// at most once per released drag.</summary>
    public string StrScrollToBorderEvent = "";
    /// <summary><c>refreshEvent</c> names of enclosing scroll views that take this view's drags too.</summary>
    public List<string> ArrStrPreCScrollRectRefreshEvents = new();
    public bool BlContentNotOverViewportCannotScroll;
    public bool BlIsAddCanvas;
    public bool BlIsAddGraphicRaycaster;
    /// <summary>Seconds an animated <see cref="ScrollToTarget"/> takes; 0 jumps.</summary>
    public float FltScrollToTargetDuration;
    public CUITool.Alignment Alignment = CUITool.Alignment.TopLeft;

    CScrollRect? _otherScrollRect;
    bool _blIsEndDrag;
    bool _blCanSend = true;
    Vector3 _vec3StartDragPos;
    Vector2 _vec2ValueChanged;
    bool _blIsScrollToTarget;
    float _fltScrollToTargetTimer;
    Vector2 _vec2OldContentPos;
    Vector3 _vec3ScrollToPos;
    ISizeChange? _contentSize;
    bool _subscribed;

    public string refreshEvent { get => _refreshEvent; set => _refreshEvent = value ?? ""; }
    public string className { get => _className; set => _className = value ?? ""; }
    public Vector3 Vec3OriginScale { get => _vec3OriginScale; set => _vec3OriginScale = value; }

    /// <summary>The enclosing scroll view this one forwards its drags to, once linked by <see cref="Show"/>.</summary>
    public CScrollRect? OtherScrollRect => _otherScrollRect;

    /// <summary>The view's registry that its events go through.</summary>
    protected CBaseRefresh? BaseRefresh => _baseRefresh;

    /// <summary>The last normalized position reported.</summary>
    public Vector2 Vec2ValueChanged => _vec2ValueChanged;

    /// <summary>An animated scroll is running.</summary>
    public bool BlIsScrollToTarget => _blIsScrollToTarget;

    public bool BlHorizontalContentIsOverViewport => Content is { } c && Viewport is { } v && c.Size.X > v.Size.X;
    public bool BlVerticalContentIsOverViewport => Content is { } c && Viewport is { } v && c.Size.Y > v.Size.Y;

    public void setBaseRefresh(CBaseRefresh baseRefresh) => _baseRefresh = baseRefresh;
    public void recoverObject() => _baseRefresh = null;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!_subscribed)
        {
            ValueChanged.AddListener(OnValueChangedCallBack);
            _subscribed = true;
        }
        CUITool.AddCanvasAndGraphicRaycaster(BlIsAddCanvas, BlIsAddGraphicRaycaster, Node);
    }

    // The content's size hook is taken on start, once the stored fields are in place; lists size their content themselves.
    protected override void OnStart()
    {
        if (!BlContentNotOverViewportCannotScroll || this is IListView || Content == null || _contentSize != null) return;
        _contentSize = Content.Node.GetComponent<ISizeChange>() ?? Content.Node.AddComponent<CGraphic>();
        _contentSize.SizeChange += ContentSizeChange;
    }

    /// <summary>A view hidden by scale does no scroll work.</summary>
    protected override void OnLateFrame()
    {
        if (CUITool.IsActive(Node)) base.OnLateFrame();
    }

    protected override void OnFrame()
    {
        if (!_blIsScrollToTarget) return;
        var viewport = Viewport;
        var content = Content;
        if (viewport == null || content == null) { _blIsScrollToTarget = false; return; }
        _fltScrollToTargetTimer += Clock.UnscaledDeltaTime;
        float t = FltScrollToTargetDuration > 0 ? Math.Clamp(_fltScrollToTargetTimer / FltScrollToTargetDuration, 0f, 1f) : 1f;
        var pos = content.Node.LocalPosition;
        bool hArrived = false, vArrived = false;
        float x = pos.X, y = pos.Y;
        if (Horizontal)
        {
            x = _vec2OldContentPos.X + (_vec3ScrollToPos.X - _vec2OldContentPos.X) * t;
            hArrived = (IntIsPositive == 1 ? x >= 0 : x <= 0) || MathF.Abs(x) + viewport.Size.X >= content.Size.X;
        }
        if (Vertical)
        {
            y = _vec2OldContentPos.Y + (_vec3ScrollToPos.Y - _vec2OldContentPos.Y) * t;
            vArrived = (IntIsPositive == 1 ? y <= 0 : y >= 0) || MathF.Abs(y) + viewport.Size.Y >= content.Size.Y;
        }
        MoveContentTo(new Vector3(x, y, 0));
        if ((hArrived && vArrived) || _fltScrollToTargetTimer >= FltScrollToTargetDuration)
            _blIsScrollToTarget = false;
    }

    protected override void OnDestroyed()
    {
        if (_contentSize != null) _contentSize.SizeChange -= ContentSizeChange;
        _contentSize = null;
        base.OnDestroyed();
    }

    /// <summary>Where the content stands for a unit index on an axis: vertical (index · size + offset) · sign;
    /// horizontal the negative of that; any other axis 0.</summary>
    public virtual float GetTargetPos(UiAxis axis, int unitIndex, float unitSize, float offset) => axis switch
    {
        UiAxis.Vertical => (unitIndex * unitSize + offset) * IntIsPositive,
        UiAxis.Horizontal => -(unitIndex * unitSize + offset) * IntIsPositive,
        _ => 0,
    };

    /// <summary>The content position of a unit, kept inside the scrollable range; an axis that may never scroll keeps its place.</summary>
    public Vector3 GetContentLocalPos(int unitIndex, float unitSize, float offset)
    {
        if (unitIndex < 0) unitIndex = 0;
        var cur = Content?.Node.LocalPosition ?? Vector3.Zero;
        float x = BlFinalHorizontal
            ? CUITool.HandleScrollRectBorder(UiAxis.Horizontal, this, GetTargetPos(UiAxis.Horizontal, unitIndex, unitSize, offset), IntIsPositive)
            : cur.X;
        float y = BlFinalVertical
            ? CUITool.HandleScrollRectBorder(UiAxis.Vertical, this, GetTargetPos(UiAxis.Vertical, unitIndex, unitSize, offset), IntIsPositive)
            : cur.Y;
        return new Vector3(x, y, cur.Z);
    }

    /// <summary>Scrolls to a unit, at once when <see cref="FltScrollToTargetDuration"/> is 0, else animated. An axis
    /// that may not scroll, or is already there, stays where it is.</summary>
    public void ScrollToTarget(int unitIndex, float unitSize, float offset)
    {
        if (Content == null) return;
        var cur = Content.Node.LocalPosition;
        _vec2OldContentPos = new Vector2(cur.X, cur.Y);
        var target = GetContentLocalPos(unitIndex, unitSize, offset);
        _vec3ScrollToPos = new Vector3(Horizontal ? target.X : cur.X, Vertical ? target.Y : cur.Y, cur.Z);
        if (FltScrollToTargetDuration <= 0)
        {
            _blIsScrollToTarget = false;
            MoveContentTo(_vec3ScrollToPos);
            CallOnValueChangedCallBack();
            return;
        }
        _fltScrollToTargetTimer = 0;
        _blIsScrollToTarget = true;
    }

    /// <summary>Scrolls by a delta, clamped to the content's borders; reports the new position only when it moved.</summary>
    public void ScrollPosition(Vector2 data)
    {
        if (Content == null) return;
        var cur = Content.Node.LocalPosition;
        float x = BlFinalHorizontal ? CUITool.HandleScrollRectBorder(UiAxis.Horizontal, this, cur.X + data.X, IntIsPositive) : cur.X;
        float y = BlFinalVertical ? CUITool.HandleScrollRectBorder(UiAxis.Vertical, this, cur.Y + data.Y, IntIsPositive) : cur.Y;
        if ((x != cur.X && Horizontal) || (y != cur.Y && Vertical))
        {
            _vec3ScrollToPos = new Vector3(x, y, cur.Z);
            MoveContentTo(_vec3ScrollToPos);
            CallOnValueChangedCallBack();
        }
    }

    /// <summary>Puts the content at one of nine places in the viewport and reports the position.</summary>
    public void ResetPosition(CUITool.Alignment alignment)
    {
        var content = Content;
        var viewport = Viewport;
        if (content == null || viewport == null) return;
        float sh = Horizontal ? IntIsPositive : 1, sv = Vertical ? IntIsPositive : 1;
        float h = (content.Size.X - viewport.Size.X) * sh;
        float v = (content.Size.Y - viewport.Size.Y) * sv;
        Alignment = alignment;
        var p = content.Node.LocalPosition;
        p = alignment switch
        {
            CUITool.Alignment.TopLeft => new Vector3(0, 0, 0),
            CUITool.Alignment.Top => p with { Y = 0 },
            CUITool.Alignment.TopRight => p with { X = -h, Y = 0 },
            CUITool.Alignment.Left => p with { X = 0 },
            CUITool.Alignment.Center => p with { X = -h / 2, Y = v / 2 },
            CUITool.Alignment.Right => p with { X = -h },
            CUITool.Alignment.BottomLeft => p with { X = 0, Y = v },
            CUITool.Alignment.Bottom => p with { Y = v },
            _ => p with { X = -h, Y = v },
        };
        MoveContentTo(p);
        CallOnValueChangedCallBack();
    }

    /// <summary><see cref="ResetPosition"/> by the alignment's member name; any other name throws.</summary>
    public void ResetPositionByString(string alignment) => ResetPosition(CUITool.ConvertEnum<CUITool.Alignment>(alignment));

    /// <summary>Turns an axis off while its content fits the viewport, and reports that axis's end border then.</summary>
    public void ContentSizeChange(Rect size)
    {
        if (BlFinalHorizontal)
        {
            Horizontal = BlHorizontalContentIsOverViewport;
            if (!Horizontal && StrScrollToBorderEvent.Length > 0) SendEvent(StrScrollToBorderEvent, new[] { 1, 0 });
        }
        if (BlFinalVertical)
        {
            Vertical = BlVerticalContentIsOverViewport;
            if (!Vertical && StrScrollToBorderEvent.Length > 0) SendEvent(StrScrollToBorderEvent, new[] { 0, 1 });
        }
    }

    /// <summary>Resizes the content's width with its current anchors; true when it changed.</summary>
    public bool SetContentWidth(float width)
    {
        if (Content == null || Content.Size.X == width) return false;
        Content.SetSizeWithCurrentAnchors(UiAxis.Horizontal, width);
        return true;
    }

    /// <summary>Resizes the content's height with its current anchors; true when it changed.</summary>
    public bool SetContentHeight(float height)
    {
        if (Content == null || Content.Size.Y == height) return false;
        Content.SetSizeWithCurrentAnchors(UiAxis.Vertical, height);
        return true;
    }

    /// <summary>Stores the engine's normalized position and hands it to <see cref="OnValueChangedCallBack"/>.</summary>
    public void CallOnValueChangedCallBack()
    {
        _vec2ValueChanged = NormalizedPosition;
        OnValueChangedCallBack(_vec2ValueChanged);
    }

    public void SetLocalPosition(Vector3 vec3Pos) => Node.LocalPosition = vec3Pos;

    /// <summary>Sends a UI event through the view's registry; an empty name or no registry sends nothing.</summary>
    public void SendEvent(string strEvent, object? param)
    {
        if (!string.IsNullOrEmpty(strEvent) && _baseRefresh != null)
            _baseRefresh.sendUIEvent(strEvent, Node, param, "NET", 1);
    }

    /// <summary>Runs whenever the scroll position changes: sends the border event once per released drag.</summary>
    public virtual void OnValueChangedCallBack(Vector2 value)
    {
        if (StrScrollToBorderEvent.Length == 0 || !_blIsEndDrag || !_blCanSend) return;
        var content = Content;
        var viewport = Viewport;
        if (content == null || viewport == null) return;
        var p = content.Node.LocalPosition;
        int h = 0, v = 0;
        if (Horizontal)
        {
            float l = content.Size.X - viewport.Size.X;
            h = IntIsPositive == 1 ? (p.X >= 0 ? -1 : p.X <= -l ? 1 : 0) : (p.X <= 0 ? -1 : p.X >= l ? 1 : 0);
        }
        if (Vertical)
        {
            float l = content.Size.Y - viewport.Size.Y;
            v = IntIsPositive == 1 ? (p.Y <= 0 ? -1 : p.Y >= l ? 1 : 0) : (p.Y >= 0 ? -1 : p.Y <= -l ? 1 : 0);
        }
        if (h == 0 && v == 0) return;
        _blCanSend = false;
        SendEvent(StrScrollToBorderEvent, new[] { h, v });
    }

    /// <summary>Links the enclosing scroll view named in <see cref="ArrStrPreCScrollRectRefreshEvents"/>: the outermost match wins.</summary>
    public virtual void Show()
    {
        if (_otherScrollRect != null || ArrStrPreCScrollRectRefreshEvents.Count == 0) return;
        for (var n = Node; n != null; n = n.Parent)
            foreach (var other in n.GetComponents<CScrollRect>())
                if (other != this && ArrStrPreCScrollRectRefreshEvents.Contains(other.refreshEvent))
                    _otherScrollRect = other;
    }

    /// <summary>Stops an animated scroll and the engine's movement and forgets the linked scroll view.</summary>
    public virtual void Release(bool blRealRelease)
    {
        _blIsScrollToTarget = false;
        _otherScrollRect = null;
        StopMovement();
    }

    public virtual void InitViewBase(CMonViewBase parentViewBase) { }

    public void HandleChangeScale() { }

    public void SetActive(bool active) => WidgetScale.SetActive(Node, active, _vec3OriginScale);

    CScrollRect? Linked => _otherScrollRect != null && EngineObject.IsAlive(_otherScrollRect) ? _otherScrollRect : null;

    public override void OnBeginDrag(UiPointerEvent e)
    {
        Linked?.OnBeginDrag(e);
        base.OnBeginDrag(e);
        _blIsEndDrag = false;
        _vec3StartDragPos = Content?.Node.LocalPosition ?? Vector3.Zero;
    }

    public override void OnDrag(UiPointerEvent e)
    {
        Linked?.OnDrag(e);
        base.OnDrag(e);
        var moved = (Content?.Node.LocalPosition ?? Vector3.Zero) - _vec3StartDragPos;
        if (moved.LengthSquared() >= MovedEpsilon && StrOnDragEvent.Length > 0) SendEvent(StrOnDragEvent, moved);
    }

    public override void OnEndDrag(UiPointerEvent e)
    {
        Linked?.OnEndDrag(e);
        base.OnEndDrag(e);
        _blIsEndDrag = true;
        _blCanSend = true;
        if (StrOnDragEndEvent.Length > 0) SendEvent(StrOnDragEndEvent, (Content?.Node.LocalPosition ?? Vector3.Zero) - _vec3StartDragPos);
    }
}
