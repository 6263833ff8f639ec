using System.Numerics;

namespace Tamo.Engine;

/// <summary>The node axis a capsule stands along.</summary>
public enum CapsuleAxis
{
    /// <summary>Along the node's x axis.</summary>
    X,
    /// <summary>Along the node's y axis (upright).</summary>
    Y,
    /// <summary>Along the node's z axis.</summary>
    Z,
}

/// <summary>
/// A capsule: a cylinder with round ends, <see cref="Height"/> long from end to end and <see cref="Radius"/> wide,
/// around <see cref="BodyShape.Center"/> along <see cref="Axis"/>.
/// </summary>
public sealed class CapsuleShape : BodyShape
{
    /// <summary>Radius in the node's units.</summary>
    public float Radius = 0.5f;

    /// <summary>Length from end to end, the round ends included (at least twice the radius).</summary>
    public float Height = 2;

    /// <summary>The node axis the capsule stands along.</summary>
    public CapsuleAxis Axis = CapsuleAxis.Y;

    /// <inheritdoc/>
    public override ShapeKind Kind => ShapeKind.Capsule;

    internal override ShapePose Place() => PlaceCapsule(Node, Center, Radius, Height, Axis);

    internal static ShapePose PlaceCapsule(Node node, Vector3 center, float radius, float height, CapsuleAxis axis)
    {
        var s = Vector3.Abs(node.LossyScale);
        var (dir, along, across) = axis switch
        {
            CapsuleAxis.X => (Vector3.UnitX, s.X, MathF.Max(s.Y, s.Z)),
            CapsuleAxis.Z => (Vector3.UnitZ, s.Z, MathF.Max(s.X, s.Y)),
            _ => (Vector3.UnitY, s.Y, MathF.Max(s.X, s.Z)),
        };
        float r = radius * across;
        float half = MathF.Max(0, height * along * 0.5f - r);
        var c = node.TransformPoint(center);
        var d = node.TransformDirection(dir) * half;
        return ShapePose.Rounded(c - d, c + d, r);
    }
}
