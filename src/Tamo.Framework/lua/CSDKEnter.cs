using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The bridge to the host app's platform activity: calls its methods by name, at once or on the next
/// frame, turns its messages into net events for Lua, and lets any thread hand a callback to the main thread.
/// </summary>
public class CSDKEnter : Component
{
    public static CSDKEnter? g_instance;
    public static List<CallStackMsg> lstCallStack = [];

    /// <summary>The activity the calls go to; on the desktop a stand-in, none when the app has no activity.</summary>
    public static ISDKActivity? currentActivity = new DesktopActivity(PostActivityMessage);

    public List<BaseAction> listDelegateCall = [];

    /// <summary>Where the activity's messages go as net events; handed in by start-up with the module registry.</summary>
    internal CEventDispatch? EventDispatch;

    // The entries of one frame, taken off their queues before any runs (main thread only).
    private readonly List<CallStackMsg> _callsRunning = [];
    private readonly List<BaseAction> _delegatesRunning = [];
    private int _drainingThread = -1;

    protected override void OnCreated() => g_instance = this;

    public static CSDKEnter? GetInstance() => g_instance;

    public static bool staticCall(string funName, object? arg0, object? arg1)
    {
        try
        {
            var args = new List<object?>(2);
            if (arg0 != null) args.Add(arg0);
            if (arg1 != null) args.Add(arg1);
            ISDKActivity activity = currentActivity ?? throw new SDKBridgeException(SDKBridgeException.NoActivity);
            activity.Call(funName, [.. args]);
            return true;
        }
        catch (Exception e)
        {
            GameDebug.LogWarn?.Invoke("None SDK Interface:" + e.Message + " funName = " + funName);
            return false;
        }
    }

    public bool call(string funName, object? arg0, object? arg1) => staticCall(funName, arg0, arg1);

    public static bool tryCall(string funName) => staticCall(funName, null, null);

    /// <summary>Queues a call for the next frame; safe from any thread.</summary>
    public static void pushCallStack(string funName, object? arg0, object? arg1)
    {
        lock (lstCallStack) lstCallStack.Add(new CallStackMsg { func = funName, arg0 = arg0, arg1 = arg1 });
    }

    /// <summary>Queues a callback for the main thread's next frame; safe from any thread. None is ignored.</summary>
    public void AddDelegateCall(BaseAction? event_call)
    {
        if (event_call == null) return;
        // One added by a callback of the running pass runs in that pass, after the others.
        if (Environment.CurrentManagedThreadId == _drainingThread)
        {
            _delegatesRunning.Add(event_call);
            return;
        }
        lock (listDelegateCall) listDelegateCall.Add(event_call);
    }

    /// <summary>
    /// Runs the calls and callbacks queued before this frame. Each is taken off its queue before it runs
    /// and a failure is logged per entry, so one that throws neither runs again nor holds up the rest;
    /// calls queued meanwhile wait for the next frame, and so do callbacks from other threads.
    /// </summary>
    protected override void OnFrame()
    {
        lock (lstCallStack)
        {
            _callsRunning.AddRange(lstCallStack);
            lstCallStack.Clear();
        }
        foreach (var call in _callsRunning)
            staticCall(call.func, call.arg0, call.arg1);
        _callsRunning.Clear();

        lock (listDelegateCall)
        {
            _delegatesRunning.AddRange(listDelegateCall);
            listDelegateCall.Clear();
        }
        _drainingThread = Environment.CurrentManagedThreadId;
        try
        {
            for (var i = 0; i < _delegatesRunning.Count; i++)
            {
                try
                {
                    _delegatesRunning[i].Invoke();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    GameDebug.LogException?.Invoke("a callback handed to the main thread failed: " + e);
                }
            }
        }
        finally
        {
            _drainingThread = -1;
            _delegatesRunning.Clear();
        }
    }

    /// <summary>
    /// Hands a message of the activity ("EVENT_NAME;data") to the bridge for its next frame, as the
    /// activity's messages arrive on a phone; safe from any thread.
    /// </summary>
    internal static void PostActivityMessage(string message)
    {
        CSDKEnter? bridge = GetInstance();
        if (bridge == null)
        {
            GameDebug.LogWarn?.Invoke("no SDK bridge to receive: " + message);
            return;
        }
        bridge.AddDelegateCall(() => bridge.ActivityMsgReceiver(message));
    }

    /// <summary>A message from the activity: the event name, ";" and the data, passed to Lua as a net event.</summary>
    public void ActivityMsgReceiver(string msg)
    {
        GameDebug.LogError?.Invoke("ActivityMsgReceiver " + msg);
        if (string.IsNullOrEmpty(msg)) return;
        CEventDispatch? dispatch = EventDispatch;
        if (dispatch == null) return;
        int split = msg.IndexOf(';');
        if (split < 0)
        {
            GameDebug.LogError?.Invoke("ActivityMsgReceiver: a message is an event name, ';' and its data: " + msg);
            return;
        }
        dispatch.PassToNet(msg[..split], msg[(split + 1)..]);
    }

    public void Log(string str) => GameDebug.Log?.Invoke("APP SDK : " + str + "\n");

    public void Relese()
    {
        lock (lstCallStack) lstCallStack.Clear();
        g_instance = null;
    }

    protected override void OnDestroyed()
    {
        if (g_instance == this) g_instance = null;
    }
}
