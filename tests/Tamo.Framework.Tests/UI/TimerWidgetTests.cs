/*
 * Drives CCountDown and CUITimeLabel over a fake clock and checks the text they draw, the time
 * they hold and the events they send. A test builds its widget with Timer, or with View and
 * TickingLabel when the events must pass through a view, then sets the fields, starts the timer
 * and lets Run step whole frames. Results are read back through TextOf, Ticks and the dispatcher
 * held by _ui. xUnit creates a new instance for each test, so _ui is built before and disposed
 * after each one. A view's registry needs one frame to find its controller, so Started must run
 * before a label is expected to send.
 */
using System.Globalization;
using Tamo.Engine;

namespace Tamo.Framework.Tests.UI;

/// <summary>The count-down and the time label: their layouts, their end and tick events on real time at any frame
/// rate and through a pause, the game's time in scaled mode, and their events reaching Lua through a view.</summary>
public sealed class TimerWidgetTests : IDisposable
{
    private readonly UIScope _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The text goes on the same node as the widget and is added before it, because TextOf reads
    /// what the widget drew from that node.
    /// </summary>
    private static T Timer<T>(string name, Node? parent = null) where T : Component, new()
    {
        var node = new Node(name, parent);
        node.AddComponent<UiRect>();
        node.AddComponent<UiText>();
        return node.AddComponent<T>();
    }

    private static string TextOf(Component c) => c.GetComponent<UiText>()!.Text;

    // Simulated real time: the fake clock advances by the frame's length.
    private void Run(double seconds, int fps) => _ui.Host.Frames((int)Math.Round(seconds * fps), 1f / fps);

    /// <summary>
    /// Returns a label that is ready to send: it sits under the registry's node, is bound to it,
    /// and one frame has already run. The parameter of each TICK is the shown second divided by the
    /// rate, so second 10 at rate 5 sends 2.
    /// </summary>
    private CUITimeLabel TickingLabel(CRefreshView registry, int rate)
    {
        var label = Timer<CUITimeLabel>("lbl_time", registry.Node);
        label.setBaseRefresh(registry);
        label.timeFormatType = TimeFormatType.SECOND;
        label.m_strFormat = "{0}";
        label.callBackEvent = "TICK";
        label.useTimeClick = true;
        label.timeClickRate = rate;
        Started(registry);
        return label;
    }

    /// <summary>
    /// The UIID of 3 set here is the one that tests later expect in the recorded events and in the
    /// Lua output.
    /// </summary>
    private CRefreshView View()
    {
        var root = new Node("timer_view");
        root.AddComponent<UiRect>();
        var controller = root.AddComponent<CMonViewBase>();
        var registry = root.AddComponent<CRefreshView>();
        controller.UIID = 3;
        controller.EventDispatch = _ui.Dispatch;
        controller.ShowUI();
        return registry;
    }

    // The registry reaches its controller when it starts.
    private void Started(CRefreshView registry)
    {
        _ui.Host.Step(1f / 60);
        // Failing here points at the wiring, where otherwise a test would only report missing
        // ticks.
        Assert.NotNull(registry.viewBase);
    }

    private List<object?> Ticks() => _ui.Dispatch.Events("TICK").Select(e => e.Param).ToList();

    /// <summary>
    /// The largest unit of a layout does not wrap. 3909 s is 1 h 5 min 9 s, yet MINUTE shows 65:09
    /// because 3909 / 60 is 65 with 9 left over, and 90000 s under HOUR shows 25 hours.
    /// </summary>
    [Theory]
    [InlineData(TimeFormatType.HOUR, "{0}:{1:00}:{2:00}", 3909, "1:05:09", "00d 01:05:09")]
    [InlineData(TimeFormatType.HOUR, "{0}:{1}:{2}", 3909, "1:5:9", "00d 01:05:09")]
    [InlineData(TimeFormatType.HOUR, "{0}:{1:00}:{2:00}", 90000, "25:00:00", "01d 01:00:00")]
    [InlineData(TimeFormatType.SECOND, "{0}s", 3909, "3909s", "00d 01:05:09")]
    [InlineData(TimeFormatType.MINUTE, "{0}:{1:00}", 3909, "65:09", "00d 01:05:09")]
    [InlineData(TimeFormatType.DAY, "{0}d {1:00}:{2:00}:{3:00}", 90061, "1d 01:01:01", "01d 01:01:01")]
    public void TheTimeLabelLaysTheTimeOutByItsLayout(TimeFormatType layout, string format, int seconds, string expected, string fourValues)
    {
        var label = Timer<CUITimeLabel>("lbl");
        label.timeFormatType = layout;
        label.m_strFormat = format;
        label.startTime(seconds);
        Assert.Equal(expected, TextOf(label));

        // The four-value two-digit form, from the time last shown.
        label.timeFormat("{3}d {0}:{1}:{2}");
        // This call fills {0} to {3} with hours, minutes, seconds and days whatever the layout is,
        // and here the hours do wrap: 90000 s gives 01d 01:00:00 although the first text read
        // 25:00:00.
        Assert.Equal(fourValues, TextOf(label));
    }

    /// <summary>
    /// 90000 s is 25 hours. Without {3} the day is folded into the hours and 25 is shown; with {3}
    /// it splits into 1 day and 1 hour. With BlTotalSeconds set, {0} receives the undivided count.
    /// </summary>
    [Theory]
    [InlineData("{0}:{1}:{2}", false, 90, "00:01:30")]
    [InlineData("{0}:{1}:{2}", false, 90000, "25:00:00")]
    [InlineData("{3}d {0}:{1}:{2}", false, 90000, "01d 01:00:00")]
    [InlineData("{0}s", true, 90000, "90000s")]
    public void TheCountDownShowsHoursWithDaysUnlessTheFormatNamesDays(string format, bool totalSeconds, int seconds, string expected)
    {
        var countDown = Timer<CCountDown>("cd");
        countDown.StrFormat = format;
        countDown.BlTotalSeconds = totalSeconds;
        countDown.StartTime(seconds);
        Assert.Equal(expected, TextOf(countDown));
    }

    /// <summary>
    /// A time scale of 0 is a paused game; the expected values are the same in each row because
    /// these timers must ignore the scale.
    /// </summary>
    [Theory]
    [InlineData(20, 1f)]
    [InlineData(60, 1f)]
    [InlineData(144, 1f)]
    [InlineData(60, 0f)]
    [InlineData(144, 0f)]
    [InlineData(20, 0.5f)]
    public void UnscaledTimersKeepRealTimeAndTickOncePerWholeSecond(int fps, float timeScale)
    {
        var registry = View();
        var label = TickingLabel(registry, rate: 5);
        var countDown = Timer<CCountDown>("cd", registry.Node);
        countDown.StrFormat = "{0}:{1}:{2}";
        Clock.TimeScale = timeScale;
        label.startAddTime(0, 1000);
        countDown.StartTime(100);

        Run(60, fps);
        _ui.Host.Step(1f / fps); // past the last whole second, whatever the sum of the frame lengths rounded to

        Assert.Equal(60, label.nowTime);
        Assert.Equal("60", TextOf(label));
        // Seconds 0 to 60 at rate 5 hold 13 multiples, 0, 5, ... 60, sent as 0 to 12. A skipped or
        // doubled second at any frame rate would break the sequence.
        Assert.Equal(Enumerable.Range(0, 13).Cast<object?>(), Ticks());
        // The extra frame counts too: at 20 fps, 100 - 60 - 0.05 leaves 39.95. The tolerance
        // covers the rounding of summed frame lengths.
        Assert.Equal(40 - 1.0 / fps, countDown.Time, 1e-3);
    }

    [Fact]
    public void TheTimeLabelTicksAtEveryWholeSecondOfItsRate()
    {
        var registry = View();
        var label = TickingLabel(registry, rate: 1);
        label.startAddTime(0, 1000);
        // Stopping half way between two seconds keeps rounding of the frame lengths from adding or
        // losing a tick.
        Run(3.5, 60);
        Assert.Equal(new object?[] { 0, 1, 2, 3 }, Ticks());
        Assert.Equal(TimeSpan.FromSeconds(3), label.timeSpan);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(144)]
    public void ScaledCountDownsFollowTheGamesTime(int fps)
    {
        // Ten real seconds at half speed are five game seconds, so 100 falls to 95; at scale 0
        // five more real seconds must change nothing.
        var countDown = Timer<CCountDown>("cd");
        countDown.BlUnscaleTime = false;
        countDown.StartTime(100);
        Clock.TimeScale = 0.5f;
        Run(10, fps);
        Assert.Equal(95, countDown.Time, 0.05);

        Clock.TimeScale = 0;
        Run(5, fps);
        Assert.Equal(95, countDown.Time, 0.05);
    }

    [Fact]
    public void ACountDownPassesItsEndEventOnceAtTheFirstRedrawAfterZero()
    {
        var countDown = Timer<CCountDown>("cd");
        countDown.StrFormat = "{0}:{1}:{2}";
        countDown.StrCallBackEvent = "CD_END";
        countDown.StrParam = "chest";
        countDown.StartTime(3);
        Assert.Equal("00:00:03", TextOf(countDown));

        double startedAt = Clock.UnscaledTime;
        // Stepping stops at the first frame with a recorded event, so the clock difference below
        // measures when the event came. It waits for a redraw after zero, hence a range of 3 to 4
        // s and not exactly 3.
        _ui.Host.StepUntil(() => _ui.Dispatch.Net.Count > 0, "the count-down's end", timeoutSeconds: 10);
        Assert.InRange(Clock.UnscaledTime - startedAt, 3, 4);
        string last = TextOf(countDown);
        // Three more seconds give a repeated event or a late redraw the chance to show up.
        Run(3, 60);
        Assert.Equal([("CD_END", (object?)"chest")], _ui.Dispatch.Net);
        Assert.Equal(last, TextOf(countDown));
        Assert.True(countDown.CheckEnd());

        // Nothing to count: the end at once, and the text stays.
        countDown.StartTime(0);
        // No frame runs between the start and this check, so the event must be sent from within
        // StartTime itself.
        Assert.Equal(2, _ui.Dispatch.Net.Count);
        Assert.Equal(last, TextOf(countDown));
    }

    [Fact]
    public void ACountUpStartedOnItsOwnPassesItsEndEvent()
    {
        var countDown = Timer<CCountDown>("cd");
        countDown.StrFormat = "{1}:{2}";
        countDown.StrCallBackEvent = "UP_END";
        countDown.StartAddTime(0, 2);
        Assert.Equal("00:00", TextOf(countDown));
        // 1.5 s shows 00:01, as part seconds are cut off; the next 2 s carry the count past its
        // end at 2.
        Run(1.5, 60);
        Assert.Equal("00:01", TextOf(countDown));
        Run(2, 60);
        Assert.Equal("UP_END", Assert.Single(_ui.Dispatch.Net).Name);

        // Stopped, it ends without its event and stays where it stopped.
        countDown.StartAddTime(10, 20);
        Run(1.5, 60);
        countDown.StopTimer();
        double stoppedAt = countDown.Time;
        // Still running, the count would go from about 11.5 well past 20 in this time and send a
        // second UP_END.
        Run(20, 60);
        Assert.Equal(stoppedAt, countDown.Time);
        Assert.True(countDown.CheckEnd());
        Assert.Single(_ui.Dispatch.Net);
    }

    [Fact]
    public void TheTimeLabelsEventsFollowItsSendTypeAndStopAtTheEnd()
    {
        var registry = View();
        var label = TickingLabel(registry, rate: 5);
        label.startTime(10);
        // Starting on a multiple of the rate ticks at once, before any frame: 10 / 5 is 2.
        Assert.Equal(new object?[] { 2 }, Ticks());
        Assert.Equal("NET", _ui.Dispatch.UI.Single().SendType);
        Assert.Equal(3u, _ui.Dispatch.UI.Single().Uiid);

        // Counting down ticks at 5 and sends nothing at 0.
        Run(12, 60);
        Assert.Equal(new object?[] { 2, 1 }, Ticks());
        // The last text drawn is "1", because reaching 0 ends the label without a redraw or a
        // tick.
        Assert.Equal("1", TextOf(label));

        label.callBackType = CUITool.SendEventType.BOTH;
        label.startTime(5);
        // The two earlier events are skipped. BOTH turns the one tick at 5 into two records, NET
        // first and then MAIN.
        Assert.Equal(["NET", "MAIN"], _ui.Dispatch.UI.Skip(2).Select(e => e.SendType));

        label.callBackType = CUITool.SendEventType.NONE;
        label.startTime(0);
        label.startTime(15);
        // 15 is a multiple of the rate and would tick, so an unchanged count of 4 shows that NONE
        // silences it.
        Assert.Equal(4, _ui.Dispatch.UI.Count);

        // A disabled label stands still.
        label.Enabled = false;
        // Enabling again does not resume the count, so the label still holds 15 after three
        // seconds.
        label.Enabled = true;
        Run(3, 60);
        Assert.Equal(15, label.nowTime);
    }

    [Fact]
    public void ClockModeShowsTheLocalTimeOfDay()
    {
        var countDown = Timer<CCountDown>("cd");
        countDown.BlSystemTime = true;
        countDown.StrFormat = "{0}:{1}:{2}";
        var label = Timer<CUITimeLabel>("lbl");
        label.systemTime = true;
        label.m_strFormat = "{0}:{1}:{2}";
        // The second may change while the widgets draw, so the times taken before and after are
        // both accepted. The 30 passed to each start must not appear in the text.
        DateTime before = DateTime.Now;
        countDown.StartTime(30);
        label.startTime(30);
        DateTime after = DateTime.Now;
        foreach (var shown in new[] { TextOf(countDown), TextOf(label) })
            Assert.Contains(shown, new[] { before.ToString("HH:mm:ss", CultureInfo.InvariantCulture), after.ToString("HH:mm:ss", CultureInfo.InvariantCulture) });
        Assert.InRange(countDown.SpaceTime, 0, 59);
    }

    [Fact]
    public void BadSettingsFromAScriptLogAndKeepWhatIsShown()
    {
        var registry = View();
        var label = TickingLabel(registry, rate: 0);
        label.startAddTime(0, 100);
        Run(2.5, 60);
        // With a rate of 0 the ticks are dropped and an error is logged, but the label keeps
        // counting and shows 2 after 2.5 s.
        Assert.Empty(Ticks());
        Assert.Equal("2", TextOf(label));
        Assert.Contains(_ui.Lines("error"), l => l.Contains("tick rate of 0"));

        label.m_strFormat = "{0}:{5}";
        // The format asks for an argument that is not supplied. Time moves on to 3.5 s, yet the
        // old text stays since the new one cannot be laid out.
        Run(1, 60);
        Assert.Equal("2", TextOf(label));
        Assert.Contains(_ui.Lines("error"), l => l.Contains("{0}:{5}"));

        var countDown = Timer<CCountDown>("cd");
        countDown.StrFormat = "{2}";
        countDown.UpdateSpace = 0;
        countDown.StartTime(50);
        // Were NaN added to the time, every later value would be NaN too. It is logged and
        // ignored, so half a second later 49.5 is left and shows as 49.
        countDown.UpdateTime(float.NaN);
        Run(0.5, 60);
        Assert.Equal("49", TextOf(countDown));
        Assert.Contains(_ui.Lines("error"), l => l.Contains("NaN"));
    }

    [Fact]
    public void TimerEventsReachLuaThroughTheView()
    {
        var dispatch = new CEventDispatch();
        // The same dispatcher is set globally and on the view's controller, so events sent by
        // either route end up in one object.
        CUIGlobal.GetInstance().EventDispatch = dispatch;
        var registry = View();
        registry.Node.GetComponent<CMonViewBase>()!.EventDispatch = dispatch;
        var label = TickingLabel(registry, rate: 1);
        label.refreshEvent = "timer";
        var countDown = Timer<CCountDown>("cd", registry.Node);
        countDown.refreshEvent = "countdown";
        // Runs after both refreshEvent names are set, since the script finds the components by
        // those names.
        registry.InitEvent();

        using var env = new LuaEnv();
        env.SetGlobal("dispatch", dispatch);
        env.SetGlobal("view", registry);
        // The script installs both delegates before it starts a timer, because a start can already
        // send the first event.
        env.DoString("""
            ui, net = {}, {}
            dispatch.UIEventDelegate = function(uiid, name, record)
              ui[#ui + 1] = uiid .. ':' .. name .. '=' .. tostring(record.Param) .. ',' .. record.SendType
            end
            dispatch.NetEventDeletage = function(name, data) net[#net + 1] = name .. '=' .. tostring(data) end
            local cd = view:getEventComponent('countdown')
            cd.StrCallBackEvent = 'GIFT_READY'
            cd.StrParam = 'gift'
            cd:StartTime(2)
            view:getEventComponent('timer'):startAddTime(0, 10)
            """);
        // Long enough for ticks 0 to 3 and for the two-second count-down to end.
        Run(3.5, 60);
        Assert.Equal("3:TICK=0,NET 3:TICK=1,NET 3:TICK=2,NET 3:TICK=3,NET", env.DoString("return table.concat(ui, ' ')")[0]);
        Assert.Equal("GIFT_READY=gift", env.DoString("return table.concat(net, ' ')")[0]);
    }
}
