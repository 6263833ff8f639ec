/*
 * Hands out assets through one PoolData per full asset name, created by the first request and kept
 * until CheckReleaseIntantiate drops it. GetSourceSync loads on the spot, while GetSourceASync
 * answers at once from a finished pool, parks the request in a pool still loading, or puts it in
 * the paced queue. Queued requests arrive only while Update keeps being called. The collections
 * are not locked, so calls must not overlap across threads.
 */
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>The source pools by full asset name, and the paced queue that delivers one request every few frames.</summary>
public class CSourcePool
{
    private readonly Dictionary<string, PoolData> _dicSourcePool = new();
    private readonly Queue<AssetLoadData> _queFrameInstantiateData = new();
    private readonly CDatatPoolManager _datatPoolManager = CDatatPoolManager.GetInstance();
    private CBundleSourceManager? _bundleSourceManager;
    /// <summary>
    /// Scratch list of names for CheckReleaseIntantiate, which drains it before returning.
    /// </summary>
    private readonly Queue<string> _queReleasePoolData = new();
    private int _frameCount;
    private readonly int _instantiateSpace = 10;

    public CSourcePool(CBundleSourceManager bundleSourceManager)
    {
        _bundleSourceManager = bundleSourceManager;
    }

    public Dictionary<string, PoolData> dicSourcePool => _dicSourcePool;
    public int FrameQueueCount => _queFrameInstantiateData.Count;

    /// <summary>
    /// The pool gets AddQueueFrameInstantiate as a delegate, so it can put requests into the paced
    /// queue itself.
    /// </summary>
    private PoolData NewPool(string strSourceName, bool blInstantiate)
    {
        var pool = _datatPoolManager.PoolDataPool.Get();
        pool.Reset();
        pool.InitPoolData(strSourceName, blInstantiate, AddQueueFrameInstantiate);
        return pool;
    }

    /// <summary>
    /// blInstantiate counts only when this call creates the pool; an existing pool keeps the mode
    /// it was created with.
    /// </summary>
    public object? GetSourceSync(string strBundelName, string strSourceName, bool blInstantiate)
    {
        if (!_dicSourcePool.TryGetValue(strSourceName, out var pool))
        {
            pool = NewPool(strSourceName, blInstantiate);
            _dicSourcePool[strSourceName] = pool;
        }
        // Also true for a pool whose asynchronous load is still pending, so the caller need not
        // wait for that load.
        if (pool.SourceLoadType != LoadType.LOAD_FINISH)
            _bundleSourceManager!.GetAssetSourceSync(strBundelName, strSourceName, pool);
        return pool.GetObject();
    }

    public void GetSourceASync(string strBundleName, string strSourceName, bool blInstantiate,
        BaseAction<object?, int, object?>? callBack, int param1, object? param2, int loadLevel, bool blQueue)
    {
        if (!_dicSourcePool.TryGetValue(strSourceName, out var pool))
        {
            pool = NewPool(strSourceName, blInstantiate);
            // Started only together with a new pool, so further requests for the same name join
            // the pending load instead of starting another.
            _bundleSourceManager!.GetAssetSourceAsync(strBundleName, strSourceName, pool);
            _dicSourcePool[strSourceName] = pool;
        }
        var request = GetAssetLoadData(strSourceName, callBack, param1, param2, blQueue);
        request.StrBundleName = strBundleName;
        if (blQueue)
        {
            // Counts requests waiting in the paced queue; Update takes one off just before it
            // delivers.
            pool.FrameInstantiate++;
            _queFrameInstantiateData.Enqueue(request);
            return;
        }
        if (pool.SourceLoadType != LoadType.LOAD_FINISH)
        {
            pool.AddLoadData(request);
            return;
        }
        // Answered at once: the record goes back before the callback runs.
        request.Release();
        _datatPoolManager.AssetLoadDataPool.Back(request);
        // Passes the method's own arguments, because the recycled record may already serve another
        // request.
        callBack?.Invoke(pool.GetObject(), param1, param2);
    }

    /// <summary>
    /// Fills a recycled record but leaves StrBundleName to the caller, as GetSourceASync does.
    /// </summary>
    public AssetLoadData GetAssetLoadData(string strSourceName, BaseAction<object?, int, object?>? callBack,
        int param1, object? param2, bool createQueue)
    {
        var request = _datatPoolManager.AssetLoadDataPool.Get();
        request.StrSourceName = strSourceName;
        request.CallBack = callBack;
        request.Param1 = param1;
        request.Param2 = param2;
        request.BlCreateQueue = createQueue;
        return request;
    }

    public void UnuseSource(object target, string strSourceName, float flReleaseTime)
    {
        if (!_dicSourcePool.TryGetValue(strSourceName, out var pool))
        {
            EngineLog.Error(string.Format("Unuse no pool object name {0} {1}", SourceInstances.NameOf(target), strSourceName));
            return;
        }
        // The pool receives a point in time, not a delay: at 100 s with flReleaseTime 5 it gets
        // 105.
        pool.BackObject(target, Clock.RealTimeSinceStartup + flReleaseTime, _datatPoolManager.IntantiateObjectDataPool);
    }

    public bool CheckSource(string strSourceName) =>
        _dicSourcePool.TryGetValue(strSourceName, out var pool) && pool.ObjSource != null;

    public bool CheckSourcePool(string strSourceName) =>
        _dicSourcePool.TryGetValue(strSourceName, out var pool) && pool.PoolCount() > 0;

    public void CheckReleaseIntantiate(float flReleaseSpace)
    {
        float now = Clock.RealTimeSinceStartup;
        // Names are only collected here, so the dictionary does not change while it is enumerated.
        foreach (var pair in _dicSourcePool)
            if (pair.Value.CheckRelease(now, flReleaseSpace, _datatPoolManager.IntantiateObjectDataPool))
                _queReleasePoolData.Enqueue(pair.Key);
        while (_queReleasePoolData.Count > 0)
        {
            string name = _queReleasePoolData.Dequeue();
            _bundleSourceManager?.SetSourceCanRelease(name);
            if (_dicSourcePool.Remove(name, out var pool))
            {
                pool.Reset();
                _datatPoolManager.PoolDataPool.Back(pool);
            }
        }
    }

    /// <summary>The paced step: one queued request every <c>_instantiateSpace</c> frames.</summary>
    public void Update()
    {
        if (_queFrameInstantiateData.Count == 0)
            return;
        // Counts only calls made with a non-empty queue: with a spacing of 10, nine calls return
        // here and the tenth delivers.
        if (++_frameCount < _instantiateSpace)
            return;
        _frameCount = 0;
        var request = _queFrameInstantiateData.Dequeue();
        if (!_dicSourcePool.TryGetValue(request.StrSourceName, out var pool) || pool.SourceLoadType != LoadType.LOAD_FINISH)
        {
            // A request whose pool is absent or unfinished goes to the back and uses up this turn,
            // so later requests can overtake it.
            _queFrameInstantiateData.Enqueue(request);
            return;
        }
        pool.FrameInstantiate--;
        pool.CallLoadFinish(request);
    }

    public void AddQueueFrameInstantiate(AssetLoadData assetLoadData) => _queFrameInstantiateData.Enqueue(assetLoadData);

    /// <summary>
    /// Queued requests are dropped without their callbacks, and with the manager gone no new asset
    /// can be loaded afterwards.
    /// </summary>
    public void Dispose()
    {
        _queFrameInstantiateData.Clear();
        _bundleSourceManager = null;
        _queReleasePoolData.Clear();
        foreach (var pool in _dicSourcePool.Values)
            pool.Reset();
        _dicSourcePool.Clear();
    }
}
