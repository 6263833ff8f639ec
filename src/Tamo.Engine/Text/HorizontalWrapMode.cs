namespace Tamo.Engine;

/// <summary>What a line does when it is wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}
