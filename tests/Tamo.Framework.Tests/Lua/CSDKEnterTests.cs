/*
 * Tests the bridge that passes calls from game code and Lua to the platform activity and turns the
 * activity's messages into net events. Calls queued with pushCallStack and delegates queued with
 * AddDelegateCall both wait for the next frame, which tests advance with EngineScope.Step. Replies
 * take the path PostActivityMessage, message receiver, event dispatcher, callback. The current
 * activity and the module manager are static state, so the constructor sets them up and Dispose
 * puts them back.
 */
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Startup;

namespace Tamo.Framework.Tests.Lua;

public sealed class CSDKEnterTests : IDisposable
{
    private readonly EngineScope _engine = new();
    private readonly LuaLog _log = new();
    /// <summary>
    /// The activity is given the bridge's own entry point for messages, so its replies travel the
    /// same way as real ones.
    /// </summary>
    private readonly DesktopActivity _activity = new(CSDKEnter.PostActivityMessage);
    private readonly List<string> _calls = [];
    private readonly CSDKEnter _sdk;
    private readonly List<string> _netEvents = [];

    public CSDKEnterTests()
    {
        CSDKEnter.currentActivity = _activity;
        _activity.Register("track", (a0, a1) => _calls.Add($"track({a0},{a1})"));
        // Queues another call while it is itself being run, which lets a test see whether that
        // call joins the current pass or waits.
        _activity.Register("again", (a0, _) => { _calls.Add("again"); CSDKEnter.pushCallStack("track", "queued-by-call", null); });
        _sdk = new Node("SDK").AddComponent<CSDKEnter>();
        // What start-up hands the bridge.
        _sdk.EventDispatch = CModuleManager.Instance.EventDispatch;
        CModuleManager.Instance.EventDispatch!.NetEventDeletage = (name, data) => _netEvents.Add($"{name}={data}");
    }

    /// <summary>
    /// The activity is static and would outlive the test, so it is replaced by a new one without
    /// the methods registered here.
    /// </summary>
    public void Dispose()
    {
        _sdk.Relese();
        CSDKEnter.currentActivity = new DesktopActivity(CSDKEnter.PostActivityMessage);
        CModuleManager.Instance.Dispose();
        _log.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Queued_calls_run_on_the_next_frame_in_order_and_calls_they_queue_wait_a_frame()
    {
        // The first frame runs a, again and b. The call queued by again runs in the second frame,
        // and the third adds nothing, so no call is repeated.
        CSDKEnter.pushCallStack("track", "a", null);
        CSDKEnter.pushCallStack("again", null, null);
        CSDKEnter.pushCallStack("track", "b", 2);
        Assert.Empty(_calls);
        EngineScope.Step();
        Assert.Equal(["track(a,)", "again", "track(b,2)"], _calls);
        EngineScope.Step();
        Assert.Equal(["track(a,)", "again", "track(b,2)", "track(queued-by-call,)"], _calls);
        EngineScope.Step();
        Assert.Equal(4, _calls.Count);
    }

    [Fact]
    public void A_missing_method_or_activity_returns_false_with_the_warning_and_the_game_goes_on()
    {
        Assert.False(CSDKEnter.tryCall("noSuchMethod"));
        // Assert.Single also proves that nothing else was warned about, which makes the next
        // warning index 1.
        Assert.Equal("None SDK Interface:method not found funName = noSuchMethod", Assert.Single(_log.Warnings));
        CSDKEnter.currentActivity = null;
        Assert.False(_sdk.call("track", "x", null));
        Assert.Equal("None SDK Interface:current Activity not found 2 funName = track", _log.Warnings[1]);
        Assert.Empty(_calls);
    }

    [Fact]
    public void OnSDKQuit_with_true_quits_the_app_on_the_next_frame()
    {
        CSDKEnter.currentActivity = new DesktopActivity(CSDKEnter.PostActivityMessage);
        CSDKEnter.pushCallStack("onSDKQuit", "true", null);
        // Pushing only queues the call, and the quit flag is raised when the frame runs it.
        Assert.False(GameLoop.IsQuitRequested);
        EngineScope.Step();
        Assert.True(GameLoop.IsQuitRequested);
    }

    /// <summary>
    /// Only the first semicolon separates, so "PAY;order;42;ok" becomes the name PAY with the data
    /// "order;42;ok". A trailing semicolon still counts as a separator and gives an event without
    /// text.
    /// </summary>
    [Theory]
    [InlineData("SDK_LOGIN;12", "SDK_LOGIN=12")]
    [InlineData("PAY;order;42;ok", "PAY=order;42;ok")]
    [InlineData("EMPTY;", "EMPTY=")]
    public void A_message_splits_at_the_first_semicolon_into_a_net_event(string message, string expected)
    {
        _sdk.ActivityMsgReceiver(message);
        Assert.Equal([expected], _netEvents);
        // Incoming messages are logged at error level even when they are well formed, so an error
        // entry alone does not mean a message was rejected.
        Assert.Contains("ActivityMsgReceiver " + message, _log.Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("NO_SEPARATOR")]
    public void Empty_messages_are_ignored_and_messages_without_a_separator_are_rejected(string message)
    {
        _sdk.ActivityMsgReceiver(message);
        Assert.Empty(_netEvents);
        // The empty message raises no event, and its logging is deliberately left unchecked. Only
        // the one lacking a separator has to be reported.
        if (message.Length > 0) Assert.Contains(_log.Errors, e => e.Contains("event name, ';'"));
    }

    [Fact]
    public void The_desktop_login_stub_answers_through_the_bridge_on_the_next_frame()
    {
        CSDKEnter.currentActivity = new DesktopActivity(CSDKEnter.PostActivityMessage);
        // The call reports success at once, but the reply is not delivered until the following
        // frame, so callers must not expect it on return.
        Assert.True(CSDKEnter.tryCall("login"));
        Assert.Empty(_netEvents);
        EngineScope.Step();
        Assert.Equal(["SDK_LOGIN=desktop"], _netEvents);
    }

    [Fact]
    public void Delegate_calls_run_next_frame_and_ones_added_meanwhile_run_in_the_same_pass()
    {
        // Callback 1 adds 3 behind 2 and 4, and the same pass continues until the queue is empty,
        // giving 1, 2, 4, 3. Calls from pushCallStack differ, as they wait one more frame. The
        // null entry is skipped.
        var order = new List<int>();
        _sdk.AddDelegateCall(() => { order.Add(1); _sdk.AddDelegateCall(() => order.Add(3)); });
        _sdk.AddDelegateCall(null);
        _sdk.AddDelegateCall(() => order.Add(2));
        var worker = new Thread(() => _sdk.AddDelegateCall(() => order.Add(4)));
        worker.Start();
        // Joining before the step ensures that 4 is queued ahead of 3, which keeps the expected
        // order fixed.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(order);
        EngineScope.Step();
        Assert.Equal([1, 2, 4, 3], order);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_once_and_neither_runs_again_nor_holds_up_the_queue()
    {
        var order = new List<string>();
        _sdk.AddDelegateCall(() => order.Add("before"));
        _sdk.AddDelegateCall(() => throw new InvalidOperationException("broken callback"));
        _sdk.AddDelegateCall(() => order.Add("after"));
        EngineScope.Step();
        Assert.Equal(["before", "after"], order);
        Assert.Single(_log.Errors, e => e.Contains("broken callback", StringComparison.Ordinal));

        _sdk.AddDelegateCall(() => order.Add("next frame"));
        // Two further frames show that the broken callback has left the queue: its error is still
        // logged only once.
        EngineScope.Step();
        EngineScope.Step();
        Assert.Equal(["before", "after", "next frame"], order);
        Assert.Single(_log.Errors, e => e.Contains("broken callback", StringComparison.Ordinal));
    }

    [Fact]
    public void Lua_drives_the_bridge_and_receives_the_reply_as_a_net_event()
    {
        using var env = new LuaEnv();
        env.SetGlobal("dispatch", CModuleManager.Instance.EventDispatch);
        // Assigning the callback from Lua replaces the C# recorder set in the constructor, so the
        // reply has to be read from the Lua global. CSDKEnter is reachable without being
        // registered here.
        env.DoString("""
            dispatch.NetEventDeletage = function(name, data) reply = name .. '=' .. data end
            ok = CSDKEnter.tryCall('login')
            """);
        EngineScope.Step();
        Assert.Equal(true, env.GetGlobal("ok"));
        Assert.Equal("SDK_LOGIN=desktop", env.GetGlobal("reply"));
    }
}
