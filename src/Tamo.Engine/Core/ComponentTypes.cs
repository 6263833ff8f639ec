using System.Reflection;

namespace Tamo.Engine;

/// <summary>
/// Finds component types by name: the full name ("Tamo.Framework.CRoot") or the simple name ("CRoot").
/// Loaded assemblies are scanned on the first miss and again when more assemblies have been loaded since.
/// Explicitly registered types win over scanned ones; a simple name two scanned types share is refused.
/// </summary>
public static class ComponentTypes
{
    private static readonly object _gate = new();
    private static readonly Dictionary<string, Type> _registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> _scanned = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> _scannedAssemblies = [];

    /// <summary>Makes <typeparamref name="T"/> known by its full and simple names; registered types win over scanned ones.</summary>
    public static void Register<T>() where T : Component => Register(typeof(T));

    /// <summary>Makes a component type known by its full and simple names.</summary>
    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        lock (_gate)
        {
            _registered[type.FullName ?? type.Name] = type;
            _registered[type.Name] = type;
        }
    }

    /// <summary>The component type with this name, or null.</summary>
    public static Type? Find(string name) => TryFind(name, out var type, out _) ? type : null;

    /// <summary>Finds a type by name; on failure <paramref name="error"/> says why (unknown or ambiguous).</summary>
    public static bool TryFind(string name, out Type? type, out string? error)
    {
        type = null;
        error = null;
        if (string.IsNullOrEmpty(name))
        {
            error = "empty component type name";
            return false;
        }
        lock (_gate)
        {
            if (_registered.TryGetValue(name, out type)) return true;
            if (_scanned.TryGetValue(name, out type)) return true;
            if (!_ambiguous.Contains(name)) ScanNewAssemblies();
            if (_scanned.TryGetValue(name, out type)) return true;
            error = _ambiguous.Contains(name)
                ? $"component type name \"{name}\" is ambiguous; use the full name"
                : $"unknown component type \"{name}\"";
            type = null;
            return false;
        }
    }

    /// <summary>The name stored in tree files: the full name, so a file never depends on which assemblies happen to be loaded.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    internal static void Reset()
    {
        lock (_gate) _registered.Clear();
    }

    private static void ScanNewAssemblies()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !_scannedAssemblies.Add(assembly)) continue;
            if (!References(assembly, typeof(Component).Assembly)) continue;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                _scanned[t.FullName ?? t.Name] = t;
                if (_ambiguous.Contains(t.Name)) continue;
                if (_scanned.TryGetValue(t.Name, out var other) && other != t)
                {
                    _scanned.Remove(t.Name);
                    _ambiguous.Add(t.Name);
                }
                else _scanned[t.Name] = t;
            }
        }
    }

    private static bool References(Assembly assembly, Assembly engine)
    {
        if (assembly == engine) return true;
        var engineName = engine.GetName().Name;
        foreach (var r in assembly.GetReferencedAssemblies())
            if (r.Name == engineName) return true;
        return false;
    }
}
