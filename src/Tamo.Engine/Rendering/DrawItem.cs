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
        Quad = default;
    }

    internal DrawItem(in Quad quad, int order)
    {
        Kind = DrawItemKind.Quad;
        Quad = quad;
        Order = order;
        Mesh = null;
        Material = null;
        World = Matrix4x4.Identity;
    }

    public DrawItemKind Kind { get; }
    public Mesh? Mesh { get; }
    public Material? Material { get; }
    public Matrix4x4 World { get; }
    public Quad Quad { get; }

    /// <summary>Lower orders draw first; equal orders keep the order they were added in.</summary>
    public int Order { get; }
}
