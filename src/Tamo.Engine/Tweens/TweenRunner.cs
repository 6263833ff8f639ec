namespace Tamo.Engine;

/// <summary>
/// The running tweens and the pool of killed ones. A pass advances the tweens that were running when it began
/// (one made meanwhile first moves in the next pass); killed tweens leave the list at the end of a pass, so a
/// callback may kill any tween, its own included, while the list is walked.
/// </summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> _active = new(256);
    private readonly Dictionary<Type, Stack<Tween>> _pool = [];
    private int _leaving;
    private bool _running;

    public int ActiveCount => _active.Count - _leaving;

    public List<Tween> Active => _active;

    public T Take<T>() where T : Tween, new()
    {
        T t = _pool.TryGetValue(typeof(T), out var stack) && stack.Count > 0 ? (T)stack.Pop() : new T();
        t.Dead = false;
        return t;
    }

    public void Add(Tween t)
    {
        t.InRunner = true;
        _active.Add(t);
    }

    /// <summary>A tween was killed or moved into a sequence: it leaves the list after the pass.</summary>
    public void Leave(Tween t)
    {
        if (t.InRunner) _leaving++;
    }

    /// <summary>A killed tween: back to the pool once it is out of every list.</summary>
    public void Release(Tween t)
    {
        if (t.Owner != null) return; // its sequence hands it back when the sequence goes
        if (t.InRunner) _leaving++;
        else Return(t);
    }

    public void Return(Tween t)
    {
        if (!t.Recyclable) return;
        t.Recycle();
        var type = t.GetType();
        if (!_pool.TryGetValue(type, out var stack)) _pool[type] = stack = new Stack<Tween>();
        if (stack.Count < 4096) stack.Push(t);
    }

    public void Run(TweenUpdateKind kind, float scaledDelta, float unscaledDelta)
    {
        if (_running) return;
        _running = true;
        float scale = Tweens.TimeScale, scaled = scaledDelta * scale, unscaled = unscaledDelta * scale;
        try
        {
            int n = _active.Count, i = 0;
            while (i < n)
            {
                // One guard for the whole walk: a setter that throws is logged, its tween killed, and the walk goes on.
                try
                {
                    for (; i < n; i++)
                    {
                        var t = _active[i];
                        if (!t.Dead && t.Owner == null && t.UpdateKind == kind) t.Tick(scaled, unscaled);
                    }
                }
                catch (Exception e)
                {
                    var t = _active[i++];
                    EngineLog.Exception(e, t.Target as EngineObject);
                    t.Kill();
                }
            }
        }
        finally { _running = false; }
        if (_leaving > 0) Compact();
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.Dead || t.Owner != null)
            {
                t.InRunner = false;
                if (t.Dead && t.Owner == null) Return(t);
                continue;
            }
            _active[kept++] = t;
        }
        _active.RemoveRange(kept, _active.Count - kept);
        _leaving = 0;
    }

    public void Clear()
    {
        _active.Clear();
        _pool.Clear();
        _leaving = 0;
        _running = false;
    }
}
