/*
 * Keeps one shared set of object pools so that load requests and source records can be reused.
 * Users reach it through GetInstance, take objects with Get and return them with Back.
 * CAssetManager calls CheckDestroyData in its paced step and Dispose at shutdown.
 */
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>The free lists of the pipeline's small request and record objects.</summary>
public class CDatatPoolManager
{
    private static CDatatPoolManager? _instance;

    public CObjectPool<SourceLoadData> freeLoadData;
    public CObjectPool<SourceCounterData> sourceCounterData;
    public CObjectPool<AssetLoadData> AssetLoadDataPool;
    public CObjectPool<PoolData> PoolDataPool;
    public CObjectPool<IntantiateObjectData> IntantiateObjectDataPool;

    private CDatatPoolManager()
    {
        // One clock reading is shared, so the pools all start from the same time.
        float now = Clock.RealTimeSinceStartup;
        freeLoadData = new CObjectPool<SourceLoadData>(now);
        sourceCounterData = new CObjectPool<SourceCounterData>(now);
        AssetLoadDataPool = new CObjectPool<AssetLoadData>(now);
        PoolDataPool = new CObjectPool<PoolData>(now);
        IntantiateObjectDataPool = new CObjectPool<IntantiateObjectData>(now);
    }

    /// <summary>
    /// Created on first use; after Dispose the next call builds a new instance, while holders of
    /// the old reference keep the old one.
    /// </summary>
    public static CDatatPoolManager GetInstance() => _instance ??= new CDatatPoolManager();

    public void SetSourceCounterSpaceTime(float t) => sourceCounterData.flReleaseSpaceTime = t;

    public void SetLoaderSpaceTime(float t) => freeLoadData.flReleaseSpaceTime = t;

    public void SetAssetLoadDataSpaceTime(float t) => AssetLoadDataPool.flReleaseSpaceTime = t;

    public void CheckDestroyData()
    {
        float now = Clock.RealTimeSinceStartup;
        freeLoadData.CheckRelease(now);
        sourceCounterData.CheckRelease(now);
        AssetLoadDataPool.CheckRelease(now);
        PoolDataPool.CheckRelease(now);
        IntantiateObjectDataPool.CheckRelease(now);
    }

    public void Dispose()
    {
        freeLoadData.Release();
        sourceCounterData.Release();
        AssetLoadDataPool.Release();
        PoolDataPool.Release();
        IntantiateObjectDataPool.Release();
        // Only the current instance clears the field, so disposing an older one leaves its
        // successor in place.
        if (_instance == this)
            _instance = null;
    }
}
