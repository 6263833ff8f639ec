namespace Tamo.Engine;

/// <summary>What a scroll view does at its content's edges.</summary>
public enum UiMovementType
{
    /// <summary>The content moves freely past its edges.</summary>
    Unrestricted = 0,
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic = 1,
    /// <summary>The content stops at its edges.</summary>
    Clamped = 2,
}
