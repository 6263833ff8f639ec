namespace Tamo.Engine;

/// <summary>What a size fitter does on one axis.</summary>
public enum UiFitMode
{
    Unconstrained = 0,
    PreferredSize = 1,
}
