/*
 * Checks the timers of CTime against the engine's fake clock. Frames moves the clock and then
 * calls UpdateTimer, and TimerCall records name, data and clock time in _fired, which the tests
 * compare with the expected schedule. The steps and intervals are binary fractions such as 0.125,
 * so the times add up exactly and can be compared without a tolerance.
 */
using Tamo.Engine;

namespace Tamo.Framework.Tests.Startup;

public sealed class CTimeTests : IDisposable
{
    private readonly EngineScope _engine = new();
    private readonly CTime _time = new();
    private readonly List<(string name, object data, float at)> _fired = new();

    public CTimeTests() => _time.TimerCall = (name, data) => _fired.Add((name, data, Clock.RealTimeSinceStartup));

    public void Dispose()
    {
        // The timers go before the engine whose clock they read.
        _time.Dispose();
        _engine.Dispose();
    }

    private void Frames(int count, float delta)
    {
        for (var i = 0; i < count; i++)
        {
            // The clock moves before the timers are looked at, so a timer due at 0.5 fires in the
            // fourth frame of 0.125, not the fifth.
            EngineScope.Step(1, delta);
            _time.UpdateTimer();
        }
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-1, 10)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Fires_the_given_number_of_times_or_without_end(int times, int expectedFirings)
    {
        var id = _time.AddTimer(times, 0.5f, "TICK", "p");
        // 40 frames of 0.125 make 5 seconds, room for 10 firings at 0.5. Zero and negative counts
        // have no end and reach all 10; counts of 1 and 3 stop by themselves.
        Frames(40, 0.125f);
        Assert.Equal(expectedFirings, _fired.Count);
        Assert.All(_fired, f => Assert.Equal(("TICK", (object)"p"), (f.name, f.data)));
        Assert.Equal(Enumerable.Range(1, expectedFirings).Select(i => i * 0.5f), _fired.Select(f => f.at));

        _time.DelTimer(id);
        // One more second would bring two firings if an endless timer had survived its deletion.
        Frames(8, 0.125f);
        Assert.Equal(expectedFirings, _fired.Count);
    }

    [Fact]
    public void A_late_timer_catches_up_one_firing_per_frame()
    {
        _time.AddTimer(0, 1f, "LATE", "");
        // The jump to 3.5 leaves the firings for 1, 2 and 3 overdue. This frame makes one, and two
        // of the four frames without time make the others; the last two add nothing. The next
        // firing is at 4, so the schedule has not shifted.
        Frames(1, 3.5f);
        Frames(4, 0f);
        Frames(1, 0.5f);
        Assert.Equal(new[] { 3.5f, 3.5f, 3.5f }, _fired.Select(f => f.at).Take(3));
        Assert.Equal(4, _fired.Count);
        Assert.Equal(4f, _fired[3].at);
    }

    [Fact]
    public void Empty_parameter_hands_over_the_current_time()
    {
        _time.AddTimer(1, 0.25f, "NOW", "");
        Frames(2, 0.125f);
        Assert.Equal(0.25f, Assert.IsType<float>(Assert.Single(_fired).data));
    }

    [Fact]
    public void Ids_start_at_one_are_never_reused_and_unknown_deletes_do_nothing()
    {
        Assert.Equal(1, _time.AddTimer(1, 1f, "A", ""));
        _time.DelTimer(1);
        _time.DelTimer(99);
        Assert.Equal(2, _time.AddTimer(1, 1f, "B", ""));
        Frames(8, 0.125f);
        Assert.Equal(new[] { "B" }, _fired.Select(f => f.name));
    }

    [Fact]
    public void A_callback_that_deletes_another_due_timer_stops_its_firing()
    {
        // Assigned only after both timers exist; the callback reads the captured variable when it
        // fires, by which time it holds the second id.
        var second = 0;
        _time.TimerCall = (name, _) =>
        {
            _fired.Add((name, "", 0f));
            if (name == "FIRST")
                _time.DelTimer(second);
        };
        _time.AddTimer(0, 0.5f, "FIRST", "");
        second = _time.AddTimer(0, 0.5f, "SECOND", "");
        // Both are due in the fourth frame, and FIRST, added earlier, is called first.
        Frames(4, 0.125f);
        Assert.Equal(new[] { "FIRST" }, _fired.Select(f => f.name));
    }

    [Fact]
    public void A_timer_without_an_event_counts_down_silently()
    {
        // It runs out at 0.125 and 0.25 without calling TimerCall, and must not hold up N, due at
        // 1.
        _time.AddTimer(2, 0.125f, "", "");
        _time.AddTimer(0, 1f, "N", "");
        Frames(8, 0.125f);
        Assert.Equal(new[] { "N" }, _fired.Select(f => f.name));
    }

    [Fact]
    public void A_callback_that_throws_leaves_every_timer_on_its_schedule()
    {
        using var log = new Foundation.LogCapture();
        _time.TimerCall = (name, data) =>
        {
            _fired.Add((name, data, Clock.RealTimeSinceStartup));
            if (name == "BAD")
                throw new InvalidOperationException("timer callback failed");
        };
        _time.AddTimer(0, 0.5f, "BAD", "");
        _time.AddTimer(0, 0.25f, "GOOD", "g");
        _time.AddTimer(1, 0.375f, "ONCE", "o");
        Frames(8, 0.125f);

        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, _fired.Where(f => f.name == "GOOD").Select(f => f.at));
        Assert.Equal(new[] { 0.5f, 1f }, _fired.Where(f => f.name == "BAD").Select(f => f.at));
        Assert.Equal(new[] { 0.375f }, _fired.Where(f => f.name == "ONCE").Select(f => f.at));
        // BAD throws at 0.5 and at 1, and each throw is logged once.
        Assert.Equal(2, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.Contains("timer callback failed", e));
    }
}
