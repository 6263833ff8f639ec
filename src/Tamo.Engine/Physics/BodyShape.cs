using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// The base of the shapes that take part in physics: it places its geometry with its node (position,
/// rotation and scale) and belongs to the nearest <see cref="PhysicsBody"/> at or above its node, or to
/// none (static). Its layer is its node's <see cref="Node.Layer"/>. A zone (<see cref="IsZone"/>) reports
/// overlaps to <see cref="IZoneHandler"/>s and stops nothing; a solid shape reports touches to
/// <see cref="IContactHandler"/>s.
/// </summary>
public abstract class BodyShape : Component
{
    /// <summary>A zone reports what enters, stays in and leaves it and stops nothing.</summary>
    public bool IsZone;

    /// <summary>The shape's centre in its node's space.</summary>
    public Vector3 Center;

    internal int _index = -1;
    internal int _stamp;
    internal ShapePose _pose;
    internal PhysicsBody? _body;

    /// <summary>The body this shape moves with, or none for a static shape.</summary>
    public PhysicsBody? Body => _body;

    /// <summary>The kind of geometry.</summary>
    public abstract ShapeKind Kind { get; }

    /// <summary>The lowest corner of the shape's world bounds, as placed at the last physics step.</summary>
    public Vector3 BoundsMin => _pose.Min;

    /// <summary>The highest corner of the shape's world bounds, as placed at the last physics step.</summary>
    public Vector3 BoundsMax => _pose.Max;

    /// <summary>True when this shape never moves by physics: it has no body or a static one.</summary>
    public virtual bool IsStatic => _body == null || _body.Motion == BodyMotion.Static;

    internal float InverseMass => _body?.InverseMass ?? 0f;

    /// <summary>Places the geometry with the node's current transform.</summary>
    internal abstract ShapePose Place();

    /// <inheritdoc/>
    protected override void OnEnabled() => PhysicsWorld.AddShape(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => PhysicsWorld.RemoveShape(this);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
