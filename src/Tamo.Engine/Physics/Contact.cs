using System.Numerics;

namespace Tamo.Engine;

/// <summary>One side's view of two shapes touching or overlapping, handed to contact and zone handlers.</summary>
public readonly struct Contact
{
    internal Contact(BodyShape shape, BodyShape other, Vector3 point, Vector3 normal, float separation)
    {
        Shape = shape;
        Other = other;
        Point = point;
        Normal = normal;
        Separation = separation;
    }

    /// <summary>This side's shape.</summary>
    public BodyShape Shape { get; }

    /// <summary>The other side's shape.</summary>
    public BodyShape Other { get; }

    /// <summary>The other side's node.</summary>
    public Node OtherNode => Other.Node;

    /// <summary>Where the shapes meet, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The unit normal of the other shape's surface there, pointing towards this side.</summary>
    public Vector3 Normal { get; }

    /// <summary>The gap between the shapes at this step: 0 or a little above when touching, negative when they overlap.</summary>
    public float Separation { get; }
}
