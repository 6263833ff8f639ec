/*
 * Passes a resize on as a ratio per axis: OnSizeChanged listens to the rect from creation to
 * destruction, drops repeated sizes and calls SetScaleRatio on the ISizeRatio component of each
 * living listed node. Showing and hiding is separate and goes through scale or the node itself,
 * with _blActive remembering the state for HandleChangeScale.
 */
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>A rectangle that draws nothing and tells the listed objects its size against its authored size
/// whenever it is resized, so they can scale with it.</summary>
public class CSizeRatio : UiGraphic, IUpdateControl, IScale
{
    /// <summary>The authored size.</summary>
    public Vector2 Vec2OriginSize = Vector2.One;
    public List<Node>? LstGamgObject;
    public string m_strRefreshEvent = "";
    public string m_className = "";
    [Stored] private Vector3 _vec3OriginScale = Vector3.One;
    [Stored] private bool _blActive = true;
    /// <summary>
    /// NaN equals nothing, itself included, so the first size reported always gets past the
    /// comparison in OnSizeChanged.
    /// </summary>
    private Vector2 _lastSize = new(float.NaN);

    public string refreshEvent { get => m_strRefreshEvent; set => m_strRefreshEvent = value; }
    public string className { get => m_className; set => m_className = value; }
    public Vector3 Vec3OriginScale { set => _vec3OriginScale = value; get => _vec3OriginScale; }

    public override bool Draws => false;

    protected override void OnPopulateMesh(List<UiVertex> vertices)
    {
    }

    protected override void OnCreated() => Rect.SizeChanged += OnSizeChanged;

    protected override void OnDestroyed()
    {
        if (EngineObject.IsAlive(Rect)) Rect.SizeChanged -= OnSizeChanged;
    }

    private void OnSizeChanged(UiRect rect)
    {
        var size = rect.Size;
        if (size == _lastSize) return;
        // Stored even when the list is empty, so nodes listed later hear nothing until the size
        // differs again.
        _lastSize = size;
        if (LstGamgObject == null || LstGamgObject.Count == 0) return;
        // An authored 200 by 100 resized to 300 by 100 gives (1.5, 1). Both authored sides must be
        // nonzero, since float division by zero yields infinity or NaN instead of throwing.
        var ratio = new Vector2(size.X / Vec2OriginSize.X, size.Y / Vec2OriginSize.Y);
        foreach (var node in LstGamgObject)
            if (EngineObject.IsAlive(node) && node.GetComponent<ISizeRatio>() is { } target)
                target.SetScaleRatio(ratio);
    }

    public bool SetScale(bool active) => CUITool.SetScale(active, Node, _vec3OriginScale);

    public void HandleChangeScale() => WidgetScale.Apply(Node, _blActive, _vec3OriginScale);

    public void SetActive(bool active)
    {
        _blActive = active;
        WidgetScale.SetActive(Node, active, _vec3OriginScale);
    }

    public void SetGameObjectActive(bool active)
    {
        _blActive = active;
        Node.SetActive(active);
    }
}
