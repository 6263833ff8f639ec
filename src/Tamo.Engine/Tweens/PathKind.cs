namespace Tamo.Engine;

/// <summary>The line a path draws through its points.</summary>
public enum PathKind
{
    /// <summary>Straight segments.</summary>
    Linear,
    /// <summary>A smooth curve through every point (tangents from the neighbours, or the point's handle when set).</summary>
    Smooth,
}
