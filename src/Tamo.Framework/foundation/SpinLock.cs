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
        while (Interlocked.CompareExchange(ref _spin, 1, 0) != 0)
            wait.SpinOnce();
    }

    public void UnLock() => Volatile.Write(ref _spin, 0);
}
