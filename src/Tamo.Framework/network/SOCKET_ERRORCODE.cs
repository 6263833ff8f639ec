namespace Tamo.Framework;

/// <summary>Connection result codes; Lua receives them through the game socket's connect callback.</summary>
public enum SOCKET_ERRORCODE
{
    OK = 0,
    UNKNOW_ERROR = 1,
    CONNECT_TIMEOUT = 2,
    CONNECT_FAILED = 3,
    /// <summary>The peer closed or reset an open connection.</summary>
    CONNECT_RESET = 4,
}
