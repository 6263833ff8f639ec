using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// A parsed node tree file: one or more root nodes with their children, components and stored values.
/// <see cref="Build"/> makes live nodes from it; it can be built any number of times.
/// </summary>
public sealed class NodeTree
{
    private readonly List<NodeData> _roots;
    private readonly Dictionary<int, string> _layerNames;

    internal NodeTree(string source, List<NodeData> roots, Dictionary<int, string> layerNames, IAssetResolver? resolver = null)
    {
        Source = source;
        _roots = roots;
        _layerNames = layerNames;
        Resolver = resolver;
    }

    /// <summary>Where the tree came from (a file path or a name), used in error messages.</summary>
    public string Source { get; }

    /// <summary>
    /// Finds the assets the tree's fields name when a build passes none: a tree read from a bundle looks in
    /// its bundle first. Null for the built-in assets.
    /// </summary>
    public IAssetResolver? Resolver { get; }

    /// <summary>The same tree, built with <paramref name="resolver"/> unless a build passes its own.</summary>
    internal NodeTree WithResolver(IAssetResolver resolver) => new(Source, _roots, _layerNames, resolver);

    /// <summary>How many root nodes the tree has.</summary>
    public int RootCount => _roots.Count;

    /// <summary>
    /// Builds the tree's nodes under <paramref name="parent"/> (or as roots of the scene being loaded, else
    /// the active scene). All stored values are set before the first creation step runs. Assets are found by
    /// <paramref name="resolver"/>, else the tree's own <see cref="Resolver"/>, else among the built-in assets.
    /// </summary>
    public Node[] Build(Node? parent = null, IAssetResolver? resolver = null)
    {
        ApplyLayerNames();
        var context = new TreeBuildContext(Source, resolver ?? Resolver ?? BuiltInAssets.Resolver);
        var built = new List<(NodeData Data, Node Node)>();
        var componentPairs = new List<(ComponentData Data, Component Component, string Path)>();
        var roots = new Node[_roots.Count];
        try
        {
            for (int i = 0; i < _roots.Count; i++)
                roots[i] = Create(_roots[i], parent, held: true, context, componentPairs);
            foreach (var (data, component, path) in componentPairs)
            {
                context.CurrentPath = path + " (" + data.Type.Name + ")";
                foreach (var (field, value) in data.Fields) field.Field.SetValue(component, value.Make(context));
            }
        }
        catch (Exception e)
        {
            foreach (var root in roots) root?.DestroyNow();
            if (e is NodeTreeException) throw;
            throw new NodeTreeException($"{Source}: {context.CurrentPath}: {e.Message}", e);
        }
        foreach (var root in roots)
        {
            if (parent == null) (Scenes.Building ?? Scenes.ActiveScene).AddRoot(root);
            // Roots of a scene being loaded wait for the whole scene.
            if (parent != null || Scenes.Building == null) root.Release();
        }
        return roots;
    }

    private static Node Create(NodeData data, Node? parent, bool held, TreeBuildContext context,
        List<(ComponentData, Component, string)> components)
    {
        var node = new Node(data.Name, parent, held) { Tag = data.Tag, Layer = data.Layer };
        if (!data.Active) node.SetActive(false);
        node.SetLocalPositionAndRotation(data.Position, data.Rotation);
        node.LocalScale = data.Scale;
        context.Add(data.Id, node);
        foreach (var cd in data.Components)
        {
            context.CurrentPath = data.Path + " (" + cd.Type.Name + ")";
            var c = node.AddComponentQuiet(cd.Type);
            if (!cd.Enabled) c.Enabled = false;
            context.Add(cd.Id, c);
            components.Add((cd, c, data.Path));
        }
        foreach (var child in data.Children) Create(child, node, held: false, context, components);
        return node;
    }

    private void ApplyLayerNames()
    {
        foreach (var (index, name) in _layerNames)
        {
            string current = Layers.IndexToName(index);
            if (current.Length == 0) Layers.SetName(index, name);
            else if (current != name)
                EngineLog.Warn($"{Source}: layer {index} is \"{name}\" here but \"{current}\" in the engine; keeping \"{current}\"");
        }
    }
}

internal sealed class NodeData
{
    public int Id;
    public string Name = "";
    public string Path = "";
    public string Tag = "";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public readonly List<ComponentData> Components = [];
    public readonly List<NodeData> Children = [];
}

internal sealed class ComponentData(int id, Type type, bool enabled, (StoredField Field, StoredValue Value)[] fields)
{
    public int Id { get; } = id;
    public Type Type { get; } = type;
    public bool Enabled { get; } = enabled;
    public (StoredField Field, StoredValue Value)[] Fields { get; } = fields;
}
