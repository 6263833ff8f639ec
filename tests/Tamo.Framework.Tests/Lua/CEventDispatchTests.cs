/*
 * Exercises the event dispatcher with Lua callbacks, and in one test a C# callback, that record
 * what they receive. The constructor exposes the dispatcher to Lua and installs callbacks that
 * append to a global table, which Seen() reads and empties. Immediate sends reach their callback
 * before returning, while delayed ones sit in a queue until Update drains it. Tests therefore
 * send, optionally call Update, then compare the recorded text.
 */
using System.Numerics;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Lua;

public sealed class CEventDispatchTests : IDisposable
{
    private readonly LuaLog _log = new();
    private readonly LuaEnv _env = new();
    private readonly CEventDispatch _dispatch = new();

    public CEventDispatchTests()
    {
        _env.SetGlobal("dispatch", _dispatch);
        // uiHandler is left global so that a test can wrap it, and it keeps the first record it is
        // given in `first`, which later shows whether the same object was used again.
        _env.DoString("""
            seen = {}
            local function record(channel)
                return function(name, data) seen[#seen + 1] = channel .. ':' .. name .. '=' .. tostring(data) end
            end
            dispatch.NetEventDeletage = record('net')
            dispatch.MainEventDeletage = record('main')
            dispatch.MainDirectEventDeletage = record('direct')
            function uiHandler(uiid, name, record)
                first = first or record
                seen[#seen + 1] = 'ui:' .. uiid .. ':' .. name .. '=' .. tostring(record.Param) .. ',' .. record:GetInputValue('user') .. ',' .. record.SendType
            end
            dispatch.UIEventDelegate = uiHandler
            """);
    }

    public void Dispose()
    {
        _env.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Reading also clears the table, so each check sees only the events since the previous one,
    /// and an empty string means nothing was delivered.
    /// </summary>
    private string Seen() => (string)_env.DoString("local s = table.concat(seen, ' ') seen = {} return s")[0]!;

    [Theory]
    [InlineData("net")]
    [InlineData("main")]
    [InlineData("direct")]
    public void Each_channel_calls_its_lua_callback_at_once_and_ignores_empty_names(string channel)
    {
        Action<string, object?> send = channel switch
        {
            "net" => _dispatch.PassToNet,
            "main" => _dispatch.PassToMain,
            _ => _dispatch.PassToMainDirect,
        };
        // The empty name must leave no trace, which is why the expected text starts at EVENT_A.
        // The null data of EVENT_B arrives as nil.
        send("", "x");
        send("EVENT_A", 5);
        send("EVENT_B", null);
        Assert.Equal($"{channel}:EVENT_A=5 {channel}:EVENT_B=nil", Seen());

        // With its callback cleared, a send must do nothing rather than throw.
        _env.DoString("dispatch.NetEventDeletage = nil dispatch.MainEventDeletage = nil dispatch.MainDirectEventDeletage = nil");
        send("EVENT_C", 1);
        Assert.Equal("", Seen());
    }

    [Fact]
    public void A_ui_event_reuses_one_record_so_the_next_event_overwrites_it()
    {
        // Lua's pairs has no fixed order, so the entries are sorted before being compared. The
        // leading 2 comes from applying # to the input data, which here counts its entries.
        _env.DoString("""
            dispatch.UIEventDelegate = function(uiid, name, record)
                local keys = {}
                for k, v in pairs(record.DicInputData or {}) do keys[#keys + 1] = k .. '=' .. v end
                table.sort(keys)
                inputs = #(record.DicInputData or {}) .. ':' .. table.concat(keys, ',')
                uiHandler(uiid, name, record)
            end
            """);
        _dispatch.SendUIEvent("CLICK", 7, new Dictionary<string, string> { ["user"] = "ann", ["pass"] = "x" }, "p1", new Vector3(1, 2, 3), "NET");
        Assert.Equal("2:pass=x,user=ann", _env.GetGlobal("inputs"));
        // Unlike the other channels, this one delivers an empty name. With no input data the user
        // value reads as empty text, giving "ui:8:=42,,MAIN".
        _dispatch.SendUIEvent("", 8, null, 42, Vector3.Zero, "MAIN");
        Assert.Equal("ui:7:CLICK=p1,ann,NET ui:8:=42,,MAIN", Seen());
        // `first` was captured during event 7 but now shows the values of event 8, so a script
        // that needs a record later has to copy its fields.
        Assert.Equal("42 MAIN 0.0", _env.DoString("return tostring(first.Param) .. ' ' .. first.SendType .. ' ' .. first.ClickPlace.X")[0]);

        _env.DoString("dispatch.UIEventDelegate = nil");
        _dispatch.SendUIEvent("CLICK", 1, null, null, Vector3.Zero, "NET");
        Assert.Equal("", Seen());
    }

    [Fact]
    public void Delayed_events_arrive_at_the_next_drain_in_order_and_events_queued_during_delivery_wait()
    {
        _dispatch.Update();
        Assert.Equal("", Seen());
        _env.DoString("""
            dispatch.NetEventDeletage = function(name, data)
                seen[#seen + 1] = name
                if name == 'B' then dispatch:PassToNetDelay('LATER', nil) end
            end
            """);
        _dispatch.PassToNetDelay("A", 1);
        // The delayed queue drops empty names too, so this line adds only B.
        _env.DoString("dispatch:PassToNetDelay('B', {}) dispatch:PassToNetDelay('', 0)");
        _dispatch.PassToNetDelay("C", "c");
        Assert.Equal("", Seen());
        _dispatch.Update();
        Assert.Equal("A B C", Seen());
        // LATER was queued while B was being delivered, so it missed that drain and needs this
        // second one.
        _dispatch.Update();
        Assert.Equal("LATER", Seen());
        _dispatch.Update();
        Assert.Equal("", Seen());
    }

    [Fact]
    public void Delayed_events_from_several_threads_all_arrive_each_thread_in_its_order()
    {
        var received = new List<string>();
        // Delivery happens inside Update, after the sending threads are joined, so a plain list is
        // enough.
        _dispatch.NetEventDeletage = (name, data) => received.Add(name);
        Thread[] threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 500; i++) _dispatch.PassToNetDelay($"{t}:{i}", null);
        })).ToArray();
        foreach (var th in threads) th.Start();
        foreach (var th in threads) Assert.True(th.Join(TimeSpan.FromSeconds(10)));
        _dispatch.Update();
        for (int t = 0; t < 4; t++)
        {
            // Only the order within a thread is guaranteed, so the names are separated by thread
            // first: "2:17" belongs to thread 2 and yields 17.
            var mine = received.Where(n => n.StartsWith($"{t}:")).Select(n => int.Parse(n[(n.IndexOf(':') + 1)..])).ToList();
            Assert.Equal(Enumerable.Range(0, 500), mine);
        }
    }

    [Fact]
    public void After_dispose_nothing_is_delivered_or_queued()
    {
        // This event is queued before the dispose, so the test also covers entries still pending
        // at that moment.
        _dispatch.PassToNetDelay("QUEUED", null);
        _dispatch.Dispose();
        _dispatch.PassToNet("NOW", null);
        _dispatch.PassToNetDelay("LATER", null);
        _dispatch.SendUIEvent("UI", 1, null, null, Vector3.Zero, "NET");
        _dispatch.Update();
        Assert.Equal("", Seen());
    }
}
