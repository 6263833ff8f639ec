using System.Numerics;

namespace Tamo.Engine;

public sealed partial class Node
{
    /// <summary>
    /// Copies a node tree with its components and their stored values. References inside the tree point at
    /// the copies. The copy goes under <paramref name="parent"/> with the original's local transform (or becomes
    /// a root of the active scene); its creation steps run once the whole tree is in place.
    /// </summary>
    public static Node Instantiate(Node original, Node? parent = null)
    {
        var copy = CopyHeld(original, parent, out _);
        ReleaseCopy(copy);
        return copy;
    }

    /// <summary>Builds a new copy of a template asset.</summary>
    public static Node Instantiate(NodeTemplate template, Node? parent = null) => template.Instantiate(parent);

    /// <summary>Copies a tree and places its root at a world position and rotation.</summary>
    public static Node Instantiate(Node original, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var copy = CopyHeld(original, parent, out _);
        copy.Position = position;
        copy.Rotation = rotation;
        ReleaseCopy(copy);
        return copy;
    }

    /// <summary>Copies the component's whole node tree and returns the copy of the component.</summary>
    public static T Instantiate<T>(T original, Node? parent = null) where T : Component
    {
        var copy = CopyHeld(original.Node, parent, out var copier);
        var result = copier.Mapped(original);
        ReleaseCopy(copy);
        return result;
    }

    /// <summary>A copy made while a scene builds waits for the whole scene, like the scene's own roots.</summary>
    private static void ReleaseCopy(Node copy)
    {
        if (copy.Parent == null && Scenes.Building != null) return;
        copy.Release();
    }

    private static Node CopyHeld(Node original, Node? parent, out NodeCopier copier)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("cannot instantiate a destroyed node", nameof(original));
        if (parent is { IsDestroyed: true }) throw new ArgumentException("cannot instantiate under a destroyed node", nameof(parent));
        copier = new NodeCopier();
        var copy = copier.CopyHeld(original, parent);
        if (parent == null) (Scenes.Building ?? Scenes.ActiveScene).AddRoot(copy);
        return copy;
    }
}
