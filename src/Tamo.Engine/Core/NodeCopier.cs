/*
 * Copies in two passes. CopyNode first walks the tree recursively, creating nodes and components
 * and recording each source and its copy in _map. CopyHeld then runs CopyFields over the collected
 * component pairs, so a reference to a node created late in the walk already has its counterpart.
 * Both collections keep their entries after a copy, so use a new instance for each tree.
 */
using System.Collections;
using System.Runtime.CompilerServices;

namespace Tamo.Engine;

/// <summary>
/// Deep-copies a node tree: nodes, components and their stored field values. References to nodes and
/// components inside the copied tree point at the copies; references outside it and assets stay as they are.
/// </summary>
internal sealed class NodeCopier
{
    /// <summary>
    /// Keyed by object identity, so an Equals override cannot affect which copy is found.
    /// </summary>
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component From, Component To)> _components = [];

    /// <summary>Copies <paramref name="original"/> into a held tree under <paramref name="parent"/>; the caller releases it.</summary>
    public Node CopyHeld(Node original, Node? parent)
    {
        var root = CopyNode(original, parent, held: true);
        foreach (var (from, to) in _components) CopyFields(from, to);
        return root;
    }

    /// <summary>
    /// Valid only after CopyHeld; throws KeyNotFoundException for an object that was not copied,
    /// such as a skipped destroyed component.
    /// </summary>
    public T Mapped<T>(T original) where T : EngineObject => (T)_map[original];

    private Node CopyNode(Node source, Node? parent, bool held)
    {
        var copy = new Node(source.Name, parent, held)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.SetLocalPositionAndRotation(source.LocalPosition, source.LocalRotation);
        copy.LocalScale = source.LocalScale;
        _map[source] = copy;
        for (int i = 0; i < source.ComponentCount; i++)
        {
            var c = source.GetComponentAt(i);
            // Destroyed components never enter _map, so a stored reference to one keeps pointing
            // at the source object.
            if (c.IsDestroyed) continue;
            var cc = copy.AddComponentQuiet(c.GetType());
            cc.Enabled = c.Enabled;
            _map[c] = cc;
            _components.Add((c, cc));
        }
        for (int i = 0; i < source.ChildCount; i++)
        {
            var child = source.GetChild(i);
            if (!child.IsDestroyed) CopyNode(child, copy, held: false);
        }
        return copy;
    }

    private void CopyFields(object from, object to)
    {
        foreach (var f in StoredFields.For(from.GetType()))
            f.Field.SetValue(to, CopyValue(f.Field.GetValue(from), f.Kind, f.Type));
    }

    /// <summary>
    /// Kind and type come from the declared field or element type, and containers recurse per
    /// element. For a three-element node array with two nodes inside the tree and one outside, the
    /// new array holds two copies and the original third.
    /// </summary>
    private object? CopyValue(object? value, StoredKind kind, Type type)
    {
        if (value == null) return null;
        switch (kind)
        {
            case StoredKind.NodeRef:
            case StoredKind.ComponentRef:
                return _map.TryGetValue((EngineObject)value, out var mapped) ? mapped : value;
            case StoredKind.Array:
            {
                var source = (Array)value;
                var elementType = type.GetElementType()!;
                var elementKind = StoredFields.KindOf(elementType);
                var copy = Array.CreateInstance(elementType, source.Length);
                for (int i = 0; i < source.Length; i++) copy.SetValue(CopyValue(source.GetValue(i), elementKind, elementType), i);
                return copy;
            }
            case StoredKind.List:
            {
                var source = (IList)value;
                var elementType = type.GetGenericArguments()[0];
                var elementKind = StoredFields.KindOf(elementType);
                // The count is passed as initial capacity; the list starts empty, hence Add rather
                // than assignment by index.
                var copy = (IList)Activator.CreateInstance(type, source.Count)!;
                foreach (var item in source) copy.Add(CopyValue(item, elementKind, elementType));
                return copy;
            }
            case StoredKind.Nested:
            {
                // A boxed struct is copied by boxing it again; a class gets a fresh instance.
                var copy = value.GetType().IsValueType
                    ? RuntimeHelpers.GetObjectValue(value)!
                    : Activator.CreateInstance(value.GetType(), nonPublic: true)!;
                // Passing the box as object lets SetValue write into that same box, so struct
                // fields persist. Nested objects are not put in _map: one instance held by two
                // fields becomes two copies.
                CopyFields(value, copy);
                return copy;
            }
            default:
                return value;
        }
    }
}
