namespace Tamo.Engine;

/// <summary>What a line does when it is wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks the line at spaces, or between characters for a word longer than the line.</summary>
    Wrap = 0,
    /// <summary>Lets the line run past the rectangle.</summary>
    Overflow = 1,
}
