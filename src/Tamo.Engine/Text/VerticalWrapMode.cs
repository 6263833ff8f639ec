namespace Tamo.Engine;

/// <summary>What lines below the rectangle's bottom do.</summary>
public enum VerticalWrapMode
{
    /// <summary>Drops lines that do not fit fully.</summary>
    Truncate = 0,
    /// <summary>Keeps every line, also those past the rectangle.</summary>
    Overflow = 1,
}
