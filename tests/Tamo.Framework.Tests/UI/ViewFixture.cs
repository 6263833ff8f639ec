using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework.Tests.UI;

/// <summary>A bindable widget that sends one event through its registry, as the kit's buttons do.</summary>
public sealed class ProbeWidget : Component, IUpdateControl, IUIEvent
{
    public string m_strRefreshEvent = "";
    public string m_className = "";
    /// <summary>
    /// Stored so that the link survives when a template is copied; the tests set it before
    /// instantiating.
    /// </summary>
    [Stored] private CBaseRefresh? _baseRefresh;

    public string refreshEvent { get => m_strRefreshEvent; set => m_strRefreshEvent = value; }
    public string className { get => m_className; set => m_className = value; }
    public void setBaseRefresh(CBaseRefresh baseRefresh) => _baseRefresh = baseRefresh;
    public void recoverObject() => _baseRefresh = null;

    /// <summary>
    /// Drops the event silently when the name is empty or the widget has no registry, for example
    /// after recoverObject.
    /// </summary>
    public void Send(string name, object? payload)
    {
        if (!string.IsNullOrEmpty(name) && _baseRefresh != null)
            _baseRefresh.sendUIEvent(name, Node, payload, "NET", 1);
    }
}

/// <summary>Records what reaches the dispatcher, as Lua would receive it.</summary>
public sealed class RecordingDispatch : IEventDispatch
{
    public readonly List<(string Name, object? Data)> Main = [];
    public readonly List<(string Name, object? Data)> Net = [];
    public readonly List<(string Name, uint Uiid, Dictionary<string, string> Inputs, object? Param, Vector3 Place, string SendType)> UI = [];

    public void PassToMain(string strEventName, object? data) => Main.Add((strEventName, data));
    /// <summary>
    /// Goes into the same list as PassToMain, so Main keeps the order of arrival but not which of
    /// the two calls was used.
    /// </summary>
    public void PassToMainDirect(string strEventName, object? data) => Main.Add((strEventName, data));
    public void PassToNet(string strEventName, object? data) => Net.Add((strEventName, data));

    /// <summary>
    /// Copies the inputs because the caller may go on changing its dictionary, which would alter
    /// events already recorded. A null dictionary is stored as an empty one.
    /// </summary>
    public void SendUIEvent(string eventName, uint uiid, Dictionary<string, string>? dicInputData, object? param, Vector3 buttonClickPlace, string sendType) =>
        UI.Add((eventName, uiid, dicInputData == null ? [] : new Dictionary<string, string>(dicInputData), param, buttonClickPlace, sendType));
}

/// <summary>Records the objects handed back to the pools.</summary>
public sealed class RecordingLoader : ILoadAsset
{
    public readonly List<(object Target, string Path, string NameThen)> Returned = [];
    public object? GetAssetSync(string strSourceName) => null;
    /// <summary>
    /// Never runs the callback, so nothing loads through this loader; it serves only to watch
    /// objects going back.
    /// </summary>
    public void GetAssetAsync(string strSourceName, BaseAction<object?, int>? callBack) { }
    public void GetAssetAsync(string strSourceName, BaseAction<object?, int>? callBack, bool blInstantiateNow, int intParam) { }
    /// <summary>
    /// Takes the node's name at the moment of the call, as the node may be renamed afterwards. A
    /// target that is not a Node is recorded with an empty name.
    /// </summary>
    public void UnuseSource(object target, string strPath) => Returned.Add((target, strPath, (target as Node)?.Name ?? ""));
    public bool CheckSource(string strSourceName) => false;
}

/// <summary>A headless engine with a fresh UI context and the framework's log lines captured.</summary>
public sealed class UIScope : IDisposable
{
    public readonly List<(string Level, string Text)> Logs = [];
    public readonly RecordingDispatch Dispatch = new();

    /// <summary>
    /// The host comes first, then the old global context is dropped so that GetInstance creates a
    /// new one to hold the recording dispatcher.
    /// </summary>
    public UIScope()
    {
        Host = GameShutdown.AttachTo(EngineHost.Headless());
        CUIGlobal.FreeInstance();
        CUIGlobal.GetInstance().EventDispatch = Dispatch;
        GameDebug.Log = t => Logs.Add(("info", t));
        GameDebug.LogWarn = t => Logs.Add(("warn", t));
        GameDebug.LogError = t => Logs.Add(("error", t));
    }

    public EngineHost Host { get; }

    public IEnumerable<string> Lines(string level) => Logs.Where(l => l.Level == level).Select(l => l.Text);

    public static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) GameLoop.Step(1f / 60f);
    }

    /// <summary>
    /// Clears the log and path delegates along with the context, since they are static and outlive
    /// this object.
    /// </summary>
    public void Dispose()
    {
        GameDebug.Log = GameDebug.LogWarn = GameDebug.LogError = null;
        CUIGlobal.FreeInstance();
        CBaseRefresh.GetUIPath = null;
        CUITool.GetItemPath = null;
        Host.Dispose();
    }
}
