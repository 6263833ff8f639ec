namespace Tamo.Engine;

/// <summary>A ball of <see cref="Radius"/> around <see cref="BodyShape.Center"/>, scaled by the node's largest scale.</summary>
public sealed class SphereShape : BodyShape
{
    /// <summary>Radius in the node's units.</summary>
    public float Radius = 0.5f;

    /// <inheritdoc/>
    public override ShapeKind Kind => ShapeKind.Sphere;

    internal override ShapePose Place()
    {
        var s = Node.LossyScale;
        var c = Node.TransformPoint(Center);
        return ShapePose.Rounded(c, c, Radius * MaxAbs(MaxAbs(s.X, s.Y), s.Z));
    }
}
