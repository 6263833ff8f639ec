namespace Tamo.Engine;

/// <summary>An axis of a UI rectangle.</summary>
public enum UiAxis
{
    /// <summary>Left to right.</summary>
    Horizontal = 0,
    /// <summary>Bottom to top.</summary>
    Vertical = 1,
}
