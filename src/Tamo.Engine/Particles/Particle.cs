using System.Numerics;

namespace Tamo.Engine;

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    /// <summary>Where it is.</summary>
    public Vector3 Position;

    /// <summary>Its own velocity (units per second), gravity included.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    /// <summary>Its size when emitted (before size over lifetime).</summary>
    public float StartSize;

    /// <summary>Rotation in degrees about the view direction.</summary>
    public float Rotation;

    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;

    /// <summary>Its colour when emitted (before colour over lifetime).</summary>
    public Color StartColor;

    /// <summary>The first sprite-sheet frame it shows.</summary>
    public int StartFrame;

    /// <summary>Age over lifetime, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Min(Age / Lifetime, 1f) : 1f;
}
