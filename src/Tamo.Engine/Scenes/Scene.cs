namespace Tamo.Engine;

/// <summary>A loaded scene: a name, its index in the build list (-1 when it has none) and its root nodes.</summary>
public sealed class Scene
{
    internal readonly List<Node> _roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>The scene's name (its build list name).</summary>
    public string Name { get; }

    /// <summary>The scene's index in the build list.</summary>
    public int BuildIndex { get; }

    /// <summary>True until the scene is unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>How many root nodes the scene has.</summary>
    public int RootCount => _roots.Count;

    /// <summary>A copy of the list of root nodes.</summary>
    public Node[] GetRootNodes() => [.. _roots];

    internal void AddRoot(Node node)
    {
        node._scene = this;
        _roots.Add(node);
    }

    internal void RemoveRoot(Node node)
    {
        _roots.Remove(node);
        if (node._scene == this) node._scene = null;
    }

    /// <summary>Destroys every root now (with the destroy steps of their components).</summary>
    internal void DestroyAll()
    {
        foreach (var root in _roots.ToArray()) root.DestroyNow();
        _roots.Clear();
    }

    /// <summary>The name and the build index, for logs.</summary>
    public override string ToString() => $"{Name} ({BuildIndex})";
}
