/*
 * Turns a request for a named source into an asset handed to a PoolData, and drops that asset once
 * it has gone unused long enough. GetAssetSourceAsync answers from the cache or queues a record;
 * CAssetManager then takes one record with GetLoadSource and runs LoadSource on it as a coroutine.
 * GetAssetSourceSync does the whole load within the call. Both routes end in UseSource, which also
 * cancels a pending release. SetSourceCanRelease starts the waiting time, and CheckReleaseSource
 * later removes the expired sources and lowers their bundle counters. assetBundleDataManager must
 * be assigned before anything is loaded.
 */
using System.Collections;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The loaded sources and the bundles they count against, the priority queues of waiting source loads and
/// the release times of unused sources.
/// </summary>
public class CBundleSourceManager
{
    /// <summary>
    /// Keyed by source name without the bundle, so one name stands for one source across all
    /// bundles.
    /// </summary>
    private readonly Dictionary<string, SourceCounterData> _dicSource = new();
    /// <summary>
    /// Source name to the real time from which it may be released; a source in use has no entry
    /// once UseSource has run.
    /// </summary>
    private readonly Dictionary<string, float> _dicReleaseSource = new();
    /// <summary>
    /// The index is the priority, and GetLoadSource reads from the highest index down.
    /// </summary>
    private readonly List<Queue<SourceLoadData>> _lstPrepareLoad = [];
    private readonly HashSet<string> _dicNotReleaseSource = [];
    /// <summary>
    /// Counts LoadSource coroutines past their cache check; each exit after the increment must
    /// lower it again, or the limit would fill up for good.
    /// </summary>
    private int _loadingCount;
    private int _maxLoadCount = 5;
    private readonly int _maxLoadLevel = 5;
    private float _flSourceReleaseSpaceTime = 20f;
    private readonly Queue<string> _tmpReleaseSource = new();
    public CAssetBundleDataManager? assetBundleDataManager;
    private BaseFunc<string, string>? _getSourcePath;
    private readonly CDatatPoolManager _datatPoolManager = CDatatPoolManager.GetInstance();

    public CBundleSourceManager()
    {
        // The bound is inclusive: a top level of 5 gives six queues, 0 to 5, so the clamped level
        // in GetAssetSourceAsync is always a valid index.
        for (int i = 0; i <= _maxLoadLevel; i++)
            _lstPrepareLoad.Add(new Queue<SourceLoadData>());
    }

    public Dictionary<string, float> dicReleaseSource => _dicReleaseSource;
    public int LoadingCount => _loadingCount;

    public int maxLoadCount
    {
        get => _maxLoadCount;
        set => _maxLoadCount = value;
    }

    public float flSourceReleaseSpaceTime
    {
        get => _flSourceReleaseSpaceTime;
        set => _flSourceReleaseSpaceTime = value;
    }

    public BaseFunc<string, string>? GetSourcePath
    {
        get => _getSourcePath;
        set => _getSourcePath = value;
    }

    /// <summary>The oldest waiting load of the highest non-empty queue, while fewer than the limit run.</summary>
    public SourceLoadData? GetLoadSource()
    {
        if (_loadingCount > _maxLoadCount)
            return null;
        for (int i = _lstPrepareLoad.Count - 1; i >= 0; i--)
            if (_lstPrepareLoad[i].Count > 0)
                return _lstPrepareLoad[i].Dequeue();
        return null;
    }

    public IEnumerator LoadSource(SourceLoadData sourceLoadData, Component runner)
    {
        // The source may have arrived while this record waited in its queue; it is then delivered
        // at once and takes no loading slot.
        if (_dicSource.TryGetValue(sourceLoadData.StrSourceName, out var loaded))
        {
            SourceLoadFinish(sourceLoadData, loaded);
            yield break;
        }
        _loadingCount++;
        string bundleName = sourceLoadData.StrBundleName;
        string sourceName = sourceLoadData.StrSourceName;
        var bundles = assetBundleDataManager!;
        if (bundles.GetAssetBundle(bundleName) == null)
            yield return runner.StartTask(bundles.CoroutineLoadBundle(bundleName));
        // Looked up again because the coroutine returns no bundle; null here means the load
        // failed.
        var bundle = bundles.GetAssetBundle(bundleName);
        if (bundle == null)
        {
            SourceLoadFinish(sourceLoadData, null);
            _loadingCount--;
            yield break;
        }
        // Only the bundle is asked under the mapped name; the cache and the release times keep
        // using the requested name.
        string askedName = _getSourcePath?.Invoke(sourceName) ?? sourceName;
        var op = bundle.LoadAssetAsync(askedName);
        yield return op;
        if (op.Asset == null)
        {
            EngineLog.Error(string.Format("asset null bundle = {0} source = {1}", bundleName, askedName));
            SourceLoadFinish(sourceLoadData, null);
        }
        else
        {
            // Another load of the same source may have finished during the yields. Reusing its
            // record keeps the bundles from being counted twice for one cached source.
            if (!_dicSource.TryGetValue(sourceName, out var source))
            {
                source = _datatPoolManager.sourceCounterData.Get();
                source.Reset();
                source.StrBundleName = bundleName;
                source.StrSourceName = sourceName;
                _dicSource[sourceName] = source;
                Count(source);
            }
            source.ObjData = op.Asset;
            SourceLoadFinish(sourceLoadData, source);
        }
        _loadingCount--;
    }

    public void GetAssetSourceAsync(string strBundleName, string strSourceName, PoolData poolData)
    {
        if (string.IsNullOrEmpty(strBundleName) || string.IsNullOrEmpty(strSourceName))
            return;
        if (_dicSource.TryGetValue(strSourceName, out var source))
        {
            UseSource(source, poolData);
            return;
        }
        var record = _datatPoolManager.freeLoadData.Get();
        record.PoolData = poolData;
        record.StrBundleName = strBundleName;
        record.StrSourceName = strSourceName;
        // Levels outside the range go to the nearest queue: 9 lands in queue 5 and -2 in queue 0.
        _lstPrepareLoad[Math.Clamp(poolData.LoadLevel, 0, _maxLoadLevel)].Enqueue(record);
    }

    /// <summary>
    /// Delivers before returning, or returns without calling the pool when the name, bundle or
    /// asset is missing. A bundle loaded here is counted only if the asset is found.
    /// </summary>
    public void GetAssetSourceSync(string strBundleName, string strSourceName, PoolData poolData)
    {
        if (string.IsNullOrEmpty(strBundleName))
            return;
        if (!_dicSource.TryGetValue(strSourceName, out var source))
        {
            var bundle = assetBundleDataManager!.LoadSync(strBundleName, true);
            if (bundle == null)
                return;
            object? asset = bundle.LoadAsset(strSourceName);
            if (asset == null)
                return;
            source = _datatPoolManager.sourceCounterData.Get();
            source.Reset();
            source.ObjData = asset;
            source.StrBundleName = strBundleName;
            source.StrSourceName = strSourceName;
            _dicSource[strSourceName] = source;
            Count(source);
        }
        UseSource(source, poolData);
    }

    // A source counts against its bundle and against the bundles the load manager loaded for its
    // dependencies, so those are released with it instead of staying until a restart.
    private void Count(SourceCounterData source)
    {
        // The list is kept on the record so that CheckReleaseSource lowers the same counters that
        // are raised here.
        source.DependBundles = CAssetLoadManager.Instance?.DependBundlesOf(source.StrBundleName) ?? [];
        assetBundleDataManager!.AddBundleCounter(source.StrBundleName);
        foreach (string depend in source.DependBundles)
            assetBundleDataManager.AddBundleCounter(depend);
    }

    public void UseSource(SourceCounterData sourceCounterData, PoolData poolData)
    {
        _dicReleaseSource.Remove(sourceCounterData.StrSourceName);
        poolData.SetSource(sourceCounterData.ObjData, true);
    }

    /// <summary>
    /// Recycles the request record and delivers the source; with a null source the pool gets no
    /// call.
    /// </summary>
    public void SourceLoadFinish(SourceLoadData sourceLoadData, SourceCounterData? sourceCounterData)
    {
        // Read before the record goes back to its free list, where another request can pick it up.
        var pool = sourceLoadData.PoolData;
        sourceLoadData.Release();
        _datatPoolManager.freeLoadData.Back(sourceLoadData);
        if (sourceCounterData != null && pool != null)
            UseSource(sourceCounterData, pool);
    }

    public bool CheckSource(string strSourceName) => _dicSource.ContainsKey(strSourceName);

    /// <summary>
    /// With the default 20 seconds, a source marked at 100 is released by the first pass at or
    /// after 120. Marking it again restarts the wait.
    /// </summary>
    public void SetSourceCanRelease(string strSourceName) =>
        _dicReleaseSource[strSourceName] = Clock.RealTimeSinceStartup + _flSourceReleaseSpaceTime;

    public void DelaytSourceReleaseTime(string strSourceName)
    {
        // Only a source already waiting is put off; adding an entry here would schedule the
        // release of one still in use.
        if (_dicReleaseSource.ContainsKey(strSourceName))
            _dicReleaseSource[strSourceName] = Clock.RealTimeSinceStartup + _flSourceReleaseSpaceTime;
    }

    public void CheckReleaseSource()
    {
        float now = Clock.RealTimeSinceStartup;
        // Expired names are gathered first, so the dictionary is not changed while it is being
        // enumerated.
        foreach (var pair in _dicReleaseSource)
            if (pair.Value <= now)
                _tmpReleaseSource.Enqueue(pair.Key);
        while (_tmpReleaseSource.Count > 0)
        {
            string name = _tmpReleaseSource.Dequeue();
            if (_dicSource.Remove(name, out var source))
            {
                // The counters are lowered while the record still holds its bundle names, before
                // it is reset and recycled.
                assetBundleDataManager?.DelBundleCounter(source.StrBundleName);
                foreach (string depend in source.DependBundles)
                    assetBundleDataManager?.DelBundleCounter(depend);
                source.Reset();
                _datatPoolManager.sourceCounterData.Back(source);
            }
            // Removed even when no source was cached under the name, or the stale entry would come
            // up in every pass.
            _dicReleaseSource.Remove(name);
        }
    }

    /// <summary>Names offered to scripts; no release step consults them.</summary>
    public void AddNotReleaseSource(string name) => _dicNotReleaseSource.Add(name);

    public void RemoveNotReleaseSource(string name) => _dicNotReleaseSource.Remove(name);

    /// <summary>
    /// Leaves the bundle counters alone; CAssetManager.Dispose calls ReleaseAll on the bundle
    /// manager before this.
    /// </summary>
    public void Dispose()
    {
        foreach (var source in _dicSource.Values)
        {
            source.Reset();
            _datatPoolManager.sourceCounterData.Back(source);
        }
        _dicSource.Clear();
        _dicReleaseSource.Clear();
        foreach (var queue in _lstPrepareLoad)
            queue.Clear();
        Bundle.UnloadUnusedAssets();
    }
}
