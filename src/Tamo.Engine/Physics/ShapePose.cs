using System.Numerics;

namespace Tamo.Engine;

/// <summary>What a shape's geometry is made of.</summary>
public enum ShapeKind
{
    /// <summary>A ball: a point with a radius.</summary>
    Sphere,
    /// <summary>A box that turns with its node.</summary>
    Box,
    /// <summary>A segment with a radius: a cylinder with round ends.</summary>
    Capsule,
}

/// <summary>
/// A shape placed in the world. Spheres and capsules are "rounded": the points within <see cref="Radius"/> of the
/// segment <see cref="A"/>..<see cref="B"/> (a sphere's segment has no length). A box is <see cref="Center"/>,
/// <see cref="Rotation"/> and <see cref="Half"/> extents.
/// </summary>
internal struct ShapePose
{
    public ShapeKind Kind;
    public Vector3 A, B;
    public float Radius;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 Half;
    public Vector3 Min, Max;

    public static ShapePose Rounded(Vector3 a, Vector3 b, float radius)
    {
        var p = new ShapePose { Kind = a == b ? ShapeKind.Sphere : ShapeKind.Capsule, A = a, B = b, Radius = radius, Center = (a + b) * 0.5f, Rotation = Quaternion.Identity };
        var r = new Vector3(radius);
        p.Min = Vector3.Min(a, b) - r;
        p.Max = Vector3.Max(a, b) + r;
        return p;
    }

    public static ShapePose Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var p = new ShapePose { Kind = ShapeKind.Box, Center = center, Rotation = rotation, Half = half, A = center, B = center };
        // The box's extent along each world axis is the sum of its rotated half axes' components.
        var x = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), rotation));
        var y = Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), rotation));
        var z = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), rotation));
        var e = x + y + z;
        p.Min = center - e;
        p.Max = center + e;
        return p;
    }

    public readonly bool IsBox => Kind == ShapeKind.Box;
}
