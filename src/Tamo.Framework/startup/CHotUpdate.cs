using System.Collections;
using System.Text;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The content update the start-up controller runs before Lua: makes sure a local version list exists (copied
/// from the app's shipped list on the first run), fetches the server's version, asset and preload lists,
/// downloads every changed bundle and every preload bundle that is missing or changed with progress on the
/// start screen, and rewrites the local list once all downloads have ended. A failed download, or a server list
/// that does not arrive, shows the exit alert; the others go on and the start-up continues underneath it.
/// </summary>
public class CHotUpdate(CAssetLoadManager loadManager, CGamePath gamePath, FileReader fileReader)
{
    private int _haveDownLoad;
    private int _needCount;

    /// <summary>Shows the finished downloads over the total: the start screen's UpdateProgress.</summary>
    public BaseAction<int, int>? UpdateProgress;

    /// <summary>Shows the exit alert.</summary>
    public BaseAction? ShowExit;

    /// <summary>
    /// Seconds between two looks for the end of the downloads (real time); 0 or less looks every frame, so the
    /// start-up goes on in the frame after the last file.
    /// </summary>
    public float EndCheckSpace { get; init; } = 1f;

    public int HaveDownLoad => _haveDownLoad;
    public int NeedCount => _needCount;

    public IEnumerator UpdateVersion()
    {
        var versionFile = new CVersionFile();
        yield return GetAssetVersion(fileReader, versionFile);
        var preload = new Dictionary<string, bool>();
        yield return fileReader.RequestFile(gamePath.AssetUrl + versionFile.PreloadFileName + "?" + fileReader.GetTimeParam(),
            text => preload = AnalyzePreload(text));
        yield return UpdateAsset(preload);
    }

    public IEnumerator GetAssetVersion(FileReader reader, CVersionFile versionFile)
    {
        GameDebug.Log?.Invoke("---------GetAssetVersion------");
        var versionManager = loadManager.VersionManager!;
        gamePath.VersionManager = versionManager;
        string localList = gamePath.UpdateBundelPath + versionFile.VersionFileName;
        if (!LocalPathGuard.TryWritePath(localList, "GetAssetVersion", out localList))
        {
            ShowExit?.Invoke();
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
                File.WriteAllText(localList, text.ToString(), new UTF8Encoding(false));
                versionManager.LocalFileVersion = shipped;
            });
        }
        else
            versionManager.LocalFileVersion = versionFile.ReadVersionFile(localList);
        GameDebug.Log?.Invoke("---------GetAssetVersion------ SetLocal");
        versionManager.SetLocalFilePath(localList);

        yield return reader.RequestFileBytes(gamePath.AssetUrl + versionFile.VersionFileName + "?" + reader.GetTimeParam(), bytes =>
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
        yield return reader.RequestFileBytes(gamePath.AssetUrl + versionFile.AssetDependFileName + "?" + reader.GetTimeParam(), bytes =>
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
            versionManager.SaveFullLocalFile();
            yield break;
        }
        downloader.WebBasePath = gamePath.AssetUrl;
        downloader.DownLoadPath = gamePath.UpdateBundelPath;
        _haveDownLoad = 0;
        _needCount = 0;

        var list = new List<string>();
        foreach (string name in versionManager.WetFileVersion.Keys)
            if (FileNeedUpdateStartUp(name, versionManager))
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
            if (url.Length == 0 || path.Length == 0 || !downloader.AddDownLoad(path, url, 1, OnDownLoadEnd))
                ShowExit?.Invoke();
        }
        while (downloader.DownLoadCount > 0)
            yield return EndCheckSpace > 0 ? new WaitRealSeconds(EndCheckSpace) : null;
        versionManager.SaveFullLocalFile();
    }

    private void OnDownLoadEnd(string fileName, Bundle? bundle, bool success)
    {
        if (!success)
        {
            ShowExit?.Invoke();
            return;
        }
        loadManager.DownLoadFinish(fileName, null, true, false);
        _haveDownLoad++;
        UpdateProgress?.Invoke(_haveDownLoad, _needCount);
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
