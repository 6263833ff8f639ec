namespace Tamo.Framework;

public enum SOCKET_STATE
{
    /// <summary>Not connected yet.</summary>
    INVALID = 0,
    /// <summary>Connect issued, not confirmed.</summary>
    WAITING = 1,
    OPENED = 2,
    CLOSED = -1,
}
