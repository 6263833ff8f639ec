using System.Numerics;

namespace Tamo.Engine;

public enum DrawItemKind
{
    Mesh = 0,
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

    public DrawItemKind Kind { get; }
    public Mesh? Mesh { get; }
    public Material? Material { get; }
    public Matrix4x4 World { get; }
    private readonly Quad _quad;

    public Quad Quad => _quad;

    /// <summary>The quad without copying it.</summary>
    internal static ref readonly Quad QuadOf(in DrawItem item) => ref item._quad;

    /// <summary>Lower orders draw first; equal orders keep the order they were added in.</summary>
    public int Order { get; }
}
