using System.Numerics;

namespace Tamo.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="BodyShape.Center"/>, turned and scaled with its node.</summary>
public sealed class BoxShape : BodyShape
{
    /// <summary>Full edge lengths in the node's units.</summary>
    public Vector3 Size = Vector3.One;

    /// <inheritdoc/>
    public override ShapeKind Kind => ShapeKind.Box;

    internal override ShapePose Place() =>
        ShapePose.Box(Node.TransformPoint(Center), Node.Rotation, Vector3.Abs(Size * Node.LossyScale) * 0.5f);
}
