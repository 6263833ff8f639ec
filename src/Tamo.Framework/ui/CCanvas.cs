using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>A sub-layer of a view whose draw order follows the view's: its own order plus the view's base order.</summary>
public class CCanvas : Component, IUpdateControl, IScale, IUIParent
{
    private UiLayer? _canvas;
    public int IntSortingOrderOffset;
    /// <summary>Carried for the scripts; the kit does not read it.</summary>
    public CUITool.UseSize UseSize = CUITool.UseSize.Self;
    public string m_strRefreshEvent = "";
    public string m_className = "";
    [Stored] private Vector3 _vec3OriginScale = Vector3.One;
    [Stored] private bool _blActive = true;

    /// <summary>The UI layer on this object, looked up once.</summary>
    public UiLayer? Canvas => _canvas is { IsDestroyed: false } c ? c : _canvas = GetComponent<UiLayer>();

    public string refreshEvent { get => m_strRefreshEvent; set => m_strRefreshEvent = value; }
    public string className { get => m_className; set => m_className = value; }
    public Vector3 Vec3OriginScale { set => _vec3OriginScale = value; get => _vec3OriginScale; }

    public void Show()
    {
    }

    public void Release(bool blRealRease)
    {
    }

    /// <summary>Draws on its own at the view's base order plus <see cref="IntSortingOrderOffset"/>.</summary>
    public void InitViewBase(CMonViewBase parentViewBase)
    {
        var layer = Canvas;
        if (layer == null || parentViewBase == null) return;
        layer.OverrideSorting = true;
        layer.SortingOrder = IntSortingOrderOffset + parentViewBase.IntSortingOrder;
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
