namespace Tamo.Engine;

// Components on a node, in the order they were added, and the searches over the tree.
public sealed partial class Node
{
    private readonly List<Component> _components = [];
    // The UI walks every node each frame: its components are looked up once and kept until the list changes.
    private UiParts? _uiParts;

    internal UiParts UiParts => _uiParts ??= new UiParts(this);

    // A node with a UI rectangle: its moves change what a UI layer draws.
    private bool _drawnByUi;

    private void ComponentsChanged(Component added)
    {
        _uiParts = null;
        if (added is UiRect) _drawnByUi = true;
        UiChanges.Mark();
    }

    /// <summary>How many components the node has.</summary>
    public int ComponentCount => _components.Count;

    /// <summary>The component at <paramref name="index"/>, in the order they were added.</summary>
    public Component GetComponentAt(int index) => _components[index];

    /// <summary>Adds a new <typeparamref name="T"/>; it is created at once when the node is active in the hierarchy.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        RequireAlive();
        var c = (T)Component.Create(this, typeof(T));
        Attach(c);
        return c;
    }

    /// <summary>Adds a new component of <paramref name="type"/> (a <see cref="Component"/> subclass with a public constructor).</summary>
    public Component AddComponent(Type type)
    {
        RequireAlive();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.FullName} is not a component type with a public parameterless constructor", nameof(type));
        var c = Component.Create(this, type);
        Attach(c);
        return c;
    }

    /// <summary>Adds a component found by type name (simple or full) through <see cref="ComponentTypes"/>.</summary>
    public Component AddComponent(string typeName)
    {
        var type = ComponentTypes.Find(typeName)
                   ?? throw new ArgumentException($"no component type named \"{typeName}\" (adding to {Path})", nameof(typeName));
        return AddComponent(type);
    }

    /// <summary>Adds a component without running any step; the loader sets stored values first.</summary>
    internal Component AddComponentQuiet(Type type)
    {
        var c = Component.Create(this, type);
        _components.Add(c);
        ComponentsChanged(c);
        return c;
    }

    private void Attach(Component c)
    {
        _components.Add(c);
        ComponentsChanged(c);
        if (!_activeInHierarchy) return;
        c.EnsureCreated();
        c.RefreshLive();
    }

    private void RequireAlive()
    {
        if (IsDestroyed) throw new InvalidOperationException($"node {_name} is destroyed");
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        ComponentsChanged(c);
    }

    /// <summary>The first component that is a <typeparamref name="T"/> (a class or an interface), or none.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component that is a <paramref name="type"/>, or none.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The first component whose type has this full or simple name, or none.</summary>
    public Component? GetComponent(string typeName) =>
        ComponentTypes.Find(typeName) is { } type ? GetComponent(type) : null;

    /// <summary>The first <typeparamref name="T"/>; false when there is none.</summary>
    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    /// <summary>Every component that is a <typeparamref name="T"/>, in order.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return [.. results];
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating a new array.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>This node's component, or the first one found depth first among the descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this node and below it, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return [.. results];
    }

    /// <summary>Fills <paramref name="results"/> (cleared first), in depth-first order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in _children) child.CollectInChildren(results, includeInactive);
    }

    /// <summary>This node's component, or the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            if (!includeInactive && !n._activeInHierarchy) continue;
            if (n.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>The first component of type T on any node of the loaded scenes.</summary>
    public static T? FindAnyComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.AllLoaded())
            foreach (var root in scene._roots)
                if (root.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }
}
