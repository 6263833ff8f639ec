using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// A UI layer draws the graphics below it in hierarchy order. A root layer covers the screen (sized
/// by its scaler); a layer nested in another draws as part of it unless it overrides sorting, in which
/// case it draws on its own at its sorting order. Layers draw by sorting order, ties in the order they
/// were enabled.
/// </summary>
public sealed class UiLayer : Component
{
    [Stored] UiRenderMode _renderMode = UiRenderMode.ScreenSpaceOverlay;
    [Stored] bool _overrideSorting;
    [Stored] int _sortingOrder;
    [Stored] float _planeDistance = 100f;

    UiLayer? _parentLayer;
    bool _parentKnown;
    [Stored] Camera? _camera;
    internal int Sequence;

    // What the last walk drew, drawn again while nothing the layer draws from has changed.
    readonly List<DrawItem> _kept = new();
    readonly List<UiGraphic> _watchers = new();
    int _keptStamp = -1;
    float _keptWidth, _keptHeight;
    int _keptOrder;

    /// <summary>How often the layer walked its tree to draw (tests watch that an unchanged layer does not).</summary>
    internal int Walks { get; private set; }

    /// <summary>Whether a root layer covers the screen or its camera's viewport.</summary>
    public UiRenderMode RenderMode { get => _renderMode; set { _renderMode = value; UiChanges.Mark(); } }

    /// <summary>A nested layer with this set draws on its own, at <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get => _overrideSorting; set { if (_overrideSorting != value) { _overrideSorting = value; UiSystem.MarkOrderDirty(); } } }

    /// <summary>Order of layers that draw on their own: lower orders draw first.</summary>
    public int SortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; UiSystem.MarkOrderDirty(); } } }

    /// <summary>Kept for camera layers that scripts place in depth; drawing is screen-aligned.</summary>
    public float PlaneDistance { get => _planeDistance; set => _planeDistance = value; }

    /// <summary>The camera whose viewport a camera-mode layer fills; without one it covers the screen.</summary>
    public Camera? WorldCamera { get => _camera; set { _camera = value; UiChanges.Mark(); } }

    /// <summary>The screen area (pixels, y up) a root layer covers: the screen, or its camera's viewport.</summary>
    public Rect ScreenArea(float screenWidth, float screenHeight) =>
        _renderMode == UiRenderMode.ScreenSpaceCamera && _camera is { IsActiveAndEnabled: true, TargetTexture: null } cam
            ? cam.PixelRect
            : new Rect(0, 0, screenWidth, screenHeight);

    /// <summary>The nearest enabled layer above this one, none for a root layer.</summary>
    public UiLayer? ParentLayer
    {
        get
        {
            if (!_parentKnown || _parentLayer is { IsActiveAndEnabled: false })
            {
                _parentLayer = null;
                for (var n = Node.Parent; n != null && _parentLayer == null; n = n.Parent)
                    if (n.GetComponent<UiLayer>() is { IsActiveAndEnabled: true } l) _parentLayer = l;
                _parentKnown = true;
            }
            return _parentLayer;
        }
    }

    /// <summary>Whether no enabled layer is above this one.</summary>
    public bool IsRootLayer => ParentLayer == null;

    /// <summary>The topmost layer this one draws in.</summary>
    public UiLayer RootLayer { get { var l = this; while (l.ParentLayer is { } p) l = p; return l; } }

    /// <summary>Whether this layer draws on its own rather than inside its parent layer.</summary>
    public bool DrawsSeparately => IsRootLayer || _overrideSorting;

    /// <summary>The sorting order this layer draws at: its own when separate, else its parent's.</summary>
    public int EffectiveSortingOrder => DrawsSeparately ? _sortingOrder : ParentLayer!.EffectiveSortingOrder;

    /// <summary>Layer units to screen pixels.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The layer's rectangle (added when the object has none).</summary>
    public UiRect Rect => Node.GetComponent<UiRect>() ?? Node.AddComponent<UiRect>();

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        _parentKnown = false;
        UiSystem.Register(this);
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => UiSystem.Unregister(this);

    // A reset of the frame's overlay (a restart) while this layer lives must not stop the UI drawing.
    /// <inheritdoc/>
    protected override void OnLateFrame()
    {
        if (IsRootLayer) UiSystem.EnsureOverlaySource();
    }

    internal void ForgetParent() => _parentKnown = false;

    /// <summary>Fits a root layer to the screen: its size is the screen over the scale factor, its node scaled back up.</summary>
    internal void Place(float screenWidth, float screenHeight)
    {
        var root = RootLayer;
        if (root != this)
        {
            ScaleFactor = root.ScaleFactor;
            return;
        }
        var area = ScreenArea(screenWidth, screenHeight);
        var scaler = Node.GetComponent<UiScaler>();
        float s = scaler is { IsActiveAndEnabled: true } ? scaler.FactorFor(area.Width, area.Height) : 1f;
        if (s <= 0 || float.IsNaN(s)) s = 1f;
        ScaleFactor = s;
        var rect = Rect;
        var size = new Vector2(area.Width / s, area.Height / s);
        if (rect.Pivot != new Vector2(0.5f, 0.5f)) rect.Pivot = new Vector2(0.5f, 0.5f);
        if (rect.Size != size || rect.AnchorMin != Vector2.Zero || rect.AnchorMax != Vector2.Zero) rect.SetRootSize(size);
        var pos = new Vector3(area.Center, 0);
        if (Node.LocalPosition != pos) Node.LocalPosition = pos;
        var scale = new Vector3(s, s, 1);
        if (Node.LocalScale != scale) Node.LocalScale = scale;
        if (Node.LocalRotation != Quaternion.Identity) Node.LocalRotation = Quaternion.Identity;
    }

    internal void Submit(DrawList list, float screenWidth, float screenHeight, int order)
    {
        Rect? clip = null;
        var root = RootLayer;
        // A camera layer follows its camera's viewport, which the change count does not see: it is always walked.
        bool camera = root._renderMode == UiRenderMode.ScreenSpaceCamera;
        if (camera)
        {
            var a = root.ScreenArea(screenWidth, screenHeight);
            clip = new Rect(a.X, screenHeight - a.YMax, a.Width, a.Height);
        }
        foreach (var g in _watchers)
            if (g.IsActiveAndEnabled) g.CheckOutsideState();
        if (!camera && _keptStamp == UiChanges.Stamp && _keptWidth == screenWidth && _keptHeight == screenHeight && _keptOrder == order)
        {
            list.AddItems(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_kept));
            return;
        }
        int start = list.FilledCount;
        Walks++;
        _watchers.Clear();
        Walk(Node, list, screenHeight, 1f, clip, order);
        _kept.Clear();
        _kept.AddRange(list.Filled(start));
        (_keptStamp, _keptWidth, _keptHeight, _keptOrder) = (UiChanges.Stamp, screenWidth, screenHeight, order);
    }

    void Walk(Node node, DrawList list, float screenHeight, float alpha, Rect? clip, int order)
    {
        if (!node.ActiveSelf) return;
        var parts = node.UiParts;
        if (node != Node && parts.Layer is { IsActiveAndEnabled: true, DrawsSeparately: true })
            return;
        if (parts.Group is { IsActiveAndEnabled: true } group)
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        var mask = parts.Mask;
        bool masking = mask is { IsActiveAndEnabled: true };
        if (parts.Graphic is { IsActiveAndEnabled: true } graphic && (!masking || mask!.ShowGraphic) && alpha > 0)
        {
            graphic.Submit(list, screenHeight, alpha, clip, order);
            if (graphic.WatchesOutsideState) _watchers.Add(graphic);
        }
        if (masking)
        {
            var r = mask!.ScreenRectYUp();
            var down = new Rect(r.X, screenHeight - r.YMax, r.Width, r.Height);
            clip = clip is { } c ? c.Intersect(down) : down;
        }
        for (int i = 0; i < node.ChildCount; i++)
            Walk(node.GetChild(i), list, screenHeight, alpha, clip, order);
    }

    /// <summary>Appends the graphics under <paramref name="screen"/> (y up) in draw order.</summary>
    internal void CollectHits(Vector2 screen, List<UiHit> into, ref int order, bool ignoreReversed)
    {
        Hits(Node, screen, into, ref order, ignoreReversed);
    }

    void Hits(Node node, Vector2 screen, List<UiHit> into, ref int order, bool ignoreReversed)
    {
        if (!node.ActiveSelf) return;
        var parts = node.UiParts;
        if (node != Node && parts.Layer is { IsActiveAndEnabled: true, DrawsSeparately: true })
            return;
        if (parts.Group is { IsActiveAndEnabled: true, BlocksRaycasts: false } && !HasIgnoringGroupBelow(node))
            return;
        if (parts.Graphic is { IsActiveAndEnabled: true, RaycastTarget: true } graphic && UiGroup.AllowsRaycasts(node)
            && graphic.HitTest(screen) && !(ignoreReversed && IsReversed(node)))
            into.Add(new UiHit(graphic, this, order++, screen));
        if (parts.Mask is { IsActiveAndEnabled: true } mask && !mask.ScreenRectYUp().Contains(screen))
            return;
        for (int i = 0; i < node.ChildCount; i++)
            Hits(node.GetChild(i), screen, into, ref order, ignoreReversed);
    }

    // A subtree below a non-blocking group may still hold a group that ignores its parents.
    static bool HasIgnoringGroupBelow(Node node)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var c = node.GetChild(i);
            if (c.UiParts.Group is { IsActiveAndEnabled: true, IgnoreParentGroups: true }) return true;
            if (HasIgnoringGroupBelow(c)) return true;
        }
        return false;
    }

    static bool IsReversed(Node node)
    {
        var m = node.LocalToWorldMatrix;
        return m.M11 * m.M22 - m.M12 * m.M21 < 0;
    }
}
