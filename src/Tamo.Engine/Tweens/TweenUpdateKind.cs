namespace Tamo.Engine;

/// <summary>Where in the frame a tween advances.</summary>
public enum TweenUpdateKind
{
    /// <summary>After the per-frame steps and frame tasks.</summary>
    Frame,
    /// <summary>After the late-frame steps, before rendering.</summary>
    LateFrame,
    /// <summary>In each physics step, by the physics step's delta.</summary>
    PhysicsStep,
    /// <summary>Only when <see cref="Tweens.Advance"/> is called.</summary>
    Manual,
}
