namespace Tamo.Engine;

/// <summary>What a size fitter does on one axis.</summary>
public enum UiFitMode
{
    /// <summary>Leaves the size alone.</summary>
    Unconstrained = 0,
    /// <summary>Sets the size to the content's preferred size.</summary>
    PreferredSize = 1,
}
