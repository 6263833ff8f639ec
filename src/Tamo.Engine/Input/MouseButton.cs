namespace Tamo.Engine;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
