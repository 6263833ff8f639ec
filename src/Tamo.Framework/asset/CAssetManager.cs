using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// Owns and paces the source pools: every physics step (every frame while the time scale is 0) it starts at most one
/// waiting source load and, every <see cref="CheckTimeSpace"/> seconds, runs the release passes; every frame it runs
/// the paced delivery step.
/// </summary>
public class CAssetManager : Component
{
    private static CAssetManager? _instance;

    private CBundleSourceManager? _bundleSourceManager;
    private CAssetBundleDataManager? _bundleDataManager;
    private CSourcePool? _sourcePool;
    private CDatatPoolManager? _dataPoolManager;
    public float CheckTimeSpace = 2f;
    /// <summary>How long an unused pool waits before the release pass removes it.</summary>
    public float PoolReleaseSpaceTime = 20f;
    // Real time of the last release pass: the passes keep their period whatever the frame and physics rates.
    private float _lastReleasePass;
    private int _lastStepFrame = -1;

    public static CAssetManager? Instance => _instance;
    public CAssetBundleDataManager? BundleDataManager => _bundleDataManager;
    public CBundleSourceManager? BundleSourceManager => _bundleSourceManager;
    public CSourcePool? SourcePool => _sourcePool;

    protected override void OnCreated()
    {
        if (_instance != null && _instance != this && EngineObject.IsAlive(_instance))
        {
            EngineLog.Error("多出地方挂上了CAssetManager组件");
            return;
        }
        _instance = this;
    }

    public void InitManagerData(BaseFunc<string, string>? getSourcePath)
    {
        _bundleSourceManager = new CBundleSourceManager();
        _bundleDataManager = new CAssetBundleDataManager();
        _sourcePool = new CSourcePool(_bundleSourceManager);
        _dataPoolManager = CDatatPoolManager.GetInstance();
        _bundleSourceManager.assetBundleDataManager = _bundleDataManager;
        _bundleSourceManager.GetSourcePath = getSourcePath;
        _lastReleasePass = Clock.RealTimeSinceStartup;
    }

    protected override void OnPhysicsStep()
    {
        _lastStepFrame = Clock.FrameCount;
        RunPacedStep();
    }

    private void RunPacedStep()
    {
        if (_sourcePool == null)
            return;
        LoadSource();
        _dataPoolManager?.CheckDestroyData();
        float now = Clock.RealTimeSinceStartup;
        if (now - _lastReleasePass >= CheckTimeSpace)
        {
            _lastReleasePass = now;
            _bundleSourceManager!.CheckReleaseSource();
            _sourcePool.CheckReleaseIntantiate(PoolReleaseSpaceTime);
            UnloadUnusedAssets();
        }
    }

    protected override void OnFrame()
    {
        // No physics step runs while the game's time stands still (a pause menu): loads and release passes go on
        // once per frame then, so a view asked for during a pause still arrives.
        if (Clock.TimeScale == 0f && _lastStepFrame != Clock.FrameCount)
            RunPacedStep();
        _sourcePool?.Update();
    }

    public object? GetSourceSync(string strBundelName, string strSourceName, bool blInstantiate) =>
        _sourcePool?.GetSourceSync(strBundelName, strSourceName, blInstantiate);

    /// <summary>Asynchronous request; <paramref name="loadLevel"/> is accepted for callers and not used.</summary>
    public void GetSourceASync(string strBundleName, string strSourceName, bool blInstantiate,
        BaseAction<object?, int, object?>? callBack, int param1, object? param2, int loadLevel, bool blQueue) =>
        _sourcePool?.GetSourceASync(strBundleName, strSourceName, blInstantiate, callBack, param1, param2, loadLevel, blQueue);

    /// <summary>Hands an object back; an empty name means the object's own name.</summary>
    public void UnuseSource(object target, string strSourceName)
    {
        if (string.IsNullOrEmpty(strSourceName))
            strSourceName = SourceInstances.NameOf(target);
        _sourcePool?.UnuseSource(target, strSourceName, 20f);
    }

    public bool CheckSource(string strSourceName) => _sourcePool?.CheckSource(strSourceName) ?? false;

    public bool CheckSourcePool(string strSourceName) => _sourcePool?.CheckSourcePool(strSourceName) ?? false;

    /// <summary>A synchronous load outside the pools: the bundle is kept loaded but not counted.</summary>
    public object? GetSource(string strBundleName, string strSourceName) =>
        _bundleDataManager?.LoadSync(strBundleName, true)?.LoadAsset(strSourceName);

    public void LoadSource()
    {
        var record = _bundleSourceManager?.GetLoadSource();
        if (record != null)
            StartTask(_bundleSourceManager!.LoadSource(record, this));
    }

    public void CallGC() => GC.Collect();

    public void UnloadUnusedAssets() => Bundle.UnloadUnusedAssets();

    public void Dispose()
    {
        _bundleDataManager?.ReleaseAll(true);
        _bundleDataManager = null;
        _bundleSourceManager?.Dispose();
        _bundleSourceManager = null;
        _sourcePool?.Dispose();
        _sourcePool = null;
        _dataPoolManager?.Dispose();
        _dataPoolManager = null;
        if (_instance == this)
            _instance = null;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this)
            _instance = null;
    }
}
