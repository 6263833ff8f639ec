namespace Tamo.Framework;

/// <summary>
/// Queues log lines from any thread and writes them from its own thread every 100 ms.
/// Logging is only an append under a spin lock; the file is touched by the logging thread alone.
/// </summary>
public class LogService : CSingleInstance<LogService>
{
    private readonly CLogFile _LogFile = new();
    private readonly SpinLock _Lock = new();
    private List<LogStruct> _Logs = new();
    private volatile bool _isRunning;
    private Thread? _Thread;
    // Ends the thread's 100 ms wait at once on a stop, so a join does not wait out the pass.
    private readonly ManualResetEventSlim _stopped = new();

    /// <summary>The logging thread of the last start, for callers that wait for it to end.</summary>
    public Thread? LogThread => _Thread;

    /// <summary>Set once the logging thread has written its last lines and ended.</summary>
    internal ThreadStopped Stopped { get; } = new();

    public bool init(string LogFile, int MaxFileSize) => _LogFile.init(LogFile, MaxFileSize);

    public void setLogLevel(int level) => _LogFile.setLogLevel(level);

    /// <summary>Queues the line; one below the file's level is dropped here already, so a debug line costs nothing while debug is off.</summary>
    public void log(int level, string message)
    {
        if (level < _LogFile.LogLevel)
            return;
        var line = new LogStruct(DateTime.Now, message, level);
        _Lock.Lock();
        _Logs.Add(line);
        _Lock.UnLock();
    }

    /// <summary>Starts the logging thread; one still running from an earlier start is stopped and joined first.</summary>
    public void start()
    {
        if (_Thread is { IsAlive: true } running)
        {
            stop();
            running.Join(TimeSpan.FromSeconds(5));
        }
        _stopped.Reset();
        _Thread = new Thread(run) { IsBackground = true, Name = "LogService" };
        _isRunning = true;
        Stopped.Running(_Thread);
        _Thread.Start();
    }

    public void stop()
    {
        _isRunning = false;
        _stopped.Set();
    }

    public void clear()
    {
        _Lock.Lock();
        _Logs = new List<LogStruct>();
        _Lock.UnLock();
    }

    public void writeToFile()
    {
        _Lock.Lock();
        var lines = _Logs;
        if (lines.Count > 0)
            _Logs = new List<LogStruct>();
        _Lock.UnLock();
        if (lines.Count == 0)
            return;

        _LogFile.beginWrite();
        try
        {
            foreach (var line in lines)
                _LogFile.log(line.loglevel, line.message, line.time);
        }
        finally
        {
            _LogFile.commitWrite();
        }
    }

    public void run()
    {
        try
        {
            while (_isRunning)
            {
                WritePass();
                _stopped.Wait(100);
            }
            // Lines queued during the last sleep would otherwise be lost on a stop or a restart.
            WritePass();
        }
        finally
        {
            Stopped.Set();
        }
    }

    internal void WritePass()
    {
        try
        {
            writeToFile();
        }
        catch (Exception e)
        {
            clear();
            Console.WriteLine($"the log file {_LogFile.FileName} cannot be written, lines dropped: {e.Message}\n{e.StackTrace}");
        }
    }
}
