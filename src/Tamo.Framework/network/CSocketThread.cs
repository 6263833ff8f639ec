namespace Tamo.Framework;

/// <summary>
/// Runs passes of its own <see cref="CSocketManager"/> on a background thread: back to back while the kernel
/// holds bytes the last pass could not take; otherwise it first waits for a connection to be ready (bytes to
/// read, room to send, a finished connect, a wake) or up to 50 ms, so it neither spins on a partial frame, a
/// peer that does not read or a full received queue, nor adds idle time to a server message's way.
/// Started once; not restarted after <see cref="Stop"/>.
/// </summary>
public class CSocketThread
{
    public const int IdleSleepMilliseconds = 50;

    private Thread? _socketThread;
    private readonly CSocketManager _socketManager = new();
    private volatile bool _blRunning;
    private bool _blNeedRun;

    /// <summary>How the thread waits before a pass; tests replace it to watch when the thread waits.</summary>
    internal BaseAction<int> Sleep;

    public CSocketThread()
    {
        Sleep = milliseconds => _socketManager.WaitForData(milliseconds);
    }

    public CSocketManager SocketManager => _socketManager;

    /// <summary>Set once the thread's loop has ended after <see cref="Stop"/>.</summary>
    internal ThreadStopped Stopped { get; } = new();

    public void StartThread()
    {
        if (_socketThread != null)
            return;
        _socketThread = new Thread(Run) { IsBackground = true, Name = "CSocketThread" };
        _blRunning = true;
        Stopped.Running(_socketThread);
        _socketThread.Start();
    }

    /// <summary>Ends the loop and closes every connection of the thread's manager; the thread is not waited for.</summary>
    public void Stop()
    {
        _blRunning = false;
        _socketManager.ClearSocket();
        _socketManager.Wake();
    }

    private void Run()
    {
        try
        {
            while (_blRunning)
                Step();
            _socketManager.CloseWake();
        }
        finally
        {
            Stopped.Set();
        }
    }

    /// <summary>One turn of the thread: the wait for readiness unless the last pass left bytes in the kernel, then a pass when there are entries.</summary>
    internal void Step()
    {
        try
        {
            if (!_blNeedRun)
                Sleep(IdleSleepMilliseconds);
            _blNeedRun = _socketManager.SocketCount > 0 && _socketManager.AnalyzeSocketData();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Wait after a failure so a fault that repeats every pass cannot spin the thread.
            _blNeedRun = false;
            GameDebug.LogError?.Invoke(string.Format("Socket thread excetion {0}", e.Message));
        }
    }
}
