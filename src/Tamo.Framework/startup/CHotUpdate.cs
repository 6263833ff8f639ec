using System.Collections;
using System.Text;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The content update the start-up controller runs before Lua: makes sure a local version list exists (copied
/// from the app's shipped list on the first run), fetches the server's version, asset and preload lists,
/// downloads every changed bundle and every preload bundle that is missing or changed with progress on the
/// start screen, and rewrites the local list once all downloads have ended. Each finished download is appended
/// to the local list at once, so a quit mid-update keeps what finished. A failed download, or a server list
/// that does not arrive, shows the exit alert; the others go on and the start-up continues underneath it.
/// A file error (a full disk, an unreadable list, a read-only data folder) ends the update with the exit
/// alert and one log line saying why: <see cref="Failed"/> is then true.
/// </summary>
public class CHotUpdate(CAssetLoadManager loadManager, CGamePath gamePath, FileReader fileReader)
{
    private int _haveDownLoad;
    private int _needCount;

    /// <summary>Shows the finished downloads over the total: the start screen's UpdateProgress.</summary>
    public BaseAction<int, int>? UpdateProgress;

    /// <summary>Shows the exit alert.</summary>
    public BaseAction? ShowExit;

    /// <summary>Attempts at the final save of the local list, one second apart, before the update gives up.</summary>
    public const int SaveAttempts = 3;

    /// <summary>
    /// Seconds between two looks for the end of the downloads (real time); 0 or less looks every frame, so the
    /// start-up goes on in the frame after the last file.
    /// </summary>
    public float EndCheckSpace { get; init; } = 1f;

    public int HaveDownLoad => _haveDownLoad;
    public int NeedCount => _needCount;

    /// <summary>True when a file error ended the update: the content on disk may be stale or missing.</summary>
    public bool Failed { get; private set; }

    public IEnumerator UpdateVersion() => Guard(RunUpdate());

    // The server's three lists do not depend on each other: they are sent at once and read in their order,
    // so a distant server costs one round trip for them, not three.
    private WebRequest? _sentVersion, _sentDepend;

    private IEnumerator RunUpdate()
    {
        var versionFile = new CVersionFile();
        string preloadUrl = gamePath.AssetUrl + versionFile.PreloadFileName + "?" + fileReader.GetTimeParam();
        _sentVersion = fileReader.SendFileRequest(gamePath.AssetUrl + versionFile.VersionFileName + "?" + fileReader.GetTimeParam());
        _sentDepend = fileReader.SendFileRequest(gamePath.AssetUrl + versionFile.AssetDependFileName + "?" + fileReader.GetTimeParam());
        var sentPreload = fileReader.SendFileRequest(preloadUrl);
        try
        {
            yield return GetAssetVersion(fileReader, versionFile);
            if (Failed)
                yield break;
            var preload = new Dictionary<string, bool>();
            var received = sentPreload;
            sentPreload = null;
            yield return fileReader.ReceiveFileBytes(received, preloadUrl,
                bytes => preload = AnalyzePreload(bytes == null ? "" : Encoding.UTF8.GetString(bytes)));
            yield return UpdateAsset(preload);
        }
        finally
        {
            sentPreload?.Dispose();
            TakeSent(ref _sentVersion)?.Dispose();
            TakeSent(ref _sentDepend)?.Dispose();
        }
    }

    private static WebRequest? TakeSent(ref WebRequest? sent)
    {
        var taken = sent;
        sent = null;
        return taken;
    }

    // A list the update sent ahead, or a request sent now when the lists are asked for on their own.
    private IEnumerator ReceiveList(FileReader reader, ref WebRequest? sent, string fileName, BaseAction<byte[]?> callBack)
    {
        string url = gamePath.AssetUrl + fileName + "?" + reader.GetTimeParam();
        return reader.ReceiveFileBytes(TakeSent(ref sent) ?? reader.SendFileRequest(url), url, callBack);
    }

    // Runs the routine and the routines it yields itself, so a file error raised anywhere in them (or in
    // a callback they call) ends the update with the alert and the reason instead of a stack trace.
    private IEnumerator Guard(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        try
        {
            while (stack.Count > 0)
            {
                object? current = null;
                bool moved;
                string? failure = null;
                try
                {
                    moved = stack.Peek().MoveNext();
                    if (moved)
                        current = stack.Peek().Current;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    moved = false;
                    failure = e.Message;
                }
                if (failure != null)
                {
                    Fail(failure);
                    yield break;
                }
                if (!moved)
                    (stack.Pop() as IDisposable)?.Dispose();
                else if (current is IEnumerator nested && current is not FrameTask)
                    stack.Push(nested);
                else
                    yield return current;
            }
        }
        finally
        {
            // Stopped or failed midway: the routines still open release what they hold (their web requests).
            while (stack.Count > 0)
                (stack.Pop() as IDisposable)?.Dispose();
        }
    }

    private void Fail(string why)
    {
        if (Failed)
            return;
        Failed = true;
        GameDebug.LogError?.Invoke("the content update failed: " + why);
        ShowExit?.Invoke();
    }

    public IEnumerator GetAssetVersion(FileReader reader, CVersionFile versionFile)
    {
        GameDebug.Log?.Invoke("---------GetAssetVersion------");
        var versionManager = loadManager.VersionManager!;
        gamePath.VersionManager = versionManager;
        string localList = gamePath.UpdateBundelPath + versionFile.VersionFileName;
        if (!LocalPathGuard.TryWritePath(localList, "GetAssetVersion", out localList))
        {
            Fail($"the local version list {gamePath.UpdateBundelPath + versionFile.VersionFileName} is outside the game's folders");
            yield break;
        }
        if (!gamePath.CheckFileUpatePath(versionFile.VersionFileName))
        {
            GameDebug.Log?.Invoke("---------GetAssetVersion------ Copy");
            yield return reader.ReadFileBytes(gamePath.ApkWebRequestPath + CVersionFile.BundleFolder + "/" + versionFile.VersionFileName, true, bytes =>
            {
                var shipped = ReadList(bytes, "the shipped version list", versionFile.ReadVersion);
                if (shipped == null)
                    return;
                var text = new StringBuilder();
                foreach (var row in shipped.Values)
                    text.Append(row.Serial()).Append('\n');
                // Through a side file, so a crash mid-write leaves no half list that later runs would trust.
                string temp = localList + ".saving";
                File.WriteAllText(temp, text.ToString(), new UTF8Encoding(false));
                File.Move(temp, localList, overwrite: true);
                versionManager.LocalFileVersion = shipped;
            });
        }
        else
            versionManager.LocalFileVersion = versionFile.ReadVersionFile(localList);
        GameDebug.Log?.Invoke("---------GetAssetVersion------ SetLocal");
        versionManager.SetLocalFilePath(localList);

        yield return ReceiveList(reader, ref _sentVersion, versionFile.VersionFileName, bytes =>
        {
            var web = ReadList(bytes, "the server's version list", versionFile.ReadVersion);
            if (web == null)
            {
                ServerListMissing("the server's version list");
                return;
            }
            GameDebug.Log?.Invoke("---------GetAssetVersion------ SetWeb");
            versionManager.WetFileVersion = web;
        });
        yield return ReceiveList(reader, ref _sentDepend, versionFile.AssetDependFileName, bytes =>
        {
            var table = ReadList(bytes, "the server's asset table", versionFile.ReadAssetDepend);
            if (table == null)
            {
                ServerListMissing("the server's asset table");
                return;
            }
            GameDebug.Log?.Invoke("---------GetAssetVersion------ SetWebDepend");
            loadManager.AssetDependBundle!.SetAssetBundleData(table);
        });
    }

    // Without the server's lists the content cannot be checked, and on a first run there is none at all:
    // the player is told, as for a failed download, and the start-up goes on underneath the alert.
    private void ServerListMissing(string what)
    {
        GameDebug.LogError?.Invoke($"{what} did not arrive or cannot be read: the content is not brought up to date");
        ShowExit?.Invoke();
    }

    /// <summary>A list that did not arrive or cannot be read is logged and leaves its table as it was.</summary>
    private static Dictionary<string, T>? ReadList<T>(byte[]? bytes, string what, Func<byte[], Dictionary<string, T>> read)
    {
        if (bytes == null)
            return null;
        try
        {
            return read(bytes);
        }
        catch (InvalidDataException e)
        {
            GameDebug.LogError?.Invoke($"{what} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The preload set in order: each listed server bundle, then the bundles of its dependencies.</summary>
    public Dictionary<string, bool> AnalyzePreload(string data)
    {
        var set = new Dictionary<string, bool>();
        var versionManager = loadManager.VersionManager!;
        var table = loadManager.AssetDependBundle!;
        foreach (string piece in data.Split('\n'))
        {
            var row = versionManager.GetWebVersionData(piece);
            if (row == null)
                continue;
            set.TryAdd(row.BundleName, true);
            foreach (string dependency in row.Dependencies ?? [])
                if (table.GetData(dependency) is { } asset)
                    set.TryAdd(asset.BundleName, true);
        }
        return set;
    }

    public IEnumerator UpdateAsset(Dictionary<string, bool> dicPreloadAsset)
    {
        GameDebug.Log?.Invoke("---------UpdateAsset------ ");
        var versionManager = loadManager.VersionManager!;
        var downloader = loadManager.DownLoadAsset;
        if (downloader == null)
        {
            GameDebug.LogError?.Invoke("no downloader is set on the asset load manager: no bundle was updated");
            yield return SaveLocalList(versionManager);
            yield break;
        }
        downloader.WebBasePath = gamePath.AssetUrl;
        downloader.DownLoadPath = gamePath.UpdateBundelPath;
        RemoveLeftoverTemporaries();
        _haveDownLoad = 0;
        _needCount = 0;

        var list = new List<string>();
        foreach (string name in versionManager.WetFileVersion.Keys)
            if (FileNeedUpdateStartUp(name, versionManager) || FileIsGone(name, versionManager))
            {
                list.Add(name);
                dicPreloadAsset.Remove(name);
            }
        foreach (string name in dicPreloadAsset.Keys)
            if (FileNeedDownLoadStartUp(name, versionManager))
                list.Add(name);

        _needCount = list.Count;
        foreach (string bundle in list)
        {
            var row = versionManager.GetWebVersionData(bundle)!;
            string url = gamePath.GetWebUrl(bundle, row.MD5);
            GameDebug.Log?.Invoke("update url " + url);
            string path = gamePath.GetNewVersionPath(bundle);
            // A name the path guard refused has no path or address: it counts as a failed download.
            if (url.Length == 0 || path.Length == 0 || !downloader.AddDownLoad(path, url, 1, row.Size, OnDownLoadEnd))
                ShowExit?.Invoke();
        }
        while (downloader.DownLoadCount > 0)
            yield return EndCheckSpace > 0 ? new WaitRealSeconds(EndCheckSpace) : null;
        yield return SaveLocalList(versionManager);
    }

    // The journal already names every finished download; the full save compacts it and lets the superseded
    // files go. A save that fails keeps those files and is tried again; past the last attempt it is a file error.
    private IEnumerator SaveLocalList(CAssetFileVersionManager versionManager)
    {
        for (int attempt = 1; !versionManager.SaveFullLocalFile(); attempt++)
        {
            if (attempt >= SaveAttempts)
            {
                Fail($"the local version list could not be saved after {SaveAttempts} attempts: {versionManager.LastFileError}");
                yield break;
            }
            yield return new WaitRealSeconds(1f);
        }
        RemoveSupersededFiles(versionManager);
    }

    // A run killed between a row's append and the delete of the file it replaced leaves that file behind.
    // Once the saved list names every bundle's current file, the other "{name}_{md5}.ab" files of the
    // listed bundles in the writable folder are such leftovers.
    private void RemoveSupersededFiles(CAssetFileVersionManager versionManager)
    {
        foreach (var folder in versionManager.LocalFileVersion.Values.GroupBy(row => Path.GetDirectoryName(gamePath.UpdateBundelPath + row.BundleName)!))
        {
            if (!Directory.Exists(folder.Key))
                continue;
            var current = folder.ToDictionary(row => Path.GetFileName(row.BundleName) + "_", row => row.MD5);
            foreach (string file in Directory.EnumerateFiles(folder.Key, "*." + gamePath.BundleEndName))
            {
                string name = Path.GetFileName(file);
                int cut = name.LastIndexOf('_');
                if (cut < 0 || !current.TryGetValue(name[..(cut + 1)], out string? md5))
                    continue;
                string digest = name[(cut + 1)..^(gamePath.BundleEndName.Length + 1)];
                if (digest != md5 && digest.Length == 32 && digest.All(Uri.IsHexDigit))
                    versionManager.DeleteWhenSaved(file);
            }
        }
    }

    private void OnDownLoadEnd(string fileName, Bundle? bundle, bool success)
    {
        if (!success)
        {
            ShowExit?.Invoke();
            return;
        }
        loadManager.DownLoadFinish(fileName, null, true, true);
        _haveDownLoad++;
        UpdateProgress?.Invoke(_haveDownLoad, _needCount);
    }

    // Nothing is downloading yet: a ".downloading" file now is what a killed run left mid-transfer.
    private void RemoveLeftoverTemporaries()
    {
        if (!Directory.Exists(gamePath.UpdateBundelPath))
            return;
        foreach (string temp in Directory.EnumerateFiles(gamePath.UpdateBundelPath, "*.downloading", SearchOption.AllDirectories))
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameDebug.LogError?.Invoke($"cannot delete the left-over download {temp}: {e.Message}");
            }
        }
    }

    /// <summary>The local row is current but its file is in neither bundle folder (deleted, or never landed): fetch it again.</summary>
    private bool FileIsGone(string name, CAssetFileVersionManager versionManager)
    {
        if (versionManager.GetLocalVersionData(name) == null || versionManager.GetWebVersionData(name) == null)
            return false;
        string path = gamePath.GetBundlePath(name);
        if (path.Length == 0 || File.Exists(BundlePath.ToFile(path)))
            return false;
        GameDebug.LogError?.Invoke($"the file of bundle {name} is missing: it is fetched again");
        return true;
    }

    /// <summary>Both lists hold the bundle and their versions differ.</summary>
    public static bool FileNeedUpdateStartUp(string name, CAssetFileVersionManager versionManager) =>
        versionManager.GetLocalVersionData(name) is { } local && versionManager.GetWebVersionData(name) is { } web
        && local.Version != web.Version;

    /// <summary>The server lists the bundle and the local list lacks it or holds another version.</summary>
    public static bool FileNeedDownLoadStartUp(string name, CAssetFileVersionManager versionManager) =>
        versionManager.GetWebVersionData(name) is { } web
        && (versionManager.GetLocalVersionData(name) is not { } local || local.Version != web.Version);
}
