using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Makes the shapes on its node and below it one moving body. Without a body a shape is static.
/// Dynamic bodies move and are pushed but do not spin: their node keeps its rotation.
/// </summary>
public sealed class PhysicsBody : Component
{
    /// <summary>Static, kinematic or dynamic (the default).</summary>
    public BodyMotion Motion = BodyMotion.Dynamic;

    /// <summary>Mass in kilograms (above 0); two dynamic bodies share a push by their masses.</summary>
    public float Mass = 1;

    /// <summary>Velocity in units per second, world space; kinematic bodies move by it too.</summary>
    public Vector3 Velocity;

    /// <summary>How much of <see cref="PhysicsWorld.Gravity"/> a dynamic body feels (0 floats).</summary>
    public float GravityScale = 1;

    /// <summary>The fraction of velocity lost per second (0 keeps it, 1 stops it within a second).</summary>
    public float Damping;

    /// <summary>The fraction of speed kept when bouncing off something (0 does not bounce, 1 keeps it all).</summary>
    public float Bounce;

    /// <summary>
    /// How hard sliding along what it presses on is braked: the sideways push is at most this times the push
    /// that keeps them apart (0 slides forever; a pair takes the larger of its two values).
    /// </summary>
    public float Friction = 0.5f;

    internal int _index = -1;

    /// <summary>True for a dynamic body.</summary>
    public bool IsDynamic => Motion == BodyMotion.Dynamic;

    internal float InverseMass => Motion == BodyMotion.Dynamic && Mass > 0 ? 1f / Mass : 0f;

    /// <summary>Changes a dynamic body's velocity by <paramref name="impulse"/> divided by its mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Motion == BodyMotion.Dynamic) Velocity += impulse * InverseMass;
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => PhysicsWorld.AddBody(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => PhysicsWorld.RemoveBody(this);
}
