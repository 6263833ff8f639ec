using System.Collections;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The one entry point for loading an asset by its full asset name: finds its bundle in the asset table,
/// brings that bundle and the bundles of its dependencies up to date from the content server, then takes
/// the object from the source pools. Owns the version manager and the asset table.
/// </summary>
public class CAssetLoadManager : Component, ILoadAsset
{
    public static CAssetLoadManager? Instance;

    private CAssetFileVersionManager? _versionManager;
    private CAssetDependBundle? _assetDependBundle;
    private CFileDownLoad? _downLoadAsset;
    /// <summary>Handed-back scene objects are placed under this node.</summary>
    public Node? PoolTransform;
    /// <summary>Called with each loaded object; set from Lua.</summary>
    public BaseAction<object?>? ResetShaderFunc;
    /// <summary>Seconds waited once per dependency download still pending.</summary>
    public float WaitDownLoadTIme = 0.1f;
    /// <summary>Offered to Lua; no step reads it.</summary>
    public float GiveUpDownLoadTime = 60f;
    /// <summary>The path holder that names bundle files and addresses; set by the start-up.</summary>
    public CGamePath? GamePath;

    // Requests that found their bundle already downloading, answered when that download ends.
    private readonly Dictionary<string, List<BaseAction<bool>>> _dicWaitDownLoad = new();

    public CAssetFileVersionManager? VersionManager => _versionManager;
    public CAssetDependBundle? AssetDependBundle => _assetDependBundle;

    public CFileDownLoad? DownLoadAsset
    {
        get => _downLoadAsset;
        set => _downLoadAsset = value;
    }

    protected override void OnCreated() => Instance = this;

    public void Init()
    {
        Instance = this;
        GameDebug.LogError?.Invoke("CAssetLoadManager init");
        _versionManager = new CAssetFileVersionManager();
        _assetDependBundle = new CAssetDependBundle();
    }

    private static CAssetManager? Pools => CAssetManager.Instance;

    private bool NeedUpdate(string bundleName) => _versionManager?.FileNeedUpdate(bundleName) ?? false;

    public object? GetAssetSync(string strName)
    {
        var row = _assetDependBundle?.GetData(strName);
        if (row == null)
        {
            GameDebug.LogError?.Invoke(string.Format("Not find asset in bundle {0}", strName));
            return null;
        }
        var web = _versionManager?.GetWebVersionData(row.BundleName);
        if (web == null)
        {
            GameDebug.LogError?.Invoke(string.Format("Not find file version {0}", row.BundleName));
            return null;
        }
        if (NeedUpdate(row.BundleName))
            return null;
        LoadDependBundlesSync(web.Dependencies ?? [], row.BundleName);
        object? obj = Pools?.GetSourceSync(row.BundleName, strName, row.Instantiate);
        if (obj != null)
            ResetShaderFunc?.Invoke(obj);
        return obj;
    }

    public void GetAssetAsync(string strSourceName, BaseAction<object?, int>? callBack) =>
        GetAssetAsync(strSourceName, callBack, null, true, 0);

    public void GetAssetAsync(string strName, BaseAction<object?, int>? callBack, bool blInstantiateNow, int intParam) =>
        GetAssetAsync(strName, callBack, null, blInstantiateNow, intParam);

    public void GetAssetAsync(string strName, BaseAction<object?, int>? callBack, BaseAction? needDownLoadCall,
        bool blInstantiateNow, int intParam)
    {
        StartTask(DownLoad(strName, ok =>
        {
            if (ok && Row(strName) is { } row)
                LoadAsset(strName, row, callBack, blInstantiateNow, intParam);
        }, needDownLoadCall));
    }

    public void GetAssetCallObjectAsync(string strName, BaseAction<object?, int, object?>? callBack, int intParam, object? param2) =>
        GetAssetCallObjectAsync(strName, callBack, null, true, intParam, param2);

    public void GetAssetCallObjectAsync(string strName, BaseAction<object?, int, object?>? callBack, BaseAction? needDownLoadCall,
        bool blInstantiateNow, int intParam, object? param2)
    {
        StartTask(DownLoad(strName, ok =>
        {
            if (ok && Row(strName) is { } row)
                LoadAssetCallObject(strName, row, callBack, blInstantiateNow, intParam, param2);
        }, needDownLoadCall));
    }

    /// <summary>The table row of an asset whose bundle the server lists; looked up again after a download.</summary>
    private AssetData? Row(string strName)
    {
        var row = _assetDependBundle?.GetData(strName);
        return row != null && _versionManager?.GetWebVersionData(row.BundleName) != null ? row : null;
    }

    private void LoadAsset(string strName, AssetData row, BaseAction<object?, int>? callBack, bool blInstantiateNow, int intParam)
    {
        var pools = Pools;
        if (pools == null)
            return;
        if (blInstantiateNow && pools.CheckSource(strName))
        {
            object? obj = pools.GetSourceSync(row.BundleName, strName, row.Instantiate);
            ResetShaderFunc?.Invoke(obj as Node);
            callBack?.Invoke(obj, intParam);
            return;
        }
        BaseAction<object?, int, object?>? done = callBack == null ? null : (obj, p1, _) =>
        {
            ResetShaderFunc?.Invoke(obj);
            callBack(obj, p1);
        };
        pools.GetSourceASync(row.BundleName, strName, row.Instantiate, done, intParam, null, 5, !blInstantiateNow);
    }

    private void LoadAssetCallObject(string strName, AssetData row, BaseAction<object?, int, object?>? callBack,
        bool blInstantiateNow, int intParam, object? param2)
    {
        var pools = Pools;
        if (pools == null)
            return;
        if (blInstantiateNow && pools.CheckSource(strName))
        {
            if (callBack != null)
                callBack(pools.GetSourceSync(row.BundleName, strName, row.Instantiate), intParam, param2);
            return;
        }
        BaseAction<object?, int, object?>? done = callBack == null ? null : (obj, p1, p2) =>
        {
            ResetShaderFunc?.Invoke(obj);
            callBack(obj, p1, p2);
        };
        pools.GetSourceASync(row.BundleName, strName, row.Instantiate, done, intParam, param2, 5, !blInstantiateNow);
    }

    /// <summary>Brings the asset's bundle and its dependencies up to date; <paramref name="downLoadResult"/>(true) when it may load now.</summary>
    public IEnumerator DownLoad(string strName, BaseAction<bool>? downLoadResult, BaseAction? needDownLoadCall)
    {
        var row = _assetDependBundle?.GetData(strName);
        if (row == null)
        {
            GameDebug.LogError?.Invoke(string.Format("Not find asset in bundle {0}", strName));
            downLoadResult?.Invoke(false);
            yield break;
        }
        var web = _versionManager?.GetWebVersionData(row.BundleName);
        if (web == null)
        {
            GameDebug.LogError?.Invoke(string.Format("Not find file version {0}", row.BundleName));
            downLoadResult?.Invoke(false);
            yield break;
        }
        yield return StartTask(DownLoadDependAsset(web.Dependencies ?? [], needDownLoadCall, [row.BundleName]));
        yield return StartTask(LoadDependBundles(web.Dependencies ?? [], row.BundleName));
        if (!CheckSource(strName) && NeedUpdate(row.BundleName))
        {
            QueueDownLoad(web, success =>
            {
                DownLoadFinish(GamePath?.GetNewVersionPath(web.BundleName) ?? "", null, success, true);
            }, downLoadResult);
            downLoadResult?.Invoke(false);
            yield break;
        }
        downLoadResult?.Invoke(true);
    }

    /// <summary>The asset's bundle is queued or downloading now: a <see cref="DownLoad"/> that answered false
    /// answers once more when that download ends.</summary>
    public bool IsAssetDownLoading(string strName) =>
        _assetDependBundle?.GetData(strName) is { } row && IsDownLoading(row.BundleName);

    /// <summary>Queues the server version of a bundle. A request for a bundle already downloading waits for that download.</summary>
    private void QueueDownLoad(FileVersionData web, BaseAction<bool> finish, BaseAction<bool>? then)
    {
        if (_downLoadAsset == null || GamePath == null)
            return;
        string path = GamePath.GetNewVersionPath(web.BundleName);
        string url = GamePath.GetWebUrl(web.BundleName, web.MD5);
        if (path.Length == 0 || url.Length == 0)
            return;
        bool added = _downLoadAsset.AddDownLoad(path, url, web.LoadLevel, web.Size, (_, _, success) =>
        {
            finish(success);
            then?.Invoke(success);
            if (_dicWaitDownLoad.Remove(path, out var waiting))
                foreach (var w in waiting)
                    w(success);
        });
        if (!added && then != null && _downLoadAsset.CheckInDownLoadList(path))
        {
            if (!_dicWaitDownLoad.TryGetValue(path, out var waiting))
                _dicWaitDownLoad[path] = waiting = [];
            waiting.Add(then);
        }
    }

    public IEnumerator DownLoadDependAsset(string[] arrDepend, BaseAction? needDownLoadCall) =>
        DownLoadDependAsset(arrDepend, needDownLoadCall, []);

    /// <summary><paramref name="visited"/> holds the bundles already walked, so a ring of dependencies ends.</summary>
    private IEnumerator DownLoadDependAsset(string[] arrDepend, BaseAction? needDownLoadCall, HashSet<string> visited)
    {
        var remembered = new List<FileVersionData>();
        foreach (string name in arrDepend)
        {
            var row = _assetDependBundle?.GetData(name);
            if (row == null)
            {
                GameDebug.LogError?.Invoke(string.Format("LoadDependAsset not find asset {0}", name));
                continue;
            }
            var web = _versionManager?.GetWebVersionData(row.BundleName);
            if (web == null)
            {
                GameDebug.LogError?.Invoke(string.Format("Not find file version {0}", name));
                continue;
            }
            if (!visited.Add(row.BundleName))
                continue;
            if (NeedUpdate(row.BundleName))
            {
                GameDebug.Log?.Invoke(string.Format("DownLoadDependAsset AssetName={0} BundleName={1}", name, row.BundleName));
                remembered.Add(web);
                if (needDownLoadCall != null)
                {
                    needDownLoadCall();
                    needDownLoadCall = null;
                }
                QueueDownLoad(web, success =>
                    DownLoadFinish(GamePath?.GetNewVersionPath(web.BundleName) ?? "", null, success), null);
            }
            if (web.Dependencies is { Length: > 0 } inner)
                yield return StartTask(DownLoadDependAsset(inner, needDownLoadCall, visited));
        }
        foreach (var web in remembered)
        {
            if (!NeedUpdate(web.BundleName))
                continue;
            GameDebug.Log?.Invoke(string.Format("DownLoadDependAsset wait asset={0}", web.BundleName));
            yield return new WaitSeconds(WaitDownLoadTIme);
        }
    }

    /// <summary>
    /// Loads the dependency bundles of <paramref name="bundleName"/>, so the assets its templates and scenes name
    /// there resolve when they are built. A dependency still downloading is waited for; one that stays out of date
    /// (its download failed) is left out rather than loaded from its older file.
    /// </summary>
    private IEnumerator LoadDependBundles(string[] arrDepend, string bundleName)
    {
        var bundles = Pools?.BundleDataManager;
        if (bundles == null)
            yield break;
        foreach (string depend in DependBundles(arrDepend, bundleName))
        {
            while (NeedUpdate(depend) && IsDownLoading(depend))
                yield return null;
            if (!NeedUpdate(depend) && bundles.GetAssetBundle(depend) == null)
                yield return StartTask(bundles.CoroutineLoadBundle(depend));
        }
    }

    private void LoadDependBundlesSync(string[] arrDepend, string bundleName)
    {
        var bundles = Pools?.BundleDataManager;
        if (bundles == null)
            return;
        foreach (string depend in DependBundles(arrDepend, bundleName))
            if (!NeedUpdate(depend))
                bundles.LoadSync(depend, true);
    }

    /// <summary>The bundles the load manager loads before <paramref name="bundleName"/>: those of its dependencies, all the way down.</summary>
    public string[] DependBundlesOf(string bundleName) =>
        _versionManager?.GetWebVersionData(bundleName)?.Dependencies is { Length: > 0 } depends ? [.. DependBundles(depends, bundleName)] : [];

    private bool IsDownLoading(string bundleName) =>
        GamePath != null && _downLoadAsset != null && _downLoadAsset.CheckInDownLoadList(GamePath.GetNewVersionPath(bundleName));

    /// <summary>The bundles the assets <paramref name="arrDepend"/> live in, each after its own dependencies; a ring ends at the bundle met first.</summary>
    private List<string> DependBundles(string[] arrDepend, string bundleName)
    {
        var order = new List<string>();
        AddDependBundles(arrDepend, [bundleName], order);
        return order;
    }

    private void AddDependBundles(string[] arrDepend, HashSet<string> visited, List<string> order)
    {
        foreach (string name in arrDepend)
        {
            var row = _assetDependBundle?.GetData(name);
            if (row == null || !visited.Add(row.BundleName))
                continue;
            if (_versionManager?.GetWebVersionData(row.BundleName)?.Dependencies is { Length: > 0 } inner)
                AddDependBundles(inner, visited, order);
            order.Add(row.BundleName);
        }
    }

    public void DownLoadFinish(string fileName, Bundle? ab, bool success) => DownLoadFinish(fileName, ab, success, true);

    /// <summary>
    /// A finished bundle download: the local row becomes the server's (appended to the local list with
    /// <paramref name="blSaveFile"/>), and the older file of the bundle is deleted once a saved list names
    /// the new one. File errors are logged, never thrown.
    /// </summary>
    public void DownLoadFinish(string fileName, Bundle? ab, bool success, bool blSaveFile)
    {
        if (!success)
        {
            GameDebug.LogException?.Invoke(string.Format("down load file={0} fail", fileName));
            return;
        }
        if (GamePath == null || _versionManager == null)
            return;
        string bundle = GamePath.LocalPathToBundleName(fileName);
        string oldPath = GamePath.GetBundlePath(bundle);
        var local = _versionManager.GetLocalVersionData(bundle);
        var web = _versionManager.GetWebVersionData(bundle);
        _versionManager.UpdateLocalToWebVersion(bundle, blSaveFile);
        // Only files of the writable bundle folder are ever deleted; a shipped copy stays in the package.
        if (local != null && web != null && local.MD5 != web.MD5 && oldPath.Length > 0
            && oldPath.StartsWith(GamePath.UpdateBundelPath, StringComparison.Ordinal)
            && LocalPathGuard.TryWritePath(oldPath, "DownLoadFinish", out oldPath))
            _versionManager.DeleteWhenSaved(oldPath);
    }

    public void AddDownLoadAsset(string bundleName)
    {
        var web = _versionManager?.GetWebVersionData(bundleName);
        if (web == null || _downLoadAsset == null)
            return;
        QueueDownLoad(web, success => DownLoadFinish(GamePath?.GetNewVersionPath(bundleName) ?? "", null, success), null);
    }

    /// <summary>Fetches a bundle into memory and adds it to <paramref name="dicBundleData"/> under its name.</summary>
    public IEnumerator AsyncWebDownLoad(string strBundleName, string url, Dictionary<string, Bundle> dicBundleData)
    {
        if (!LocalPathGuard.TryReadAddress(url, "AsyncWebDownLoad", out url))
            yield break;
        using var request = CDownLoadLimits.Limit(WebRequest.GetBundle(url));
        request.Send();
        yield return request;
        if (request.Result != WebResult.Success)
        {
            EngineLog.Error(GetType().Name + "/ERROR/" + (request.Error ?? request.Result.ToString()));
            yield break;
        }
        if (request.OpenBundle() is { } bundle && !dicBundleData.TryAdd(strBundleName, bundle))
            bundle.Unload(true);
    }

    public void UnuseSource(object target, string strPath)
    {
        if (string.IsNullOrEmpty(strPath))
        {
            GameDebug.LogError?.Invoke("Can not unuse asset " + SourceInstances.NameOf(target));
            return;
        }
        Pools?.UnuseSource(target, strPath);
        if (target is Node node && PoolTransform != null)
            node.SetParent(PoolTransform);
    }

    public bool CheckSource(string strSourceName) => Pools?.CheckSource(strSourceName) ?? false;

    /// <summary>An instance of the built-in template at <paramref name="path"/>, or null.</summary>
    public Node? ResourceLoad(string path) => BuiltInAssets.Load<NodeTemplate>(path)?.Instantiate();

    public void Dispose()
    {
        _versionManager?.Dispose();
        _versionManager = null;
        _assetDependBundle?.SetAssetBundleData([]);
        _assetDependBundle = null;
        _downLoadAsset?.Dispose();
        _downLoadAsset = null;
        _dicWaitDownLoad.Clear();
        Pools?.Dispose();
        PoolTransform = null;
        ResetShaderFunc = null;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
            Instance = null;
    }
}
