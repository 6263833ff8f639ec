using System.Runtime.CompilerServices;

namespace Tamo.Framework;

/// <summary>
/// The TCP game socket. Its connection lives in the socket thread's manager: the socket thread cuts the
/// byte stream into frames (a 2-byte big-endian body length, then the body) and queues them; the main
/// thread hands them to Lua in <see cref="AnalyzeServant"/>. Outgoing bytes are sent unchanged.
/// </summary>
public class CGameSocket : IGameSocket
{
    /// <summary>One received message; <see cref="Bytes"/> is null for an empty body.</summary>
    public struct ServantByte
    {
        public uint ServantId;
        public byte[]? Bytes;

        public ServantByte(uint servantId, byte[]? bytes)
        {
            ServantId = servantId;
            Bytes = bytes;
        }
    }

    private readonly CSocketManager _manager;
    private SocketData? socket;
    private BaseAction<int>? _connectUpdate;
    private readonly CBytesBufferReader bytesBufferReader = new([], 0);
    private readonly SpinLock _spinLock = new();
    private readonly List<ServantByte> _receiveBytes = new();
    // Written under the message lock, read without it: a stale 0 only delays delivery to the next frame.
    private int _receivedCount;
    // Frames of the current pass, cut outside the message lock (socket thread only).
    private readonly List<ServantByte> _cutBytes = new();
    private readonly List<ServantByte> _analyzeByts = new();
    private BaseAction<byte[]?>? _luaAnalyzeServant;
    // Boxed so the socket thread publishes a whole state with one reference write.
    private StrongBox<CSocketManager.ConnectState>? _nowState;
    private string _errorMessage = string.Empty;
    private int _blChangeState;
    private string _ip = string.Empty;
    private int _port;
    // Moves on every Disconnect, so a delivery in progress can tell that its connection is gone.
    private int _generation;

    /// <param name="manager">The socket thread's manager, whose passes run this socket's callbacks.</param>
    public CGameSocket(CSocketManager manager)
    {
        _manager = manager;
    }

    /// <summary>The registered connection, for diagnostics and tests.</summary>
    internal SocketData? Connection => socket;

    /// <summary>Messages cut on the socket thread that wait for the next <see cref="AnalyzeServant"/>.</summary>
    internal int ReceivedCount
    {
        get
        {
            _spinLock.Lock();
            var count = _receiveBytes.Count;
            _spinLock.UnLock();
            return count;
        }
    }

    public BaseAction<byte[]?>? LuaAnalyzeServant
    {
        set => _luaAnalyzeServant = value;
    }

    /// <summary>The state text of the last report: "success" or "fail".</summary>
    public string ErrorMessage => _errorMessage;

    /// <summary>
    /// Connects (blocking, bounded by <see cref="CSocket.MaxConnectSeconds"/>) and registers the connection.
    /// The result reaches <paramref name="connectUpdate"/> on a later frame: 0 connected, 3 failed; a held
    /// connection that the server closes later reports 4. Only one connection at a time: call
    /// <see cref="Disconnect"/> first, also after a failure.
    /// </summary>
    public void ConnectSocket(string ip, int port, BaseAction<int>? connectUpdate)
    {
        _spinLock.Lock();
        try
        {
            if (socket != null)
            {
                GameDebug.LogError?.Invoke("Multi connect socket");
                return;
            }
            _ip = ip;
            _port = port;
            _nowState = null;
            socket = _manager.AddConnect(ip, port, CallBack, ReceiveData);
            _connectUpdate = connectUpdate;
            if (socket == null)
                GameDebug.LogError?.Invoke("Can not connect socket");
        }
        finally
        {
            _spinLock.UnLock();
        }
    }

    /// <summary>
    /// Accepts a servant for older scripts and ignores it: every message goes to the Lua handler.
    /// </summary>
    public void AddServant(uint servantId, IServant servant)
    {
    }

    /// <summary>State report from the manager (socket thread, or inside <see cref="ConnectSocket"/> when the connect fails). Takes no lock.</summary>
    private void CallBack(CSocketManager.ConnectState connectState)
    {
        _errorMessage = connectState.state;
        var last = _nowState;
        if (last != null && last.Value.errcode == connectState.errcode)
            return;
        _nowState = new StrongBox<CSocketManager.ConnectState>(connectState);
        Volatile.Write(ref _blChangeState, 1);
    }

    /// <summary>Receive callback (socket thread): moves every complete frame out of the receive buffer; a partial frame stays.</summary>
    private void ReceiveData(CBytesBuffer bytesBuffer)
    {
        if (bytesBuffer.DataSize <= 0)
            return;
        var storage = bytesBuffer.Buffer;
        var reader = bytesBufferReader;
        var cut = _cutBytes;
        reader.ResetBuffer(storage, bytesBuffer.DataSize);
        while (reader.DataSize >= 2)
        {
            var start = reader.GetReadSize();
            var length = (storage[start] << 8) | storage[start + 1];
            if (reader.DataSize < length + 2)
                break;
            reader.PopBytes(2);
            byte[]? body = null;
            if (length > 0)
                reader.ReadBytes(out body, length);
            cut.Add(new ServantByte(0, body));
        }
        // One pop for all frames of this pass: the rest moves down once, not once per frame.
        var consumed = reader.GetReadSize();
        if (consumed > 0)
            bytesBuffer.PopBytes(consumed);
        reader.ResetBuffer([], 0);
        if (cut.Count == 0)
            return;
        // The message lock covers only the append, so the main thread never waits for the cutting.
        _spinLock.Lock();
        _receiveBytes.AddRange(cut);
        Volatile.Write(ref _receivedCount, _receiveBytes.Count);
        _spinLock.UnLock();
        cut.Clear();
    }

    /// <summary>Appends the bytes unchanged to the connection's send buffer; the socket thread sends them.</summary>
    public void SendMessage(byte[] bytes)
    {
        var data = socket ?? throw new InvalidOperationException("SendMessage without a connection");
        var cSocket = data.Socket;
        lock (cSocket)
            cSocket.Writer.WriteBytes(bytes, bytes?.Length ?? 0, 0);
    }

    /// <summary>
    /// Main thread, once per frame: a "success" report first, then the messages in arrival order, then a
    /// lost-connection report, so Lua reads what the server sent before it closed.
    /// </summary>
    public void AnalyzeServant()
    {
        var generation = _generation;
        CSocketManager.ConnectState? lost = null;
        if (Volatile.Read(ref _blChangeState) != 0)
        {
            Volatile.Write(ref _blChangeState, 0);
            var box = _nowState;
            if (box != null)
            {
                var state = box.Value;
                if (state.errcode == SOCKET_ERRORCODE.OK || state.errcode == SOCKET_ERRORCODE.CONNECT_FAILED)
                    Report(state);
                else
                    lost = state;
            }
        }

        // Nothing queued: no need to touch the lock the socket thread appends under.
        if (Volatile.Read(ref _receivedCount) > 0)
        {
            _spinLock.Lock();
            _analyzeByts.AddRange(_receiveBytes);
            _receiveBytes.Clear();
            _receivedCount = 0;
            _spinLock.UnLock();
        }

        var delivered = 0;
        try
        {
            while (delivered < _analyzeByts.Count && generation == _generation)
            {
                var body = _analyzeByts[delivered++].Bytes;
                _luaAnalyzeServant?.Invoke(body);
            }
        }
        finally
        {
            // A handler that throws leaves the rest for the next frame; nothing is delivered twice.
            if (generation == _generation)
                _analyzeByts.RemoveRange(0, delivered);
            else
                _analyzeByts.Clear();
        }

        if (lost.HasValue && generation == _generation)
            Report(lost.Value);
    }

    private void Report(CSocketManager.ConnectState state)
    {
        Tamo.Engine.EngineLog.Error(state.errcode == SOCKET_ERRORCODE.OK ? "Success" : "Disconnect");
        _connectUpdate?.Invoke((int)state.errcode);
    }

    /// <summary>Closes and forgets the connection; reports and messages not yet delivered are dropped.</summary>
    public void Disconnect()
    {
        if (socket == null)
            return;
        _manager.CloseSocket(_ip, _port);
        _ip = string.Empty;
        _port = 0;
        socket = null;
        _nowState = null;
        Volatile.Write(ref _blChangeState, 0);
        _spinLock.Lock();
        _receiveBytes.Clear();
        _receivedCount = 0;
        _spinLock.UnLock();
        _generation++;
    }

    public void Dispose()
    {
        Disconnect();
        _luaAnalyzeServant = null;
        _connectUpdate = null;
    }
}
