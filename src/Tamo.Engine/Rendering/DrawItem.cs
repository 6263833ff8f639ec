using System.Numerics;

namespace Tamo.Engine;

/// <summary>What a draw item is.</summary>
public enum DrawItemKind
{
    /// <summary>A mesh with its world matrix and material.</summary>
    Mesh = 0,
    /// <summary>A quad.</summary>
    Quad = 1,
}

/// <summary>One thing to draw: a mesh with its world matrix and material, or a quad.</summary>
public readonly struct DrawItem
{
    internal DrawItem(Mesh mesh, Material material, Matrix4x4 world, int order)
    {
        Kind = DrawItemKind.Mesh;
        Mesh = mesh;
        Material = material;
        World = world;
        Order = order;
        _quad = default;
    }

    internal DrawItem(in Quad quad, int order)
    {
        Kind = DrawItemKind.Quad;
        _quad = quad;
        Order = order;
        Mesh = null;
        Material = null;
        World = Matrix4x4.Identity;
    }

    /// <summary>Whether the item is a mesh or a quad.</summary>
    public DrawItemKind Kind { get; }
    /// <summary>The mesh, for a mesh item.</summary>
    public Mesh? Mesh { get; }
    /// <summary>The material, for a mesh item.</summary>
    public Material? Material { get; }
    /// <summary>The world matrix, for a mesh item.</summary>
    public Matrix4x4 World { get; }
    private readonly Quad _quad;

    /// <summary>The quad, for a quad item.</summary>
    public Quad Quad => _quad;

    /// <summary>The quad without copying it.</summary>
    internal static ref readonly Quad QuadOf(in DrawItem item) => ref item._quad;

    /// <summary>Lower orders draw first; equal orders keep the order they were added in.</summary>
    public int Order { get; }
}
