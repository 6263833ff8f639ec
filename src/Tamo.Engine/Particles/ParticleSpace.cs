namespace Tamo.Engine;

/// <summary>Whether live particles follow their emitter's node or stay where they were emitted.</summary>
public enum ParticleSpace
{
    /// <summary>Particles live in the node's space and move with it.</summary>
    Local = 0,

    /// <summary>Particles live in the world: moving the node leaves emitted ones behind.</summary>
    World = 1,
}

/// <summary>How particles mix with what lies under them.</summary>
public enum ParticleBlend
{
    /// <summary>Ordinary transparency.</summary>
    Alpha = 0,

    /// <summary>Light added to what is under it (sparks, glows).</summary>
    Additive = 1,
}
