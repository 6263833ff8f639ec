using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>What the pools do to the engine objects they hold: make instances, name them, destroy them.</summary>
internal static class SourceInstances
{
    public static object? Instantiate(object source)
    {
        switch (source)
        {
            default:
                EngineLog.Error($"{NameOf(source)}: a {source.GetType().Name} cannot be instantiated");
                return null;
        }
    }

    public static string NameOf(object? target) => target switch
    {
        EngineObject o => o.Name,
        null => "",
        _ => target.ToString() ?? "",
    };

    public static void NameLike(object? target, object source)
    {
        if (target is EngineObject t && source is EngineObject s && !ReferenceEquals(t, s))
            t.Name = s.Name;
    }

    public static void Destroy(object? target)
    {
        if (target is EngineObject o)
            EngineObject.Destroy(o);
    }
}
