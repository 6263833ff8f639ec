using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>Makes a text clickable: the scripts' <see cref="CUIGlobal.GetTextClickLinkData"/> names the link under the
/// click, which is sent as a UI event; a click on no link can be passed on to what lies beneath.</summary>
public class CClickText : Component, IUiPointerClick, IUiPointerDown, IUiPointerUp, IUpdateControl, IUIEvent, IScale
{
    [Stored] string _refreshEvent = "";
    [Stored] string _className = "";
    [Stored] Vector3 _vec3OriginScale = Vector3.One;
    [Stored] CBaseRefresh? _baseRefresh;

    public string StrClickEvent = "";
    /// <summary>Pass a click that hit no link to the first object beneath.</summary>
    public bool BlPassEvent;

    bool _blActive = true;

    public string refreshEvent { get => _refreshEvent; set => _refreshEvent = value ?? ""; }
    public string className { get => _className; set => _className = value ?? ""; }
    public Vector3 Vec3OriginScale { get => _vec3OriginScale; set => _vec3OriginScale = value; }

    // Handling press and release lets the pointer system deliver clicks here.
    public void OnPointerDown(UiPointerEvent e) { }

    public void OnPointerUp(UiPointerEvent e) { }

    public void OnPointerClick(UiPointerEvent e)
    {
        string? link = CUIGlobal.GetInstance().GetTextClickLinkData?.Invoke(e.Position);
        if (link != null)
            _baseRefresh?.sendUIEvent(StrClickEvent, Node, link, "NET", 1);
        else if (BlPassEvent)
            CUITool.PassEvent<IUiPointerClick>(e, static (handler, ev) => handler.OnPointerClick(ev!));
    }

    public void setBaseRefresh(CBaseRefresh baseRefresh) => _baseRefresh = baseRefresh;

    public void recoverObject() => _baseRefresh = null;

    public void SendEvent(string name)
    {
        if (!string.IsNullOrEmpty(name)) _baseRefresh?.sendUIEvent(name, Node, null, "NET", 1);
    }

    public void SetScale(bool active) => CUITool.SetScale(active, Node, _vec3OriginScale);

    public void HandleChangeScale() => WidgetScale.Apply(Node, _blActive, _vec3OriginScale);

    /// <summary>Only records the flag: click text is shown and hidden with its text.</summary>
    public void SetActive(bool active) => _blActive = active;

    public void SetGameObjectActive(bool active)
    {
        _blActive = active;
        Node.SetActive(active);
    }
}
