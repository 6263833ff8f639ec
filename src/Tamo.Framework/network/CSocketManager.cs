using System.Net.Sockets;

namespace Tamo.Framework;

/// <summary>
/// A list of TCP connections and the pass that moves their bytes. The list object is the lock: a pass
/// holds it throughout, callbacks included, and so does a connect; take it before a socket's own lock.
/// </summary>
public class CSocketManager
{
    /// <summary>A connection report: "success" with <see cref="SOCKET_ERRORCODE.OK"/>, or "fail" with the code.</summary>
    public struct ConnectState
    {
        public string state;
        public string ip;
        public int port;
        public SOCKET_ERRORCODE errcode;

        public ConnectState(string state, string ip, int port, SOCKET_ERRORCODE errcode)
        {
            this.state = state;
            this.ip = ip;
            this.port = port;
            this.errcode = errcode;
        }
    }

    /// <summary>The time-out every registered connect asks for; <see cref="CSocket.MaxConnectSeconds"/> bounds it.</summary>
    private const int ConnectTimeoutSecs = 1000000;

    private readonly List<SocketData> _lstSocket = new();
    private readonly List<Socket> _waitList = new();

    /// <summary>Number of entries, failed ones included. Takes no lock.</summary>
    public int SocketCount => _lstSocket.Count;

    /// <summary>
    /// Connects (blocking, bounded by <see cref="CSocket.MaxConnectSeconds"/>) and registers the connection.
    /// A failed connect is reported as "fail" before this returns and still registered, closed, until
    /// <see cref="CloseSocket"/>; null when the address and port are already registered or the connect threw.
    /// </summary>
    public SocketData? AddConnect(string strAddress, int port, BaseAction<ConnectState>? callBack, BaseAction<CBytesBuffer>? recieveCall)
    {
        lock (_lstSocket)
        {
            if (CheckHaveSameSocket(strAddress, port) >= 0)
            {
                GameDebug.LogError?.Invoke(string.Format("Multi add socket addresss({0} port({1})", strAddress, port));
                return null;
            }
            ParseIPType(strAddress, port.ToString(), out var host, out var family);
            var socket = new CSocket(family, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                if (!socket.ConnectOnBlock(host, port, ConnectTimeoutSecs))
                {
                    GameDebug.LogError?.Invoke("socket error:" + socket.ErrMessage);
                    callBack?.Invoke(new ConnectState("fail", strAddress, port, SOCKET_ERRORCODE.CONNECT_FAILED));
                    callBack = null;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                GameDebug.LogError?.Invoke("Connect Exception:" + e.Message);
                GameDebug.LogError?.Invoke("socket error:" + socket.ErrMessage);
                socket.Dispose();
                callBack?.Invoke(new ConnectState("fail", strAddress, port, SOCKET_ERRORCODE.CONNECT_FAILED));
                return null;
            }
            var data = new SocketData(socket, strAddress, port, callBack, recieveCall);
            _lstSocket.Add(data);
            return data;
        }
    }

    public void CloseSocket(string strAddress, int port)
    {
        lock (_lstSocket)
        {
            var index = CheckHaveSameSocket(strAddress, port);
            if (index < 0)
                return;
            _lstSocket[index].Close();
            _lstSocket.RemoveAt(index);
        }
    }

    public void ClearSocket()
    {
        lock (_lstSocket)
        {
            foreach (var data in _lstSocket)
                data.Close();
            _lstSocket.Clear();
        }
    }

    /// <summary>Index of the entry with exactly this address text and port, or -1. Call it holding the list lock.</summary>
    public int CheckHaveSameSocket(string strAddress, int port) =>
        _lstSocket.FindIndex(d => d.Port == port && string.Equals(d.Address, strAddress, StringComparison.Ordinal));

    /// <summary>The address family for a host: IPv6 only when the annotated host says "ipv6", IPv4 otherwise.</summary>
    public void ParseIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType)
    {
        mIPType = AddressFamily.InterNetwork;
        newServerIp = serverIp;
        try
        {
            var parts = GetIPAddress(serverIp, serverPorts).Split("&&");
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                newServerIp = parts[0];
                mIPType = AddressFamily.InterNetworkV6;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            GameDebug.LogError?.Invoke("ParseIPType error:" + e);
        }
    }

    /// <summary>The host annotated with its family: "&&ipv6" for an IPv6 address literal, "&&ipv4" for anything else.</summary>
    public string GetIPAddress(string mHost, string mPort)
    {
        var isV6 = System.Net.IPAddress.TryParse(mHost, out var address) && address.AddressFamily == AddressFamily.InterNetworkV6;
        return mHost + (isV6 ? "&&ipv6" : "&&ipv4");
    }

    /// <summary>
    /// One pass over the connections: confirms pending connects ("success"), receives and hands the
    /// receive buffer to its callback, sends pending bytes, and reports an open connection that the peer
    /// closed or reset as ("fail", <see cref="SOCKET_ERRORCODE.CONNECT_RESET"/>) once. True when bytes
    /// were left unread or unsent.
    /// </summary>
    public bool AnalyzeSocketData()
    {
        var readLeft = false;
        var writeLeft = false;
        lock (_lstSocket)
        {
            // Index loop: a callback may close entries (the lock is re-entrant).
            for (var i = 0; i < _lstSocket.Count; i++)
            {
                var data = _lstSocket[i];
                var socket = data.Socket;
                if (socket.state == SOCKET_STATE.OPENED)
                {
                    if (socket.Poll(0, SelectMode.SelectRead))
                    {
                        GameDebug.LogDebug?.Invoke("receive data");
                        socket.ReceiveData();
                        if (socket.state != SOCKET_STATE.OPENED)
                        {
                            ReportLost(data);
                            continue;
                        }
                        data.ReceiveCall?.Invoke(socket.ReadBuffer);
                        if (socket.state != SOCKET_STATE.OPENED)
                            continue;
                    }
                    // Unread means either in the receive buffer or still waiting in the kernel: one
                    // receive takes at most the receive size, so a fast sender must not meet an idle sleep.
                    if (socket.ReadBuffer.DataSize > 0 || socket.Available > 0)
                        readLeft = true;
                    if (socket.Writer.DataSize > 0)
                    {
                        lock (socket)
                        {
                            socket.SendWriteData();
                            if (socket.Writer.DataSize > 0 && socket.state == SOCKET_STATE.OPENED)
                                writeLeft = true;
                            socket.ResetHeartbeat();
                        }
                        if (socket.state != SOCKET_STATE.OPENED)
                            ReportLost(data);
                    }
                }
                else if (socket.state == SOCKET_STATE.WAITING && socket.IsConnected() == SOCKET_STATE.OPENED)
                {
                    data.StateCallBack?.Invoke(new ConnectState("success", data.Address, data.Port, SOCKET_ERRORCODE.OK));
                }
            }
        }
        return readLeft || writeLeft;
    }

    /// <summary>
    /// Idles up to <paramref name="milliseconds"/>, returning early once an open connection has bytes to
    /// read, so an idle thread neither burns time nor adds its idle time to a server message's way.
    /// Only the thread that runs this manager's passes calls it.
    /// </summary>
    public void WaitForData(int milliseconds)
    {
        var waiting = _waitList;
        waiting.Clear();
        lock (_lstSocket)
        {
            foreach (var data in _lstSocket)
            {
                if (data.Socket.state == SOCKET_STATE.OPENED)
                    waiting.Add(data.Socket);
            }
        }
        if (waiting.Count == 0)
        {
            Thread.Sleep(milliseconds);
            return;
        }
        try
        {
            Socket.Select(waiting, null, null, milliseconds * 1000);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            // A connection closed meanwhile: the next pass sees it.
        }
        waiting.Clear();
    }

    private static void ReportLost(SocketData data)
    {
        GameDebug.LogError?.Invoke("socket error:" + data.Socket.ErrMessage);
        data.StateCallBack?.Invoke(new ConnectState("fail", data.Address, data.Port, data.Socket.errcode));
    }
}
