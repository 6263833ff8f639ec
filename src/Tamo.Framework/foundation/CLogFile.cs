using System.Globalization;
using System.Text;

namespace Tamo.Framework;

/// <summary>
/// Appends time-stamped lines to the log file. Before a file is opened, a file past the maximum
/// size is moved to the ".swp" name, so at most two generations exist.
/// </summary>
public class CLogFile
{
    public const int LOGLEVEL_DEBUG = 0;
    public const int LOGLEVEL_INFO = 1;
    public const int LOGLEVEL_WARN = 2;
    public const int LOGLEVEL_ERROR = 3;
    public const int LOGLEVEL_FATAL = 4;
    public const int MB = 1048576;

    private static readonly UTF8Encoding Utf8 = new(false);

    private int _LogLevel = LOGLEVEL_INFO;
    private int _MaxFileSize = 5 * MB;
    private FileStream? _FileStream;
    private bool _isBatch;
    private string _SaveFileName = "";

    public bool init(string SaveFile, int MaxFileSize)
    {
        if (!LocalPathGuard.TryWritePath(SaveFile, "CLogFile.init", out SaveFile))
            return false;
        _SaveFileName = SaveFile;
        _MaxFileSize = MaxFileSize;
        return true;
    }

    public void setLogLevel(int level) => _LogLevel = level;

    /// <summary>Lines below this level are dropped.</summary>
    public int LogLevel => _LogLevel;

    public string FileName => _SaveFileName;

    public void beginWrite() => _isBatch = true;

    public void commitWrite()
    {
        _isBatch = false;
        CloseFile();
    }

    public void log(int level, string message) => log(level, message, DateTime.Now);

    public void log(int level, string message, DateTime time)
    {
        if (level < _LogLevel)
            return;
        if (_FileStream == null)
        {
            MoveAsideWhenFull();
            _FileStream = new FileStream(_SaveFileName, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        saveToFile(level, message, time);
    }

    public void saveToFile(int level, string message, DateTime time)
    {
        try
        {
            var line = time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " : " + message + "\n";
            var bytes = Utf8.GetBytes(line);
            if (bytes.Length > 0)
                _FileStream?.Write(bytes, 0, bytes.Length);
        }
        catch (Exception e)
        {
            Console.WriteLine($"the log file {_SaveFileName} cannot be written: {e.Message}\n{e.StackTrace}");
        }
        if (!_isBatch)
            CloseFile();
    }

    private void MoveAsideWhenFull()
    {
        var file = new FileInfo(_SaveFileName);
        if (!file.Exists || file.Length <= _MaxFileSize)
            return;
        File.Move(_SaveFileName, _SaveFileName + ".swp", overwrite: true);
    }

    private void CloseFile()
    {
        try
        {
            _FileStream?.Dispose();
        }
        catch (IOException)
        {
            // A failed flush on close loses at most this batch; logging must never stop the game.
        }
        _FileStream = null;
    }
}
