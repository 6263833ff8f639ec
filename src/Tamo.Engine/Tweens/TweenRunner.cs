namespace Tamo.Engine;

/// <summary>
/// The running tweens, one list per part of the frame, and the pool of killed ones. A pass advances the tweens that were
/// in its list when it began (one made meanwhile first moves in the next pass); killed tweens, tweens taken into a
/// sequence and tweens moved to another part of the frame leave their list at the end of a pass, so a callback may kill
/// any tween, its own included, while the list is walked.
/// </summary>
internal sealed class TweenRunner
{
    private readonly List<Tween>[] _lists = [new(256), new(), new(), new()];
    private readonly Dictionary<Type, Stack<Tween>> _pool = [];
    private int _leaving, _at;
    private bool _running;

    public IReadOnlyList<List<Tween>> Lists => _lists;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var list in _lists)
                foreach (var t in list)
                    if (!t.Dead && t.Owner == null) n++;
            return n;
        }
    }

    public T Take<T>() where T : Tween, new()
    {
        T t = _pool.TryGetValue(typeof(T), out var stack) && stack.Count > 0 ? (T)stack.Pop() : new T();
        t.Dead = false;
        return t;
    }

    public void Add(Tween t)
    {
        t.InRunner = true;
        t.ListKind = t.UpdateKind;
        _lists[(int)t.UpdateKind].Add(t);
    }

    /// <summary>A tween was killed, moved into a sequence or to another part of the frame: it leaves its list after the pass.</summary>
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
        if (_leaving > 0) Compact(); // a tween moved here since the last pass runs in this one
        _running = true;
        float scale = Tweens.TimeScale, scaled = scaledDelta * scale, unscaled = unscaledDelta * scale;
        var list = _lists[(int)kind];
        try
        {
            int n = list.Count, i = 0;
            while (i < n)
            {
                // One guard for the whole walk: a setter that throws is logged, its tween killed, and the walk goes on.
                try
                {
                    Walk(list, i, n, kind, scaled, unscaled);
                    i = n;
                }
                catch (Exception e)
                {
                    i = _at;
                    var t = list[i++];
                    EngineLog.Exception(e, t.Target as EngineObject);
                    t.Kill();
                }
            }
        }
        finally { _running = false; }
        if (_leaving > 0) Compact();
    }

    // Kept out of the guarded block, so the loop's locals stay in registers; _at tells the guard where it stopped.
    private void Walk(List<Tween> list, int from, int n, TweenUpdateKind kind, float scaled, float unscaled)
    {
        for (int i = from; i < n; i++)
        {
            var t = list[i];
            if (t.Dead || t.Owner != null || t.UpdateKind != kind) continue;
            _at = i;
            t.Tick(scaled, unscaled);
        }
    }

    private void Compact()
    {
        List<Tween>? moved = null;
        foreach (var list in _lists)
        {
            int kept = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (t.Dead || t.Owner != null)
                {
                    t.InRunner = false;
                    if (t.Dead && t.Owner == null) Return(t);
                    continue;
                }
                if (t.UpdateKind != t.ListKind)
                {
                    (moved ??= []).Add(t);
                    continue;
                }
                list[kept++] = t;
            }
            list.RemoveRange(kept, list.Count - kept);
        }
        if (moved != null)
            foreach (var t in moved)
            {
                t.ListKind = t.UpdateKind;
                _lists[(int)t.UpdateKind].Add(t);
            }
        _leaving = 0;
    }

    public void Clear()
    {
        foreach (var list in _lists) list.Clear();
        _pool.Clear();
        _leaving = 0;
        _running = false;
    }
}
