namespace Tamo.Framework;

/// <summary>
/// Tells when a background thread's loop has returned, for callers that must wait for it (quit, tests)
/// rather than guess with a sleep. A thread that was never started counts as stopped.
/// </summary>
public sealed class ThreadStopped
{
    private readonly ManualResetEventSlim _stopped = new(true);

    /// <summary>True when the thread is not running its loop.</summary>
    public bool IsSet => _stopped.IsSet;

    /// <summary>Waits at most <paramref name="timeout"/> for the thread to end; false when it is still running.</summary>
    public bool Wait(TimeSpan timeout) => _stopped.Wait(timeout);

    internal void Running() => _stopped.Reset();

    internal void Set() => _stopped.Set();
}
