namespace Tamo.Framework;

/// <summary>
/// Runs passes of its own <see cref="CSocketManager"/> on a background thread: back to back while a
/// pass leaves bytes unread or unsent; otherwise it idles up to 50 ms, waking early when a connection
/// has bytes to read. Started once; not restarted after <see cref="Stop"/>.
/// </summary>
public class CSocketThread
{
    public const int IdleSleepMilliseconds = 50;

    private Thread? _socketThread;
    private readonly CSocketManager _socketManager = new();
    private volatile bool _blRunning;
    private bool _blNeedRun;

    /// <summary>How the thread idles; tests replace it to watch when the thread sleeps.</summary>
    internal BaseAction<int> Sleep;

    public CSocketThread()
    {
        Sleep = _socketManager.WaitForData;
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
    }

    private void Run()
    {
        try
        {
            while (_blRunning)
                Step();
        }
        finally
        {
            Stopped.Set();
        }
    }

    /// <summary>One turn of the thread: idle unless the last pass left work, then a pass when there are entries.</summary>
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
            // Idle after a failure so a fault that repeats every pass cannot spin the thread.
            _blNeedRun = false;
            GameDebug.LogError?.Invoke(string.Format("Socket thread excetion {0}", e.Message));
        }
    }
}
