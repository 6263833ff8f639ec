using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The pool of one source: either the source itself is lent out (shared pool) or instances are made from it
/// and handed back for reuse (instantiated pool). Requests that arrive before the source is loaded wait here.
/// </summary>
public class PoolData
{
    private object? _objSource;
    private string _strSourceName = "";
    private Queue<IntantiateObjectData>? _queueObject;
    private int _recommend;
    private bool _blIntantiate;
    public LoadType SourceLoadType = LoadType.NONE;
    private readonly Queue<AssetLoadData> _queLoadData = new();
    public int LoadLevel = 1;
    private float _flReleaseTime;
    private float _flFirstReleaseTime;
    private BaseAction<AssetLoadData>? _frameInstantiateCallBack;
    public int FrameInstantiate;

    public object? ObjSource => _objSource;
    public string StrSourceName => _strSourceName;
    /// <summary>Instantiated pool: live instances, in use or pooled. Shared pool: users of the source.</summary>
    public int Recommend => _recommend;
    public bool BlIntantiate => _blIntantiate;
    public float FlReleaseTime => _flReleaseTime;
    public float FlFirstReleaseTime => _flFirstReleaseTime;

    public void InitPoolData(string strSourceName, bool blIntantiate, BaseAction<AssetLoadData>? frameInstantiateCall)
    {
        _strSourceName = strSourceName;
        _blIntantiate = blIntantiate;
        // A recycled record must not carry the counts and release times of the pool it served before.
        _recommend = 0;
        _flReleaseTime = 0;
        _flFirstReleaseTime = 0;
        _frameInstantiateCallBack = frameInstantiateCall;
        if (blIntantiate)
            _queueObject ??= new Queue<IntantiateObjectData>();
    }

    /// <summary>Pooled instances waiting for reuse.</summary>
    public int PoolCount() => _queueObject?.Count ?? 0;

    public void SetSource(object? data, bool blCallAffFinish)
    {
        _objSource = data;
        if (data == null)
            EngineLog.Error(string.Format("Can not load source {0}", _strSourceName));
        SourceLoadType = LoadType.LOAD_FINISH;
        if (blCallAffFinish)
            CallAllFinish();
    }

    public void CallAllFinish()
    {
        while (_queLoadData.Count > 0)
        {
            var request = _queLoadData.Dequeue();
            if (request.BlCreateQueue)
            {
                _frameInstantiateCallBack?.Invoke(request);
                continue;
            }
            CallLoadFinish(request);
        }
    }

    public void CallLoadFinish(AssetLoadData assetLoadData)
    {
        var callBack = assetLoadData.CallBack;
        int param1 = assetLoadData.Param1;
        object? param2 = assetLoadData.Param2;
        assetLoadData.Release();
        CDatatPoolManager.GetInstance().AssetLoadDataPool.Back(assetLoadData);
        callBack?.Invoke(GetObject(), param1, param2);
    }

    public object? GetObject()
    {
        if (_objSource == null)
        {
            EngineLog.Error("No source to get!");
            return null;
        }
        // A pool in use again starts its idle wait anew when it next falls unused.
        _flReleaseTime = 0;
        if (!_blIntantiate)
        {
            _recommend++;
            return _objSource;
        }
        object? result;
        if (_queueObject == null || _queueObject.Count == 0)
        {
            _recommend++;
            result = SourceInstances.Instantiate(_objSource);
        }
        else
        {
            var record = _queueObject.Dequeue();
            result = record.Target;
            record.Reset();
            CDatatPoolManager.GetInstance().IntantiateObjectDataPool.Back(record);
            _flFirstReleaseTime += 10f;
        }
        SourceInstances.NameLike(result, _objSource);
        return result;
    }

    public void BackObject(object target, float flReleaseTime, CObjectPool<IntantiateObjectData> cObjectPool)
    {
        if (!_blIntantiate)
        {
            _recommend--;
            return;
        }
        var record = cObjectPool.Get();
        record.Target = target;
        record.FlReleaseTime = flReleaseTime;
        (_queueObject ??= new Queue<IntantiateObjectData>()).Enqueue(record);
        if (_flFirstReleaseTime == 0)
            _flFirstReleaseTime = flReleaseTime;
    }

    public void AddLoadData(AssetLoadData assetLoadData) => _queLoadData.Enqueue(assetLoadData);

    /// <summary>Destroys pooled instances whose time has passed; true when the whole pool may go.</summary>
    public bool CheckRelease(float nowTime, float flReleaseSpace, CObjectPool<IntantiateObjectData> cObjectPool)
    {
        if (SourceLoadType != LoadType.LOAD_FINISH || FrameInstantiate > 0)
            return false;
        if (_blIntantiate && _queueObject != null && _flFirstReleaseTime != 0 && _flFirstReleaseTime <= nowTime)
        {
            while (_queueObject.Count > 0 && _queueObject.Peek().FlReleaseTime < nowTime)
            {
                var record = _queueObject.Dequeue();
                EngineLog.Log("destroy " + record.Target);
                SourceInstances.Destroy(record.Target);
                _recommend--;
                record.Reset();
                cObjectPool.Back(record);
            }
            _flFirstReleaseTime = _queueObject.Count > 0 ? _queueObject.Peek().FlReleaseTime : 0;
        }
        if (_recommend > 0)
            return false;
        if (_flReleaseTime != 0)
            return nowTime >= _flReleaseTime;
        _flReleaseTime = nowTime + flReleaseSpace;
        return false;
    }

    /// <summary>
    /// Clears the source, the queues and the state for reuse. Name, mode, counts and release times stay as they
    /// are: a reused record carries them into its next pool.
    /// </summary>
    public void Reset()
    {
        _objSource = null;
        _queueObject?.Clear();
        _queLoadData.Clear();
        _frameInstantiateCallBack = null;
        SourceLoadType = LoadType.NONE;
        FrameInstantiate = 0;
    }
}
