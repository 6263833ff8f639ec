using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// Timers that call Lua back by event name. Times are real seconds since the app started. A timer fires
/// at most once per frame and its next time moves by one period per firing, so a late timer catches up
/// one firing per frame.
/// </summary>
public class CTime
{
    private static Dictionary<int, TTime> _dicTime = new();

    private int _maxID;
    private List<int> _lstDelID = new();

    /// <summary>Called with the timer's event name and its text parameter, or the current time when it has none.</summary>
    public BaseAction<string, object>? TimerCall;

    public CTime() => _dicTime = new Dictionary<int, TTime>();

    public float NowTime => Clock.RealTimeSinceStartup;

    public int AddTimer(int times, float duration, string strCallEvent, string strParam)
    {
        _maxID += 1;
        _dicTime[_maxID] = new TTime
        {
            id = _maxID,
            times = times,
            duration = duration,
            nextTime = NowTime + duration,
            strCallEvent = strCallEvent,
            strParam = strParam,
        };
        return _maxID;
    }

    public void DelTimer(int id) => _dicTime.Remove(id);

    /// <summary>The firing step, run once per frame after the per-frame steps.</summary>
    public void UpdateTimer()
    {
        var now = NowTime;
        // The time handed to timers without a parameter, boxed once per pass however many fire.
        object? boxedNow = null;
        foreach (var (id, timer) in _dicTime)
        {
            if (now >= timer.nextTime)
                _lstDelID.Add(id);
        }
        // Indexed, so a callback that disposes the timers ends the pass instead of breaking it.
        for (var i = 0; i < _lstDelID.Count; i++)
        {
            var id = _lstDelID[i];
            // An earlier callback of this pass may have deleted it.
            if (!_dicTime.TryGetValue(id, out var timer))
                continue;
            if (timer.times == 1)
            {
                _dicTime.Remove(id);
            }
            else
            {
                if (timer.times > 1)
                    timer.times -= 1;
                timer.nextTime += timer.duration;
                _dicTime[id] = timer;
            }
            if (string.IsNullOrEmpty(timer.strCallEvent))
                continue;
            // The timer has moved on already, so a callback that throws neither fires again nor
            // leaves its id behind for the next pass.
            try
            {
                TimerCall?.Invoke(timer.strCallEvent, string.IsNullOrEmpty(timer.strParam) ? boxedNow ??= now : timer.strParam);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                GameDebug.LogException?.Invoke($"timer {id} ({timer.strCallEvent}) failed: {e}");
            }
        }
        _lstDelID.Clear();
    }

    public void Dispose()
    {
        _lstDelID.Clear();
        _dicTime.Clear();
        TimerCall = null;
        _maxID = 0;
    }
}
