/*
 * Measures distance and direction between nodes from X and Z alone, so height plays no part, and
 * keeps a node's facing as a local Y angle: 0 is right, 180 is left.
 */
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>Helpers on the ground plane (x, z) of the world.</summary>
public static class MathTool
{
    public static readonly float piDivide180 = 0.017453292f;

    public static bool IsFacingRight(Node transform) => !(transform.LocalEulerAngles.Y > 0f);

    public static void FacingRight(Node transform) => transform.LocalEulerAngles = Vector3.Zero;

    public static void FacingLeft(Node transform) => transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);

    public static Vector2 GetVector2(Vector3 a) => new(a.X, a.Z);

    public static float GetDistance(Node a, Node b) => Vector2.Distance(GetVector2(a.Position), GetVector2(b.Position));

    /// <summary>
    /// Points from a to b and is not normalised; its length is their ground distance.
    /// </summary>
    public static Vector2 GetDirection(Node a, Node b)
    {
        Vector3 pa = a.Position, pb = b.Position;
        return new Vector2(pb.X - pa.X, pb.Z - pa.Z);
    }

    public static Vector3 GetVerticalDir(Vector3 dir)
    {
        if (dir.X == 0f)
            return new Vector3(1f, 0f, 0f);
        // The dot product with dir is X * (-Z / X) + Z = 0; (3, 0, 4) gives (-1.33, 0, 1), scaled
        // to (-0.8, 0, 0.6).
        var v = new Vector3(-dir.Z / dir.X, 0f, 1f);
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }
}
