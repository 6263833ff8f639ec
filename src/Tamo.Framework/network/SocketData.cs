namespace Tamo.Framework;

/// <summary>One connection registered with a <see cref="CSocketManager"/>; it owns its socket.</summary>
public class SocketData
{
    public CSocket Socket;
    /// <summary>The host text exactly as the caller passed it: entries are told apart by this text and the port.</summary>
    public string Address;
    public int Port;
    public BaseAction<CSocketManager.ConnectState>? StateCallBack;
    /// <summary>Called with the socket's receive buffer after each receive; it consumes what it can.</summary>
    public BaseAction<CBytesBuffer>? ReceiveCall;
    /// <summary>True while the receiver's queue is full: the pass then reads nothing, so TCP pushes back on the sender.</summary>
    public Func<bool>? ReceivePaused;

    public SocketData(CSocket socket, string address, int port,
        BaseAction<CSocketManager.ConnectState>? stateCallBack, BaseAction<CBytesBuffer>? receiveCall)
    {
        Socket = socket;
        Address = address;
        Port = port;
        StateCallBack = stateCallBack;
        ReceiveCall = receiveCall;
    }

    /// <summary>Closes and releases the socket and forgets both callbacks.</summary>
    public void Close()
    {
        Socket.CloseAll();
        Socket.Dispose();
        StateCallBack = null;
        ReceiveCall = null;
        ReceivePaused = null;
        Address = string.Empty;
    }
}
