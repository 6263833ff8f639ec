/*
 * Holds the objects of one tree build by their file id and turns stored references into live
 * objects. Objects must be added before a reference to them is resolved. A bad id throws, while a
 * missing or mistyped asset logs a warning and gives null, so the build can go on.
 */
namespace Tamo.Engine;

/// <summary>The local ids of one build of a tree and the resolver for its assets.</summary>
internal sealed class TreeBuildContext(string source, IAssetResolver? resolver)
{
    private readonly Dictionary<int, EngineObject> _objects = [];

    public string CurrentPath { get; set; } = "";

    public void Add(int id, EngineObject obj)
    {
        // Ids of 0 or less are not registered, so a reference to one fails as unknown. A repeated
        // id replaces the earlier object.
        if (id > 0) _objects[id] = obj;
    }

    public object? ResolveRef(int id, Type expected)
    {
        if (!_objects.TryGetValue(id, out var obj))
            throw new NodeTreeException($"{source}: {CurrentPath}: reference to unknown id {id}");
        // A field of type Node may point at a component's id and then gets the node carrying it.
        // The reverse is not done: a node's id in a component field throws below.
        if (expected == typeof(Node) && obj is Component c) return c.Node;
        if (!expected.IsInstanceOfType(obj))
            throw new NodeTreeException($"{source}: {CurrentPath}: id {id} is a {obj.GetType().Name}, not a {expected.Name}");
        return obj;
    }

    public object? ResolveAsset(string name, Type expected)
    {
        var asset = resolver?.Resolve(name, expected);
        if (asset == null)
        {
            EngineLog.Warn($"{source}: {CurrentPath}: asset \"{name}\" not found; the field stays empty");
            return null;
        }
        if (!expected.IsInstanceOfType(asset))
        {
            EngineLog.Warn($"{source}: {CurrentPath}: asset \"{name}\" is a {asset.GetType().Name}, not a {expected.Name}; the field stays empty");
            return null;
        }
        return asset;
    }
}
