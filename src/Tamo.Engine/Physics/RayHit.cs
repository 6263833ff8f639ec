using System.Numerics;

namespace Tamo.Engine;

/// <summary>What a ray or sphere cast hit first.</summary>
public readonly struct RayHit
{
    internal RayHit(BodyShape shape, Vector3 point, Vector3 normal, float distance)
    {
        Shape = shape;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The shape hit.</summary>
    public BodyShape? Shape { get; }

    /// <summary>The node of the shape hit.</summary>
    public Node? Node => Shape?.Node;

    /// <summary>The body of the shape hit, or none for a static shape.</summary>
    public PhysicsBody? Body => Shape?.Body;

    /// <summary>The point on the shape's surface that was hit.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface's unit normal there (pointing back towards the cast).</summary>
    public Vector3 Normal { get; }

    /// <summary>How far the cast travelled from its origin to the hit.</summary>
    public float Distance { get; }
}
