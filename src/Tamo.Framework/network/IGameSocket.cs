namespace Tamo.Framework;

/// <summary>
/// The one connection over which the Lua scripts talk to the game server. Message bodies and
/// connection results always reach Lua on the main thread, from <see cref="AnalyzeServant"/>.
/// </summary>
public interface IGameSocket
{
    /// <summary>The Lua message handler: called once per server message with its body (null for an empty body).</summary>
    BaseAction<byte[]?>? LuaAnalyzeServant { set; }

    string ErrorMessage { get; }

    void Disconnect();

    void ConnectSocket(string ip, int port, BaseAction<int>? connectUpdate);

    void SendMessage(byte[] bytes);

    /// <summary>The main thread's per-frame delivery step.</summary>
    void AnalyzeServant();

    void Dispose();
}
