namespace Tamo.Framework;

/// <summary>
/// A pool that trims itself by half every <see cref="flReleaseSpaceTime"/> seconds, so a burst of
/// objects is given back to the collector over a few periods instead of being kept for ever.
/// </summary>
public class CObjectPool<T> where T : new()
{
    private readonly Queue<T> _queObjectPool = new();
    private float _flReleaseSpaceTime = 15f;
    private float _flNextReleaseTime;

    public CObjectPool(float nowTime)
    {
        _flNextReleaseTime = nowTime + _flReleaseSpaceTime;
    }

    public float flReleaseSpaceTime
    {
        get => _flReleaseSpaceTime;
        set => _flReleaseSpaceTime = value;
    }

    public int Count => _queObjectPool.Count;

    public T Get() => _queObjectPool.Count > 0 ? _queObjectPool.Dequeue() : new T();

    public void Back(T obj) => _queObjectPool.Enqueue(obj);

    public void CheckRelease(float time)
    {
        if (time < _flNextReleaseTime)
            return;
        int keep = _queObjectPool.Count / 2;
        while (_queObjectPool.Count > keep)
            _queObjectPool.Dequeue();
        // Trims stay on a fixed grid: a late check does not push the next one further out.
        _flNextReleaseTime += _flReleaseSpaceTime;
    }

    public void Release() => _queObjectPool.Clear();
}
