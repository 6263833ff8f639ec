namespace Tamo.Engine;

/// <summary>
/// The live components that override one step, in registration order. Removal leaves a hole that the
/// next run closes, so removing is O(1) and a run never allocates.
/// </summary>
internal sealed class StepList
{
    private readonly StepKind _kind;
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private int _running;

    public StepList(StepKind kind) => _kind = kind;

    public void Add(Component c)
    {
        if (_count == _items.Length) Grow();
        c._stepSlots[(int)_kind] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = c._stepSlots[(int)_kind];
        if (slot < 0 || slot >= _count || _items[slot] != c) return;
        _items[slot] = null;
        c._stepSlots[(int)_kind] = -1;
        _holes++;
    }

    /// <summary>Calls the step on every component registered when the run began; ones added meanwhile wait for the next run.</summary>
    public void Run()
    {
        if (_holes > 0 && _running == 0) Compact();
        _running++;
        try
        {
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                var c = _items[i];
                if (c == null) continue;
                try { c.InvokeStep(_kind); }
                catch (Exception e) { EngineLog.Exception(e, c); }
            }
        }
        finally { _running--; }
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } c) c._stepSlots[(int)_kind] = -1;
        Array.Clear(_items, 0, _count);
        _count = _holes = 0;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            c._stepSlots[(int)_kind] = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private void Grow()
    {
        var bigger = new Component?[_items.Length * 2];
        Array.Copy(_items, bigger, _count);
        _items = bigger;
    }
}
