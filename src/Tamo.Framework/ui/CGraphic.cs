/*
 * Forwards size changes of its rectangle to one `SizeChange` callback, from creation until
 * destruction. On start it offsets the rectangle and then fits it to the screen according to
 * `FixScreenType`. Showing and hiding go through the node's scale, with `_blActive` remembering
 * the last request so the scale can be reapplied later.
 */
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>An invisible rectangle that takes pointer hits, can be fitted to the screen and reports its size.</summary>
public class CGraphic : UiInvisibleGraphic, IUpdateControl, ISizeChange, IScale
{
    [Stored] string _refreshEvent = "";
    [Stored] string _className = "";
    [Stored] Vector3 _vec3OriginScale = Vector3.One;

    public CUITool.FixScreenType FixScreenType;
    public bool BlIsUseSafeArea;

    bool _blActive = true;
    BaseAction<Rect>? _sizeChange;

    public string refreshEvent { get => _refreshEvent; set => _refreshEvent = value ?? ""; }
    public string className { get => _className; set => _className = value ?? ""; }
    public Vector3 Vec3OriginScale { get => _vec3OriginScale; set => _vec3OriginScale = value; }
    public BaseAction<Rect>? SizeChange { get => _sizeChange; set => _sizeChange = value; }

    public float FltWidth { get => Rect.Size.X; set => Rect.SetSizeWithCurrentAnchors(UiAxis.Horizontal, value); }
    public float FltHeight { get => Rect.Size.Y; set => Rect.SetSizeWithCurrentAnchors(UiAxis.Vertical, value); }

    public float FltAlpha
    {
        get => Color.A;
        set { if (Color.A != value) Color = Color.WithAlpha(value); }
    }

    /// <summary>
    /// Size after the node's own scale, parents not counted: 200 x 100 at local scale 0.5 gives 100
    /// x 50.
    /// </summary>
    public Vector2 Vec2Size => new(Rect.Size.X * Node.LocalScale.X, Rect.Size.Y * Node.LocalScale.Y);

    /// <summary>Visible enough to count: alpha above 0.01 on an object active in the hierarchy.</summary>
    public bool BlIsVisible => Color.A > 0.01f && Node.ActiveInHierarchy;

    public string GetPivotString() => CUITool.GetPivot(Rect.Pivot).ToString();

    /// <summary>
    /// Nothing is loaded here, so there is no pending size to wait for, unlike `CImage` during an
    /// atlas load.
    /// </summary>
    public bool SizeChangeIsFinished() => true;

    protected override void OnCreated() => Rect.SizeChanged += OnRectSizeChanged;

    protected override void OnStart()
    {
        CUITool.SetPosXOffset(FixScreenType, Rect, BlIsUseSafeArea);
        CheckFixSize();
    }

    protected override void OnDestroyed() => Rect.SizeChanged -= OnRectSizeChanged;

    void OnRectSizeChanged(UiRect rect) => _sizeChange?.Invoke(rect.Rect);

    /// <summary>
    /// Feeds in the current size, so a repeated call starts from whatever the previous one left.
    /// </summary>
    public void CheckFixSize()
    {
        if (FixScreenType != CUITool.FixScreenType.None)
            CUITool.CheckFixSize(Rect, FixScreenType, Rect.Size.X, Rect.Size.Y, BlIsUseSafeArea);
    }

    public void SetScale(bool active)
    {
        // A scale change does not go through `OnRectSizeChanged`, so listeners are told here, and
        // only when `CUITool.SetScale` returns true.
        if (CUITool.SetScale(active, Node, _vec3OriginScale)) _sizeChange?.Invoke(Rect.Rect);
    }

    public void HandleChangeScale() => WidgetScale.Apply(Node, _blActive, _vec3OriginScale);

    public void SetActive(bool active)
    {
        _blActive = active;
        // Hiding leaves the node active and only changes scale; showing must also wake a node
        // switched off by `SetGameObjectActive`.
        if (active && !Node.ActiveSelf) Node.SetActive(true);
        SetScale(active);
    }

    public void SetGameObjectActive(bool active)
    {
        _blActive = active;
        Node.SetActive(active);
    }
}
