namespace Tamo.Engine;

/// <summary>A mouse button.</summary>
public enum MouseButton
{
    /// <summary>The left button, also touch 0.</summary>
    Left,
    /// <summary>The right button.</summary>
    Right,
    /// <summary>The middle button (the wheel).</summary>
    Middle,
}
