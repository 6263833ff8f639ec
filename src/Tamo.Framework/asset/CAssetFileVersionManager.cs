using System.Text;

namespace Tamo.Framework;

/// <summary>
/// The local and the server version lists in memory, and the local list file kept in step with the
/// local one: one appended line per finished download, a full rewrite on request.
/// </summary>
public class CAssetFileVersionManager : IDisposable
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private Dictionary<string, FileVersionData> _dicLocalFileVersion = new();
    private Dictionary<string, FileVersionData> _dicWebFileVersion = new();
    private string? _strLocalFilePath;
    private StreamWriter? _localFileWriter;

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

    public void SetLocalFilePath(string strPath)
    {
        CloseLocalFile();
        if (!LocalPathGuard.TryWritePath(strPath, "SetLocalFilePath", out strPath))
        {
            _strLocalFilePath = null;
            return;
        }
        _strLocalFilePath = strPath;
        _localFileWriter = OpenWriter(strPath, append: true);
    }

    public void AppendFile(string strData)
    {
        if (_localFileWriter == null)
            return;
        _localFileWriter.Write(strData);
        _localFileWriter.Write('\n');
        _localFileWriter.Flush();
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
    }

    public void UpdateLocalFileVersion(FileVersionData fileVersionData, bool blSaveFile)
    {
        _dicLocalFileVersion[fileVersionData.BundleName] = fileVersionData;
        if (blSaveFile)
            AppendFile(fileVersionData.Serial());
    }

    public FileVersionData? GetLocalVersionData(string strFileName) => _dicLocalFileVersion.GetValueOrDefault(strFileName);

    public FileVersionData? GetWebVersionData(string strFileName) => _dicWebFileVersion.GetValueOrDefault(strFileName);

    public void SetLocalVersionData(Dictionary<string, FileVersionData> map) => _dicLocalFileVersion = map;

    /// <summary>
    /// Rewrites the local list as one line per local row, then reopens it for appending. The new
    /// content goes to a side file that replaces the list in one step, so a crash mid-write leaves
    /// the old journal rather than half a list.
    /// </summary>
    public void SaveFullLocalFile()
    {
        if (_strLocalFilePath == null)
        {
            GameDebug.LogError?.Invoke("SaveFullLocalFile: no local version file path set");
            return;
        }
        CloseLocalFile();
        string temp = _strLocalFilePath + ".saving";
        using (StreamWriter writer = OpenWriter(temp, append: false))
        {
            foreach (FileVersionData row in _dicLocalFileVersion.Values)
            {
                writer.Write(row.Serial());
                writer.Write('\n');
            }
        }
        File.Move(temp, _strLocalFilePath, overwrite: true);
        _localFileWriter = OpenWriter(_strLocalFilePath, append: true);
    }

    public void CloseLocalFile()
    {
        if (_localFileWriter == null)
            return;
        _localFileWriter.Flush();
        _localFileWriter.Dispose();
        _localFileWriter = null;
    }

    public void Dispose()
    {
        CloseLocalFile();
    }

    private static StreamWriter OpenWriter(string path, bool append) => new(path, append, Utf8NoBom);
}
