/*
 * Turns a behaviour type name into a new instance: Make looks the name up in a cache shared by all
 * callers, has Scan search the loaded assemblies on a miss, and logs an error and returns null
 * when no single type fits.
 */
namespace Tamo.Engine;

/// <summary>Finds behaviour types by the full or simple name a state lists, among the loaded assemblies.</summary>
internal static class MotionBehaviourTypes
{
    static readonly Dictionary<string, Type?> _found = new(StringComparer.Ordinal);

    public static MotionStateBehaviour? Make(string name, string where)
    {
        Type? type;
        // The lock also covers the scan, so two threads asking for the same new name do not both
        // search.
        lock (_found)
        {
            // A failed lookup is stored as null too, so later calls with that name do not scan
            // again.
            if (!_found.TryGetValue(name, out type))
                _found[name] = type = Scan(name);
        }
        if (type == null)
        {
            EngineLog.Error($"{where}: no state behaviour type '{name}'");
            return null;
        }
        return (MotionStateBehaviour)Activator.CreateInstance(type)!;
    }

    static Type? Scan(string name)
    {
        var engine = typeof(MotionStateBehaviour).Assembly;
        var matches = new List<Type>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm != engine && !asm.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException e) { types = [.. e.Types.OfType<Type>()]; }
            foreach (var t in types)
                if (!t.IsAbstract && t.IsSubclassOf(typeof(MotionStateBehaviour)) && t.GetConstructor(Type.EmptyTypes) != null
                    && (t.FullName == name || t.Name == name))
                    matches.Add(t);
        }
        // Two matches count as none: with A.Walk and B.Walk loaded, "Walk" gives null while
        // "A.Walk" still finds its type.
        return matches.Count == 1 ? matches[0] : null;
    }
}
