using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// A screen registered by name: it keeps its view object, the view's controller and registry while shown.
/// A derived screen loads its view in <see cref="Show"/> and hands it to <see cref="UILoadCallBack"/>.
/// </summary>
public class CUIBase
{
    protected string strUIName;
    public Node? uiView;
    public CMonViewBase? viewBase;
    public CRefreshView? refreshView;
    public BaseAction<CUIBase>? loadCallBack;

    public CUIBase(string strUIName) => this.strUIName = strUIName ?? "";

    public string UIName => strUIName;

    /// <summary>Keeps the callback, which runs once the view is loaded.</summary>
    public virtual void Show(BaseAction<CUIBase>? callBack) => loadCallBack = callBack;

    /// <summary>Hides the view and releases it without handing it back to its pool.</summary>
    public virtual void Close()
    {
        if (!EngineObject.IsAlive(uiView)) return;
        uiView!.SetActive(false);
        ReleaseUI(false);
    }

    /// <summary>Forgets the view and its registry and releases its controller.</summary>
    public virtual void ReleaseUI(bool release)
    {
        uiView = null;
        refreshView = null;
        viewBase?.Release(release);
        viewBase = null;
    }

    /// <summary>Runs when the view's controller is disabled; nothing in the base.</summary>
    public virtual void UIDisableCall()
    {
    }

    /// <summary>Takes the loaded view: fits it to the UI, shows it, reads its controller and registry, then calls
    /// the kept callback once.</summary>
    public virtual void UILoadCallBack(object? target, int intParam)
    {
        var view = target as Node;
        if (EngineObject.IsAlive(view))
            CUIGlobal.GetInstance().ResetUI(view);
        uiView = view;
        if (EngineObject.IsAlive(view))
            view!.SetActive(true);
        InitUIViewData();
        var callBack = loadCallBack;
        loadCallBack = null;
        callBack?.Invoke(this);
    }

    public virtual void InitUIViewData()
    {
        if (!EngineObject.IsAlive(uiView)) return;
        viewBase = uiView!.GetComponent<CMonViewBase>();
        refreshView = uiView.GetComponent<CRefreshView>();
        if (viewBase != null)
            viewBase.DisableCall = UIDisableCall;
    }

    /// <summary>A server message for this screen; nothing in the base.</summary>
    public virtual void ReceiveServant(uint servantId, object? data)
    {
    }

    public void AddUIEvent(string strEventName, BaseAction<object?>? callBack) => viewBase?.AddEvent(strEventName, callBack);

    public void RemoveUIEvent(string strEventName, BaseAction<object?>? callBack) => viewBase?.RemoveEvent(strEventName);

    public void ClearEvent() => viewBase?.RemoveAllEvent();
}
