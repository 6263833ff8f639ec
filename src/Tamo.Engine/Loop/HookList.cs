namespace Tamo.Engine;

/// <summary>Callbacks of one loop hook, each run on its own so a failing one does not stop the rest.</summary>
internal sealed class HookList
{
    private Action[] _hooks = [];

    public void Add(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        _hooks = [.. _hooks, hook];
    }

    public void Remove(Action hook)
    {
        int i = Array.IndexOf(_hooks, hook);
        if (i < 0) return;
        var list = _hooks.ToList();
        list.RemoveAt(i);
        _hooks = [.. list];
    }

    public void Clear() => _hooks = [];

    public void Run()
    {
        var hooks = _hooks;
        for (int i = 0; i < hooks.Length; i++)
        {
            try { hooks[i](); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
