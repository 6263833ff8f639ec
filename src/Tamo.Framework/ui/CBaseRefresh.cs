using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// A view's (or list item's) registry: widgets bound by their <c>refreshEvent</c>, the child UI parents and
/// containers, the components whose text comes from language keys. Widgets send their events through it to
/// the view controller. The lists are stored with the template; binding empties the collected list once.
/// </summary>
public class CBaseRefresh : Component
{
    /// <summary>A view's file name → its asset path; installed at start-up.</summary>
    public static BaseFunc<string, string>? GetUIPath;

    public Dictionary<string, Component>? dicUpdate;
    public List<Component>? lstHasEvent;
    public List<Component>? lstStaLanCom;
    public List<Component>? LstIUIParent;
    public List<string>? LstNeedAssetName;
    public List<CUIContainer>? LstUIContainer;
    public string strFileName = "";
    public string strViewName = "";
    public CMonViewBase? viewBase;

    /// <summary>Widgets collected for binding and not bound yet; none once bound.</summary>
    public List<Component>? LstHasEvent
    {
        get => lstHasEvent;
        set => lstHasEvent = value;
    }

    protected override void OnStart() => Init();

    protected override void OnDestroyed() => OnDestroyHook();

    /// <summary>Runs when the registry starts: binds what was collected.</summary>
    public virtual void Init() => InitEvent();

    /// <summary>Releases the child UI parents.</summary>
    public virtual void Release(bool blRealRelease) => ReleaseUIParent(blRealRelease);

    /// <summary>Runs when the component is destroyed: forgets every binding and list and the controller.</summary>
    protected virtual void OnDestroyHook()
    {
        dicUpdate?.Clear();
        dicUpdate = null;
        foreach (var list in new System.Collections.IList?[] { lstHasEvent, lstStaLanCom, LstIUIParent, LstNeedAssetName, LstUIContainer })
            list?.Clear();
        lstHasEvent = null;
        lstStaLanCom = null;
        LstIUIParent = null;
        LstNeedAssetName = null;
        LstUIContainer = null;
        viewBase = null;
    }

    public virtual void ShowUI() => ShowUIParent();

    /// <summary>With <paramref name="blClearChild"/>, releases every sub-container still alive; each one announces
    /// "MAIN_EVENT_RELEASE_UI_CONTAINER" on its own release and once more from here, so twice per close.</summary>
    public virtual void CloseUI(bool blClearChild)
    {
        if (!blClearChild || LstUIContainer == null) return;
        for (int i = 0; LstUIContainer != null && i < LstUIContainer.Count; i++)
        {
            var container = LstUIContainer[i];
            if (!EngineObject.IsAlive(container)) continue;
            container.Release(true);
            CUIGlobal.GetInstance().EventDispatch?.PassToMain(CUIContainer.ReleaseEvent, container);
        }
    }

    /// <summary>Binds the collected widgets, each under its <c>refreshEvent</c>; the first of a name wins.</summary>
    public void InitEvent()
    {
        var pending = lstHasEvent;
        if (pending == null) return;
        for (int i = 0; i < pending.Count; i++)
            if (pending[i] is IUpdateControl { refreshEvent.Length: > 0 } control && EngineObject.IsAlive(pending[i]))
                addEvent(control.refreshEvent, pending[i]);
        pending.Clear();
        lstHasEvent = null;
    }

    /// <summary>Binds one widget; a name already bound keeps its first widget, with a warning naming it.</summary>
    public void addEvent(string strUpdateEvent, Component comTarget)
    {
        dicUpdate ??= new Dictionary<string, Component>();
        if (dicUpdate.TryGetValue(strUpdateEvent, out var bound))
        {
            GameDebug.LogWarn?.Invoke("这个事件名已经绑定组件：" + (EngineObject.IsAlive(bound) ? bound.Node.Name : ""));
            return;
        }
        dicUpdate[strUpdateEvent] = comTarget;
    }

    /// <summary>Removes the binding under the component's name, whatever it points to.</summary>
    public void delComponent(Component comTarget)
    {
        if (comTarget is IUpdateControl control && dicUpdate != null)
            dicUpdate.Remove(control.refreshEvent ?? "");
    }

    /// <summary>The widget bound under a name, binding what is pending first; none when the name is not bound.</summary>
    public Component? getEventComponent(string strUpdateEvent)
    {
        InitEvent();
        if (dicUpdate == null || strUpdateEvent == null) return null;
        return dicUpdate.TryGetValue(strUpdateEvent, out var c) ? c : null;
    }

    /// <summary>All bound widgets, in the map's order.</summary>
    public List<IUpdateControl> getAllEventComponent()
    {
        var all = new List<IUpdateControl>();
        if (dicUpdate != null)
            foreach (var c in dicUpdate.Values)
                if (c is IUpdateControl control) all.Add(control);
        return all;
    }

    public void clear()
    {
        dicUpdate?.Clear();
        lstHasEvent?.Clear();
        LstIUIParent?.Clear();
    }

    public void addStaticLanguage(Component tar) => (lstStaLanCom ??= new List<Component>()).Add(tar);

    /// <summary>The first listed language component with exactly this key, or none.</summary>
    public Component? getStaticLanguageComponent(string key)
    {
        if (lstStaLanCom == null) return null;
        foreach (var c in lstStaLanCom)
            if (c is IStaticLanguage lang && lang.langKey == key) return c;
        return null;
    }

    /// <summary>Sets the text of the language component with that key: a text or an input field; an SDF text and
    /// any other kind keep theirs.</summary>
    public void setStaticLanguage(string key, string val)
    {
        switch (getStaticLanguageComponent(key))
        {
            case CText text:
                text.SetText(val);
                break;
            case CInputField input:
                input.Text = val ?? "";
                break;
        }
    }

    public void ShowUIParent()
    {
        for (int i = 0; LstIUIParent != null && i < LstIUIParent.Count; i++)
            if (UIParentAt(i) is { } parent) parent.Show();
    }

    public void ReleaseUIParent(bool blRealRelease)
    {
        for (int i = 0; LstIUIParent != null && i < LstIUIParent.Count; i++)
            if (UIParentAt(i) is { } parent) parent.Release(blRealRelease);
    }

    public void InitIUIParentViewBase()
    {
        var view = viewBase;
        if (view == null) return;
        for (int i = 0; LstIUIParent != null && i < LstIUIParent.Count; i++)
            if (UIParentAt(i) is { } parent) parent.InitViewBase(view);
    }

    /// <summary>Gives the UI parents their draw order again; they read the view's current <c>IntSortingOrder</c>,
    /// so set that first (the argument is not used).</summary>
    public void updatePanelDepth(int newBaseDepth) => InitIUIParentViewBase();

    // A listed child destroyed with its object is skipped rather than called.
    private IUIParent? UIParentAt(int i) =>
        LstIUIParent![i] is { } c && EngineObject.IsAlive(c) ? c as IUIParent : null;

    public void sendEvent(string strEventID, Node? transformTar, object? param, int pos, string sendType, int eventType) =>
        viewBase?.sendEvent(strEventID, transformTar, param, pos, sendType, eventType);

    public void sendUIEvent(string strEventID, Node? transformTar, object? param, string sendType, int eventType) =>
        viewBase?.sendEvent(strEventID, transformTar, param, 0, sendType, eventType);
}
