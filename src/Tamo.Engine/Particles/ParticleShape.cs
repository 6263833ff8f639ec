namespace Tamo.Engine;

/// <summary>Where new particles appear and which way they start moving (in the emitter node's space).</summary>
public enum ParticleShapeKind
{
    /// <summary>At the node's origin, moving along +y.</summary>
    Point = 0,

    /// <summary>In a disc of <c>Radius</c> in the x-y plane, moving outwards.</summary>
    Circle = 1,

    /// <summary>In a ball of <c>Radius</c>, moving outwards.</summary>
    Sphere = 2,

    /// <summary>From a disc of <c>Radius</c> in the x-y plane, moving along +z within <c>Angle</c> degrees of it.</summary>
    Cone = 3,

    /// <summary>In a box of <c>BoxSize</c> centred on the origin, moving along +z.</summary>
    Box = 4,

    /// <summary>On a line of <c>Length</c> along x through the origin, moving along +y.</summary>
    Edge = 5,
}

/// <summary>The emitter's shape and its sizes.</summary>
[Serializable]
public sealed class ParticleShape
{
    /// <summary>The shape.</summary>
    public ParticleShapeKind Kind = ParticleShapeKind.Cone;

    /// <summary>Radius of the circle, sphere or cone base.</summary>
    public float Radius = 1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle = 25f;

    /// <summary>Size of the box.</summary>
    public System.Numerics.Vector3 BoxSize = System.Numerics.Vector3.One;

    /// <summary>Length of the edge.</summary>
    public float Length = 1f;

    /// <summary>Only on the rim of the circle, sphere or cone base, not inside it.</summary>
    public bool FromRim;
}
