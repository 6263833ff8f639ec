namespace Tamo.Framework;

/// <summary>
/// A non-re-entrant lock for very short critical sections (a queue append or a queue swap).
/// Inside namespace Tamo.Framework this name wins over System.Threading.SpinLock.
/// </summary>
public sealed class SpinLock
{
    private int _spin;

    public void Lock()
    {
        var wait = new SpinWait();
        // Spin and yield, but never sleep a whole millisecond: holders keep the lock for microseconds,
        // and a 1 ms sleep stalls the main thread or the socket thread far longer than any wait.
        while (Interlocked.CompareExchange(ref _spin, 1, 0) != 0)
            wait.SpinOnce(sleep1Threshold: -1);
    }

    public void UnLock() => Volatile.Write(ref _spin, 0);
}
