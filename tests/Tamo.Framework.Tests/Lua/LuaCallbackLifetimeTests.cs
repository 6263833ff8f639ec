/*
 * Checks how long Lua functions held by C# objects live and on which thread they run. The first
 * tests add and remove hooks and listeners from Lua and count calls. The next creates a thousand
 * owners whose callbacks refer back to them, releases them, lets both garbage collectors settle,
 * and compares reference counts with a baseline. The last uses a real loopback socket, where work
 * posted by the socket thread reaches Lua as the test thread calls RunPosted.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Startup;
using Xunit.Abstractions;

namespace Tamo.Framework.Tests.Lua;

/// <summary>Lua functions held by C# owners: removed when asked, reclaimed with their owner, and called on the main thread.</summary>
public sealed class LuaCallbackLifetimeTests : LuaScriptTest
{
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// Weak references, so that watching an owner does not itself keep it alive.
    /// </summary>
    private readonly List<WeakReference> _tracked = [];

    public LuaCallbackLifetimeTests(ITestOutputHelper output)
    {
        _output = output;
        // Lets a script register the owners it creates; each call adds one entry to _tracked.
        Env.SetGlobal("track", (BaseAction<object>)(o => _tracked.Add(new WeakReference(o))));
    }

    private const float Step = 0.02f;

    private long Calls(string name = "calls") => Convert.ToInt64(Run($"return {name}"));

    [Theory]
    [InlineData("AddUpdate", "RemoveUpdate")]
    [InlineData("AddFixedUpdate", "RemoveFixedUpdate")]
    [InlineData("AddLateUpdate", "RemoveLateUpdate")]
    public void A_hook_removed_with_the_function_that_was_added_stops_running(string add, string remove)
    {
        // f and g are globals because removal goes by function identity: the later scripts must
        // pass the same function value that was added.
        Run($"""
            calls, others = 0, 0
            life = Node('life'):AddComponent(CStageLifeClass)
            f = function() calls = calls + 1 end
            g = function() others = others + 1 end
            life:{add}(f) life:{add}(f) life:{add}(g)
            """);
        // One physics step per frame, so every kind of hook runs once a frame.
        EngineScope.Step(10, Step);
        // Ten frames with f added twice give at least 20 calls; the bound is a minimum, since a
        // hook may run more often.
        Assert.True(Calls() >= 20, $"f ran {Calls()} times in 10 frames, added twice");

        // Added twice, it runs until removed twice; a removal never takes another function.
        Run($"life:{remove}(f)");
        long once = Calls();
        EngineScope.Step(10, Step);
        // With one registration left, ten frames give about ten calls; the range allows one
        // physics step more or less.
        Assert.InRange(Calls() - once, 9, 11);
        Run($"life:{remove}(f)");
        long removed = Calls(), othersBefore = Calls("others");
        EngineScope.Step(30, Step);
        Assert.Equal(removed, Calls());
        // Guards against a removal that clears the whole list: g must keep counting while f stands
        // still.
        Assert.True(Calls("others") > othersBefore, "g stopped with f");
    }

    [Fact]
    public void A_control_listener_removed_from_lua_is_no_longer_called()
    {
        var button = new Node("button").AddComponent<UiButton>();
        Env.SetGlobal("button", button);
        Run("clicks = 0 f = function() clicks = clicks + 1 end button.Click:AddListener(f)");
        button.Click.Invoke();
        Run("button.Click:RemoveListener(f)");
        button.Click.Invoke();
        // The first click counted and the second came after the removal, so the total stays 1.
        Assert.Equal(1L, Calls("clicks"));
        Assert.Equal(0, button.Click.ListenerCount);
    }

    // Each body makes an owner whose callback refers back to the owner (a cycle between the two
    // collectors) and releases it the way its API says.
    [Theory]
    [InlineData("timer", "local t = CTime() track(t) t.TimerCall = function() return t end t:Dispose()")]
    [InlineData("per-frame hooks", """
        local n = Node('hooks') local s = n:AddComponent(CStageLifeClass) track(s) track(n)
        s:AddUpdate(function() return s end) s:AddFixedUpdate(function() return n end) s:AddLateUpdate(function() return s end)
        EngineObject.DestroyImmediate(n)
        """)]
    [InlineData("control events", """
        local n = Node('controls') local b = n:AddComponent(UiButton) local v = n:AddComponent(UiSlider) track(b) track(v)
        b.Click:AddListener(function() return b end) v.ValueChanged:AddListener(function(x) return v, n end)
        EngineObject.DestroyImmediate(n)
        """)]
    [InlineData("socket handlers", """
        local m = CSocketManager() track(m)
        local d = m:AddConnect('127.0.0.1', port, function(s) return m end, function(b) return m, d end) track(d)
        m:CloseSocket('127.0.0.1', port)
        """)]
    public void Owners_released_from_lua_take_their_callbacks_along(string owner, string body)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        // Nothing accepts these connections, so the backlog has to hold the warm-up round and the
        // 1000 that follow.
        listener.Start(1100);
        Env.SetGlobal("port", ((IPEndPoint)listener.LocalEndpoint).Port);
        Run($"function make() {body} end");
        // One round first, so that what the binding builds once (bound types, metatables) is in the baseline.
        Run("make()");
        Settle();
        // Drops the warm-up owners, so that the counts below concern the loop alone.
        _tracked.Clear();
        (int refs, int handles) before = (Env.HeldReferences, Env.ObjectHandles);

        // The counts right after the loop are for the output only, as a collector may already have
        // run by then.
        Run("for i = 1, 1000 do make() end");
        (int refs, int handles, int objects) made = (Env.HeldReferences, Env.ObjectHandles, _tracked.Count(w => w.IsAlive));
        Settle();
        (int refs, int handles, int objects) after = (Env.HeldReferences, Env.ObjectHandles, _tracked.Count(w => w.IsAlive));

        _output.WriteLine($"{owner}: registry refs {before.refs} -> {made.refs} -> {after.refs}, object handles {before.handles} -> {made.handles} -> {after.handles}, " +
            $"live owners {made.objects} -> {after.objects} of {_tracked.Count}");
        // Confirms that the bodies really registered their owners; with an empty list, zero live
        // owners would prove nothing.
        Assert.True(_tracked.Count >= 1000);
        // Registry references and object handles must return exactly to the baseline, so even one
        // leaked callback in a thousand fails.
        Assert.Equal(before, (after.refs, after.handles));
        Assert.Equal(0, after.objects);
        Assert.Empty(Log.Errors);
    }

    // Both collectors in turn until neither frees anything more: C# finalises a dropped callback, the
    // tick frees its registry slot, Lua then collects the owner's userdata, which frees its handle. A
    // frame runs too, as in the game: it drops components that were queued to start and then destroyed.
    private void Settle()
    {
        // Several rounds are needed because each collector can free only what the other has
        // already let go of in a cycle that spans both.
        for (int round = 0; round < 5; round++)
        {
            EngineScope.Step();
            Run("collectgarbage('collect')");
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Env.Tick();
        }
    }

    [Fact]
    public void Socket_thread_callbacks_reach_lua_on_the_main_thread_and_a_live_buffer_is_refused_once()
    {
        var errors = new ConcurrentQueue<string>();
        // The log hook is static, so the old one is kept and put back in the finally block, or
        // later tests would log into this queue.
        LogFunc? previous = GameDebug.LogError;
        GameDebug.LogError = errors.Enqueue;
        var socketThread = new CSocketThread();
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int main = Environment.CurrentManagedThreadId;
            var threads = new ConcurrentBag<int>();
            Env.SetGlobal("port", ((IPEndPoint)listener.LocalEndpoint).Port);
            Env.SetGlobal("sockets", socketThread);
            // Records the thread on which Lua code actually runs, for comparison with the test
            // thread at the end.
            Env.SetGlobal("here", (BaseAction)(() => threads.Add(Environment.CurrentManagedThreadId)));
            socketThread.StartThread();
            Run("""
                states = {}
                sockets.SocketManager:AddConnect('127.0.0.1', port,
                    function(s) here() states[#states + 1] = s.state .. ':' .. s.port end,
                    function(buffer) here() end)
                """);
            using TcpClient peer = listener.AcceptTcpClient();
            WaitFor(() => (long)Run("return #states")! >= 1, "the connect report");
            Assert.Equal($"success:{Env.GetGlobal("port")}", Run("return states[1]"));

            peer.GetStream().Write("ab"u8);
            // The receive callback is given a live buffer, which cannot wait in a queue, so it is
            // refused with an error that names the type.
            WaitFor(() => errors.Any(e => e.Contains("CBytesBuffer")), "the refusal of the receive callback");
            // Sends a second time before closing, so that the single log entry expected below
            // stands for more than one receive.
            peer.GetStream().Write("cd"u8);
            peer.Close();
            WaitFor(() => (long)Run("return #states")! >= 2, "the lost-connection report");
            Assert.StartsWith("fail:", (string)Run("return states[2]")!);

            // The receive callback was refused before entering Lua, so these ids come from the
            // state callback.
            Assert.All(threads, t => Assert.Equal(main, t));
            Assert.Single(errors, e => e.Contains("lua callback"));
            Assert.Contains(errors, e => e.Contains("install Lua callbacks on objects that call back on the main thread"));
        }
        finally
        {
            socketThread.Stop();
            GameDebug.LogError = previous;
        }
    }

    /// <summary>
    /// Polls the condition on the test thread for up to 10 s. RunPosted in the loop is essential:
    /// callbacks from the socket thread are only queued, so without it the Lua state would not
    /// change and the wait would time out.
    /// </summary>
    private void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"no {what} within 10 s");
            Thread.Sleep(1);
            Env.RunPosted();
        }
    }
}
