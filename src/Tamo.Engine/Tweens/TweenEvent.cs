using System.Reflection;

namespace Tamo.Engine;

/// <summary>
/// A callback of an authored tween component: the calls stored with the template (a component of the same tree and
/// the name of one of its public methods without parameters) and listeners added by code or Lua.
/// </summary>
[Serializable]
public sealed class TweenEvent
{
    /// <summary>The stored calls, run in order before the listeners.</summary>
    public List<TweenEventCall> Calls = [];

    [NonSerialized] private List<Action>? _listeners;

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action listener) => (_listeners ??= []).Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes a listener.</summary>
    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    /// <summary>Removes every listener (the stored calls stay).</summary>
    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>How many listeners were added.</summary>
    public int ListenerCount => _listeners?.Count ?? 0;

    /// <summary>Runs the stored calls, then the listeners; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        for (int i = 0; i < Calls.Count; i++) Calls[i].Invoke();
        if (_listeners == null) return;
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>One stored call of a <see cref="TweenEvent"/>: a public method without parameters of a component.</summary>
[Serializable]
public sealed class TweenEventCall
{
    /// <summary>The component called.</summary>
    public Component? Target;
    /// <summary>The name of its method.</summary>
    public string Method = "";

    [NonSerialized] private Action? _bound;
    [NonSerialized] private Component? _boundTo;

    /// <summary>Calls the method; a missing target or method is a warning, an exception is logged.</summary>
    public void Invoke()
    {
        if (Target == null || Target.IsDestroyed) return;
        if (_boundTo != Target)
        {
            _bound = Bind(Target, Method);
            _boundTo = Target;
            if (_bound == null) EngineLog.Warn($"tween callback: {Target.GetType().Name} has no public method {Method}() to call");
        }
        if (_bound == null) return;
        try { _bound(); }
        catch (Exception e) { EngineLog.Exception(e, Target); }
    }

    // Only methods the component's own classes declare, and only those scripts may call: a stored name never reaches the
    // engine's object members nor anything hidden from scripts.
    private static Action? Bind(Component target, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        for (var type = target.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            var m = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition && ScriptReach.Allows(m)) return m.CreateDelegate<Action>(target);
        }
        return null;
    }
}
