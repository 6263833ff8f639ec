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
    public SocketData? AddConnect(string strAddress, int port, BaseAction<ConnectState>? callBack, BaseAction<CBytesBuffer>? recieveCall) =>
        AddConnect(strAddress, port, callBack, recieveCall, null);

    /// <summary>As above, with the receiver's back-pressure: while <paramref name="receivePaused"/> holds, nothing is read from the connection.</summary>
    internal SocketData? AddConnect(string strAddress, int port, BaseAction<ConnectState>? callBack, BaseAction<CBytesBuffer>? recieveCall, Func<bool>? receivePaused)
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
            var data = new SocketData(socket, strAddress, port, callBack, recieveCall) { ReceivePaused = receivePaused };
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
    /// One pass over the connections: confirms pending connects ("success", or ("fail",
    /// <see cref="SOCKET_ERRORCODE.CONNECT_FAILED"/>) when one was refused, reset or ran out of time),
    /// receives and hands the receive buffer to its callback unless the receiver paused, sends pending
    /// bytes, and reports an open connection that the peer closed or reset as ("fail",
    /// <see cref="SOCKET_ERRORCODE.CONNECT_RESET"/>) once. True when bytes are still waiting in the kernel for a
    /// receiver that is not paused (one receive takes at most the receive size), so the next pass need not wait.
    /// </summary>
    public bool AnalyzeSocketData()
    {
        var readLeft = false;
        lock (_lstSocket)
        {
            // Index loop: a callback may close entries (the lock is re-entrant).
            for (var i = 0; i < _lstSocket.Count; i++)
            {
                var data = _lstSocket[i];
                var socket = data.Socket;
                if (socket.state == SOCKET_STATE.OPENED)
                {
                    if (data.ReceivePaused?.Invoke() != true)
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
                        }
                        // Also after a pause, when frames are left in the buffer and no new bytes came.
                        if (socket.ReadBuffer.DataSize > 0)
                            data.ReceiveCall?.Invoke(socket.ReadBuffer);
                        if (socket.state != SOCKET_STATE.OPENED)
                            continue;
                        // Only bytes in the kernel count: a partial frame in the buffer waits for more.
                        if (data.ReceivePaused?.Invoke() != true && socket.Available > 0)
                            readLeft = true;
                    }
                    if (socket.Writer.DataSize > 0)
                    {
                        lock (socket)
                        {
                            socket.SendWriteData();
                            socket.ResetHeartbeat();
                        }
                        if (socket.state != SOCKET_STATE.OPENED)
                            ReportLost(data);
                    }
                }
                else if (socket.state == SOCKET_STATE.WAITING)
                {
                    var state = socket.IsConnected();
                    if (state == SOCKET_STATE.OPENED)
                    {
                        data.StateCallBack?.Invoke(new ConnectState("success", data.Address, data.Port, SOCKET_ERRORCODE.OK));
                    }
                    else if (state == SOCKET_STATE.CLOSED)
                    {
                        GameDebug.LogError?.Invoke("socket error:" + socket.ErrMessage);
                        data.StateCallBack?.Invoke(new ConnectState("fail", data.Address, data.Port, SOCKET_ERRORCODE.CONNECT_FAILED));
                    }
                }
            }
        }
        return readLeft;
    }

    private readonly List<Socket> _writeWaitList = new();
    private readonly List<Socket> _errorWaitList = new();
    private readonly object _wakeLock = new();
    // A datagram to this loopback socket ends a wait early (a paused receiver has room again, bytes to send).
    private Socket? _wakeSocket;
    private readonly byte[] _wakeBytes = new byte[64];

    /// <summary>
    /// Idles up to <paramref name="milliseconds"/>, returning early once a connection is ready: bytes to
    /// read (unless its receiver paused), room to send what waits, a pending connect that finished, or a
    /// <see cref="Wake"/>. A partial frame, a peer that does not read or a paused receiver therefore never
    /// spin the thread. True when something was ready. Only the thread that runs this manager's passes calls it.
    /// </summary>
    public bool WaitForData(int milliseconds)
    {
        var reading = _waitList;
        var writing = _writeWaitList;
        var failing = _errorWaitList;
        reading.Clear();
        writing.Clear();
        failing.Clear();
        lock (_lstSocket)
        {
            foreach (var data in _lstSocket)
            {
                var socket = data.Socket;
                if (socket.state == SOCKET_STATE.OPENED)
                {
                    if (data.ReceivePaused?.Invoke() != true)
                        reading.Add(socket);
                    if (socket.Writer.DataSize > 0)
                        writing.Add(socket);
                }
                else if (socket.state == SOCKET_STATE.WAITING)
                {
                    writing.Add(socket);
                    failing.Add(socket);
                }
            }
        }
        var wake = WakeSocket();
        reading.Add(wake);
        var ready = false;
        try
        {
            Socket.Select(reading, writing.Count > 0 ? writing : null, failing.Count > 0 ? failing : null, milliseconds * 1000);
            ready = reading.Count + writing.Count + failing.Count > 0;
            if (reading.Contains(wake))
            {
                while (wake.Available > 0)
                    wake.Receive(_wakeBytes);
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            // A connection closed meanwhile: the next pass sees it.
            ready = true;
        }
        reading.Clear();
        writing.Clear();
        failing.Clear();
        return ready;
    }

    /// <summary>Ends the current or next <see cref="WaitForData"/> early; any thread. Does nothing before the first wait.</summary>
    public void Wake()
    {
        // No wake socket yet: nobody has waited on this manager, so there is no wait to end.
        Socket? wake;
        lock (_wakeLock)
            wake = _wakeSocket;
        if (wake == null)
            return;
        try
        {
            wake.SendTo(_wakeBytes.AsSpan(0, 1), SocketFlags.None, wake.LocalEndPoint!);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            // Closed with the manager, or the datagram queue is full: a wake is pending either way.
        }
    }

    private Socket WakeSocket()
    {
        lock (_wakeLock)
        {
            if (_wakeSocket == null)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
                socket.Blocking = false;
                _wakeSocket = socket;
            }
            return _wakeSocket;
        }
    }

    /// <summary>Closes the wake socket; the socket thread calls it when it ends.</summary>
    internal void CloseWake()
    {
        lock (_wakeLock)
        {
            _wakeSocket?.Dispose();
            _wakeSocket = null;
        }
    }

    private static void ReportLost(SocketData data)
    {
        GameDebug.LogError?.Invoke("socket error:" + data.Socket.ErrMessage);
        data.StateCallBack?.Invoke(new ConnectState("fail", data.Address, data.Port, data.Socket.errcode));
    }
}
