namespace Tamo.Framework;

/// <summary>
/// Tells when a background thread has ended, for callers that must wait for it (quit, tests) rather than
/// guess with a sleep. A thread that was never started counts as stopped. Not script API: a script must
/// not be able to block the main thread on it.
/// </summary>
internal sealed class ThreadStopped
{
    private readonly ManualResetEventSlim _loopEnded = new(true);
    private Thread? _thread;

    /// <summary>True once the thread's loop has returned.</summary>
    public bool IsSet => _loopEnded.IsSet;

    /// <summary>Waits at most <paramref name="timeout"/> for the thread to end; false when it is still running.</summary>
    public bool Wait(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        if (!_loopEnded.Wait(timeout)) return false;
        // The loop has returned; joining as well means the thread itself is gone, not only its work.
        var thread = _thread;
        if (thread == null || thread == Thread.CurrentThread) return true;
        var left = deadline - DateTime.UtcNow;
        return thread.Join(left > TimeSpan.Zero ? left : TimeSpan.Zero);
    }

    internal void Running(Thread thread)
    {
        _thread = thread;
        _loopEnded.Reset();
    }

    internal void Set() => _loopEnded.Set();
}
