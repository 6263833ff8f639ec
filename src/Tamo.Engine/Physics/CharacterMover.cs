using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Moves an upright capsule through the world by code: it stops against solid shapes and slides along them,
/// climbs steps up to <see cref="StepOffset"/> high, walks slopes up to <see cref="SlopeLimit"/> and slides off
/// steeper ones, and tells which sides touched (<see cref="Flags"/>, <see cref="IsGrounded"/>). Physics never
/// pushes it; everything solid stops it (dynamic bodies too), and it reports touches like any solid shape. The capsule
/// stands along world up whatever the node's rotation, and its sizes are not scaled with the node.
/// </summary>
public sealed class CharacterMover : BodyShape
{
    /// <summary>Capsule radius.</summary>
    public float Radius = 0.5f;

    /// <summary>Capsule length from end to end, the round ends included.</summary>
    public float Height = 2;

    /// <summary>The highest ledge it climbs without stopping.</summary>
    public float StepOffset = 0.3f;

    /// <summary>The steepest ground, in degrees from level, it walks on and stands on.</summary>
    public float SlopeLimit = 45;

    /// <summary>The gap it keeps from what it touches.</summary>
    public float SkinWidth = 0.01f;

    private const int MaxSteps = 256;
    private Vector3 _fall;

    /// <summary>True when the last move ended on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Which sides touched something during the last move.</summary>
    public MoveFlags Flags { get; private set; }

    /// <summary>The normal of the last wall (or too steep slope) touched during the last move, or zero.</summary>
    public Vector3 WallNormal { get; private set; }

    /// <summary>The distance actually moved by the last move.</summary>
    public Vector3 LastMotion { get; private set; }

    /// <inheritdoc/>
    public override ShapeKind Kind => ShapeKind.Capsule;

    /// <inheritdoc/>
    public override bool IsStatic => false;

    internal override ShapePose Place() => PoseAt(Node.TransformPoint(Center));

    private ShapePose PoseAt(Vector3 center)
    {
        var d = new Vector3(0, MathF.Max(0, Height * 0.5f - Radius), 0);
        return ShapePose.Rounded(center - d, center + d, Radius);
    }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units, this step), stopping at and sliding along what is in the
    /// way; returns the sides that touched.
    /// </summary>
    public MoveFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || !float.IsFinite(motion.X + motion.Y + motion.Z)) return MoveFlags.None;
        var offset = Node.TransformPoint(Center) - Node.Position;
        var start = Node.Position + offset;
        var pos = start;
        Flags = MoveFlags.None;
        IsGrounded = false;
        WallNormal = Vector3.Zero;
        var side = new Vector3(motion.X, 0, motion.Z);
        float up = MathF.Max(motion.Y, 0), down = MathF.Max(-motion.Y, 0);
        float lift = side.LengthSquared() > 1e-12f ? MathF.Max(0, StepOffset) : 0;

        // Up by the step height (less under a ceiling), across, then down again by what was lifted:
        // a ledge below the step height is walked onto, a higher one stops the move.
        pos = Sweep(pos, new Vector3(0, up + lift, 0), false);
        float lifted = Math.Clamp(pos.Y - start.Y - up, 0, lift);
        pos = Sweep(pos, side, false);
        pos = Sweep(pos, new Vector3(0, -(down + lifted), 0), lift > 0);
        if (!IsGrounded) Probe(pos);
        Node.Position = pos - offset;
        LastMotion = pos - start;
        _pose = PoseAt(pos);
        return Flags;
    }

    /// <summary>
    /// Moves at <paramref name="velocity"/> (units per second) for this frame's time, with gravity pulling it down while
    /// it is in the air; returns whether it ended on the ground.
    /// </summary>
    public bool Walk(Vector3 velocity)
    {
        float dt = Clock.DeltaTime;
        if (IsGrounded) _fall = Vector3.Zero;
        _fall += PhysicsWorld.Gravity * dt;
        var flags = Move((velocity + _fall) * dt);
        if (IsGrounded) _fall = Vector3.Zero;
        else if ((flags & MoveFlags.Above) != 0 && _fall.Y > 0) _fall.Y = 0;
        return IsGrounded;
    }

    private Vector3 Sweep(Vector3 pos, Vector3 delta, bool stepping)
    {
        float length = delta.Length();
        if (length < 1e-7f) return pos;
        // Steps of at most half the radius cannot tunnel through anything thicker than that; a move
        // longer than MaxSteps of them (a teleport) takes bigger steps rather than stalling the frame.
        int steps = (int)Math.Clamp(MathF.Ceiling(length / MathF.Max(0.01f, Radius * 0.5f)), 1, MaxSteps);
        var part = delta / steps;
        for (int i = 0; i < steps; i++)
        {
            pos += part;
            pos = Resolve(pos, stepping);
        }
        return pos;
    }

    private Vector3 Resolve(Vector3 pos, bool stepping)
    {
        float skin = MathF.Max(0, SkinWidth);
        float walkable = MathF.Cos(Math.Clamp(SlopeLimit, 0, 90) * MathF.PI / 180f) - 1e-5f;
        for (int iteration = 0; iteration < 4; iteration++)
        {
            var pose = PoseAt(pos);
            int count = PhysicsWorld.Gather(pose.Min - new Vector3(skin), pose.Max + new Vector3(skin), PhysicsLayers.MaskOf(Node.Layer), hitZones: false);
            bool moved = false;
            for (int i = 0; i < count; i++)
            {
                var other = PhysicsWorld.ShapeAtCandidate(i);
                if (other == this) continue;
                float sep = ShapeMath.Separation(pose, other._pose, out var n, out var point);
                if (sep >= skin) continue;
                float depth = skin - sep;
                if (stepping && n.Y > 0 && n.Y < walkable && LedgeTop(other, pos, point, n, out float top))
                {
                    // Coming down onto the edge of a ledge within the step height: stand on its top.
                    pos.Y += MathF.Max(0, top + skin - Feet(pos));
                    Flags |= MoveFlags.Below;
                    IsGrounded = true;
                }
                else if (n.Y >= walkable)
                {
                    // Ground lifts straight up, so standing on a walkable slope does not slide.
                    pos.Y += depth / MathF.Max(n.Y, 1e-3f);
                    Flags |= MoveFlags.Below;
                    IsGrounded = true;
                }
                else if (n.Y < -0.7f)
                {
                    pos += n * depth;
                    Flags |= MoveFlags.Above;
                }
                else
                {
                    // Walls and steep slopes push only sideways: they cannot be climbed.
                    var h = new Vector3(n.X, 0, n.Z);
                    float hl = h.Length();
                    pos += hl > 1e-3f ? h / hl * (depth / hl) : n * depth;
                    Flags |= MoveFlags.Sides;
                    WallNormal = n;
                }
                pose = PoseAt(pos);
                moved = true;
            }
            if (!moved) break;
        }
        return pos;
    }

    private float Feet(Vector3 center) => center.Y - MathF.Max(Height * 0.5f, Radius);

    /// <summary>
    /// Whether a touch at <paramref name="point"/> is the edge of a walkable top no higher than the step offset
    /// above the feet, rather than a steep slope: a short ray down just past the edge must find walkable ground.
    /// </summary>
    private bool LedgeTop(BodyShape other, Vector3 center, Vector3 point, Vector3 normal, out float top)
    {
        top = 0;
        float feet = Feet(center);
        if (point.Y > feet + StepOffset) return false;
        var inward = new Vector3(-normal.X, 0, -normal.Z);
        float len = inward.Length();
        if (len < 1e-4f) return false;
        var origin = new Vector3(point.X, feet + StepOffset + 0.01f, point.Z) + inward / len * 0.02f;
        float walkable = MathF.Cos(Math.Clamp(SlopeLimit, 0, 90) * MathF.PI / 180f) - 1e-5f;
        if (!ShapeMath.Ray(origin, -Vector3.UnitY, other._pose, out float d, out var n) || n.Y < walkable || d > StepOffset + 0.05f) return false;
        top = origin.Y - d;
        return true;
    }

    private void Probe(Vector3 pos)
    {
        float skin = MathF.Max(0, SkinWidth);
        float walkable = MathF.Cos(Math.Clamp(SlopeLimit, 0, 90) * MathF.PI / 180f) - 1e-5f;
        var pose = PoseAt(pos - new Vector3(0, 2 * skin + 1e-4f, 0));
        int count = PhysicsWorld.Gather(pose.Min, pose.Max, PhysicsLayers.MaskOf(Node.Layer), hitZones: false);
        for (int i = 0; i < count; i++)
        {
            var other = PhysicsWorld.ShapeAtCandidate(i);
            if (other == this) continue;
            if (ShapeMath.Separation(pose, other._pose, out var n, out _) <= 0 && n.Y >= walkable)
            {
                IsGrounded = true;
                Flags |= MoveFlags.Below;
                return;
            }
        }
    }
}
