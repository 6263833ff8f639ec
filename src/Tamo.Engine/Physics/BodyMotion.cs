namespace Tamo.Engine;

/// <summary>How a <see cref="PhysicsBody"/> moves.</summary>
public enum BodyMotion
{
    /// <summary>Never moves by itself; others stop against it.</summary>
    Static,
    /// <summary>Moved by its velocity or by code, never pushed back; pushes dynamic bodies.</summary>
    Kinematic,
    /// <summary>Falls, carries its velocity and is pushed out of what it hits.</summary>
    Dynamic,
}
