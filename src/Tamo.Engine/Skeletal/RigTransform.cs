using System.Numerics;

namespace Tamo.Engine;

/// <summary>A 2D affine transform: a point (x, y) goes to (A·x + B·y + X, C·x + D·y + Y).</summary>
public readonly record struct RigTransform(float A, float B, float C, float D, float X, float Y)
{
    /// <summary>The transform that changes nothing.</summary>
    public static RigTransform Identity => new(1, 0, 0, 1, 0, 0);

    /// <summary>Offset, then rotation (degrees, counter-clockwise), then scale along the rotated axes.</summary>
    public static RigTransform FromParts(float x, float y, float degrees, float scaleX, float scaleY)
    {
        float r = degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new RigTransform(cos * scaleX, -sin * scaleY, sin * scaleX, cos * scaleY, x, y);
    }

    /// <summary><paramref name="local"/> inside this transform: the child's points in this one's parent space.</summary>
    public RigTransform Then(in RigTransform local) => new(
        A * local.A + B * local.C, A * local.B + B * local.D,
        C * local.A + D * local.C, C * local.B + D * local.D,
        A * local.X + B * local.Y + X, C * local.X + D * local.Y + Y);

    /// <summary>Where a point goes.</summary>
    public Vector2 Apply(Vector2 p) => new(A * p.X + B * p.Y + X, C * p.X + D * p.Y + Y);

    /// <summary>The rotation of the transform's x axis, in degrees (-180..180].</summary>
    public float RotationDegrees => MathF.Atan2(C, A) * (180f / MathF.PI);
}
