using System.Text;

namespace Tamo.Framework;

/// <summary>
/// The local and the server version lists in memory, and the local list file kept in step with the
/// local one. The file is a journal: one appended, flushed line per finished download (a later line for a
/// bundle wins on reading), a full rewrite on request. A file the list no longer names is deleted only once
/// the file on disk names its replacement, so a crash or a full disk never leaves a row naming a deleted file.
/// File errors are logged, never thrown: the rows that did not reach the file are written by the next save.
/// </summary>
public class CAssetFileVersionManager : IDisposable
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private Dictionary<string, FileVersionData> _dicLocalFileVersion = new();
    private Dictionary<string, FileVersionData> _dicWebFileVersion = new();
    private string? _strLocalFilePath;
    private StreamWriter? _localFileWriter;
    // True while memory holds rows the file lacks (an append failed, or a row was set without one).
    private bool _unsaved;
    // Superseded bundle files waiting for a saved list that names their replacements.
    private readonly List<string> _deleteWhenSaved = [];

    public Dictionary<string, FileVersionData> LocalFileVersion
    {
        get => _dicLocalFileVersion;
        set => _dicLocalFileVersion = value;
    }

    public Dictionary<string, FileVersionData> WetFileVersion
    {
        get => _dicWebFileVersion;
        set => _dicWebFileVersion = value;
    }

    /// <summary>True when the local list file holds every local row (no append or save has failed since the last save).</summary>
    public bool LocalFileSaved => !_unsaved;

    /// <summary>The message of the last failed append or save of the local list, or null.</summary>
    public string? LastFileError { get; private set; }

    /// <summary>Opens the local list file for appending; a file error is thrown, since the update cannot go on without it.</summary>
    public void SetLocalFilePath(string strPath)
    {
        CloseLocalFile();
        if (!LocalPathGuard.TryWritePath(strPath, "SetLocalFilePath", out strPath))
        {
            _strLocalFilePath = null;
            return;
        }
        _strLocalFilePath = strPath;
        _localFileWriter = OpenAppender(strPath);
    }

    /// <summary>Appends one line and flushes it; a file error is logged and the row waits for the next full save.</summary>
    public void AppendFile(string strData)
    {
        if (_localFileWriter == null)
        {
            if (_strLocalFilePath != null)
                _unsaved = true;
            return;
        }
        try
        {
            _localFileWriter.Write(strData);
            _localFileWriter.Write('\n');
            _localFileWriter.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastFileError = e.Message;
            GameDebug.LogError?.Invoke($"cannot append to the local version list {_strLocalFilePath}: {e.Message}");
            _unsaved = true;
            // The half-written line is cut off by the next reader; the writer itself may be broken.
            DropWriter();
        }
    }

    /// <summary>
    /// Deletes a superseded bundle file now when the list file names every local row, else after the next
    /// successful <see cref="SaveFullLocalFile"/>. A file that cannot be deleted is logged and left.
    /// </summary>
    // Internal: a path from a script must never reach a delete.
    internal void DeleteWhenSaved(string path)
    {
        if (_unsaved)
            _deleteWhenSaved.Add(path);
        else
            DeleteBundleFile(path);
    }

    private static void DeleteBundleFile(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError?.Invoke($"cannot delete the superseded bundle file {path}: {e.Message}");
        }
    }

    /// <summary>Only the version numbers decide; a bundle the server does not list is never downloaded.</summary>
    public bool FileNeedUpdate(string strFileName)
    {
        if (!_dicWebFileVersion.TryGetValue(strFileName, out FileVersionData? web))
            return false;
        if (!_dicLocalFileVersion.TryGetValue(strFileName, out FileVersionData? local))
            return true;
        return local.Version != web.Version;
    }

    public void UpdateLocalToWebVersion(string strFileName, bool blSaveFile)
    {
        if (!_dicWebFileVersion.TryGetValue(strFileName, out FileVersionData? web))
        {
            GameDebug.LogFile?.Invoke(string.Format("UpdateLocalToWebVersion not find file {0}", strFileName));
            return;
        }
        if (_dicLocalFileVersion.TryGetValue(strFileName, out FileVersionData? local)
            && local.MD5 == web.MD5 && local.Version == web.Version)
            return;
        _dicLocalFileVersion[strFileName] = web;
        if (blSaveFile)
            AppendFile(web.Serial());
        else
            _unsaved = true;
    }

    public void UpdateLocalFileVersion(FileVersionData fileVersionData, bool blSaveFile)
    {
        _dicLocalFileVersion[fileVersionData.BundleName] = fileVersionData;
        if (blSaveFile)
            AppendFile(fileVersionData.Serial());
        else
            _unsaved = true;
    }

    public FileVersionData? GetLocalVersionData(string strFileName) => _dicLocalFileVersion.GetValueOrDefault(strFileName);

    public FileVersionData? GetWebVersionData(string strFileName) => _dicWebFileVersion.GetValueOrDefault(strFileName);

    public void SetLocalVersionData(Dictionary<string, FileVersionData> map) => _dicLocalFileVersion = map;

    /// <summary>
    /// Rewrites the local list as one line per local row, then reopens it for appending. The new
    /// content goes to a side file that replaces the list in one step, so a crash mid-write leaves
    /// the old journal rather than half a list. False, after a log line, when the file could not be
    /// written: the old list and the superseded bundle files stay, and a later save tries again.
    /// </summary>
    public bool SaveFullLocalFile()
    {
        if (_strLocalFilePath == null)
        {
            GameDebug.LogError?.Invoke("SaveFullLocalFile: no local version file path set");
            return false;
        }
        CloseLocalFile();
        string temp = _strLocalFilePath + ".saving";
        try
        {
            using (StreamWriter writer = OpenWriter(temp, append: false))
            {
                foreach (FileVersionData row in _dicLocalFileVersion.Values)
                {
                    writer.Write(row.Serial());
                    writer.Write('\n');
                }
            }
            File.Move(temp, _strLocalFilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastFileError = e.Message;
            GameDebug.LogError?.Invoke($"cannot save the local version list {_strLocalFilePath}: {e.Message}");
            _unsaved = true;
            DeleteBundleFile(temp);
            TryReopen();
            return false;
        }
        _unsaved = false;
        foreach (string path in _deleteWhenSaved)
            DeleteBundleFile(path);
        _deleteWhenSaved.Clear();
        TryReopen();
        return true;
    }

    private void TryReopen()
    {
        try
        {
            _localFileWriter = OpenAppender(_strLocalFilePath!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError?.Invoke($"cannot open the local version list {_strLocalFilePath}: {e.Message}");
        }
    }

    private void DropWriter()
    {
        try
        {
            _localFileWriter?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        _localFileWriter = null;
    }

    public void CloseLocalFile()
    {
        if (_localFileWriter == null)
            return;
        try
        {
            _localFileWriter.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError?.Invoke($"cannot flush the local version list {_strLocalFilePath}: {e.Message}");
            _unsaved = true;
        }
        DropWriter();
    }

    public void Dispose()
    {
        CloseLocalFile();
    }

    private static StreamWriter OpenWriter(string path, bool append) => new(path, append, Utf8NoBom);

    // An append after a torn last line (a crash mid-write) starts on a new line, so the torn piece stays
    // a line of its own, which the reader drops, instead of swallowing the new row.
    private static StreamWriter OpenAppender(string path)
    {
        var writer = OpenWriter(path, append: true);
        if (writer.BaseStream.Length > 0 && !EndsWithLineFeed(path))
        {
            writer.Write('\n');
            writer.Flush();
        }
        return writer;
    }

    private static bool EndsWithLineFeed(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        file.Seek(-1, SeekOrigin.End);
        return file.ReadByte() == '\n';
    }
}
