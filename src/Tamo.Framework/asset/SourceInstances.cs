/*
 * Does the type-dependent work for PoolData, which holds its sources and instances as plain
 * objects: it makes an instance when none is pooled, names each one handed out, and destroys
 * expired ones.
 */
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>What the pools do to the objects they hold: make instances of templates, name them, destroy them.</summary>
internal static class SourceInstances
{
    public static object? Instantiate(object source)
    {
        switch (source)
        {
            case NodeTemplate template:
                return template.Instantiate();
            case Node node:
                return Node.Instantiate(node);
            default:
                EngineLog.Error($"{NameOf(source)}: a {source.GetType().Name} cannot be instantiated");
                return null;
        }
    }

    public static string NameOf(object? target) => target switch
    {
        EngineObject o => o.Name,
        Asset a => a.Name,
        null => "",
        _ => target.ToString() ?? "",
    };

    public static void NameLike(object? target, object source)
    {
        // CWavManager.StopWav looks up the asset path from the node's name, so an instance must
        // carry its source's name.
        if (target is Node node && !ReferenceEquals(target, source))
            node.Name = NameOf(source);
    }

    public static void Destroy(object? target)
    {
        // Null or any other type is left alone, without a log.
        if (target is EngineObject o)
            EngineObject.Destroy(o);
    }
}
