namespace Tamo.Engine;

/// <summary>A template asset: a parsed tree with one root, instantiated any number of times.</summary>
public sealed class NodeTemplate : Asset
{
    /// <summary>A template of the parsed <paramref name="tree"/>; <paramref name="resolver"/> finds the assets its fields name.</summary>
    public NodeTemplate(string name, NodeTree tree, IAssetResolver? resolver = null) : base(name)
    {
        if (tree.RootCount != 1)
            throw new ArgumentException($"{tree.Source}: a template has exactly one root node, not {tree.RootCount}", nameof(tree));
        Tree = tree;
        Resolver = resolver;
    }

    /// <summary>The parsed tree the template instantiates.</summary>
    public NodeTree Tree { get; }

    /// <summary>Resolves the assets the template's fields name; null for the built-in assets.</summary>
    public IAssetResolver? Resolver { get; }

    /// <summary>Builds a new copy of the template under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public Node Instantiate(Node? parent = null) => Tree.Build(parent, Resolver)[0];
}
