using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// A follow camera: after each frame it sits at a fixed angle and distance from its target, moved by
/// an offset that the screen shake writes. Its orientation is left alone.
/// </summary>
public class CCameraController : Component
{
    private const float DegToRad = MathF.PI / 180f;

    public float Distance = 9f;
    public Node? TargetLookAt;
    /// <summary>Degrees about the horizontal axis.</summary>
    public float AngleRaw;
    /// <summary>Degrees about the vertical axis.</summary>
    public float AngleRot;
    public Vector3 Offset = Vector3.Zero;

    protected override void OnLateFrame()
    {
        if (!EngineObject.IsAlive(TargetLookAt))
            return;
        var turn = Quaternion.CreateFromYawPitchRoll(AngleRot * DegToRad, AngleRaw * DegToRad, 0f);
        var direction = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, turn));
        Node.Position = TargetLookAt!.Position + direction * Distance + Offset;
    }
}
