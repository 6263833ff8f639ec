using System.Runtime.CompilerServices;

namespace Tamo.Framework;

/// <summary>
/// The TCP game socket. Its connection lives in the socket thread's manager: the socket thread cuts the
/// byte stream into frames (a 2-byte big-endian body length, then the body) and queues them; the main
/// thread hands them to Lua in <see cref="AnalyzeServant"/>. Outgoing bytes are sent unchanged.
/// The received queue belongs to this socket and is bounded by <see cref="MaxReceivedBytes"/>: when it is
/// full the socket thread stops reading this connection, so TCP makes the server wait; nothing is dropped.
/// </summary>
public class CGameSocket : IGameSocket
{
    /// <summary>The default bound of the received queue, in bytes of frames.</summary>
    public const int DefaultMaxReceivedBytes = 4 << 20;

    /// <summary>The most bytes of frames that wait for the main thread per socket, from its app setting.</summary>
    public static int MaxReceivedBytes = DefaultMaxReceivedBytes;

    /// <summary>The bound in force: a script may set <see cref="MaxReceivedBytes"/> to anything, but one largest frame must always fit, or reading would stop for good.</summary>
    internal static int ReceiveBound => Math.Max(MaxReceivedBytes, 2 + 0xFFFF);

    /// <summary>Takes <see cref="MaxReceivedBytes"/> from its setting's text: whole bytes from 65537 (one largest frame) to 1 GiB, empty for the default.</summary>
    public static void SetMaxReceivedBytes(string setting) =>
        MaxReceivedBytes = CSocket.ByteSetting("SOCKET_RECEIVE_QUEUE_BYTES", setting, DefaultMaxReceivedBytes, "the received queue holds at most");

    private readonly CSocketManager _manager;
    private SocketData? socket;
    private BaseAction<int>? _connectUpdate;
    private readonly SpinLock _spinLock = new();
    // The received queue: whole frames as they came, in two stores that swap. The socket thread appends
    // to the pending one under the message lock; the main thread delivers from the other, lock-free.
    // Both are kept and reused, so a steady stream allocates nothing but what the handler is given.
    private byte[] _pending = new byte[4096];
    private int _pendingSize;
    private byte[] _delivering = new byte[4096];
    private int _deliverSize;
    private int _deliverOffset;
    // Set by the socket thread when a frame did not fit; cleared by the main thread once it took the queue.
    private volatile bool _receivePaused;
    private BaseAction<byte[]?>? _luaAnalyzeServant;
    // The same handler when it is a Lua function: bodies then go to Lua straight from the queue.
    private LuaFunctionRef? _luaHandler;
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

    /// <summary>Messages cut on the socket thread that wait for <see cref="AnalyzeServant"/>, delivery not begun.</summary>
    internal int ReceivedCount
    {
        get
        {
            _spinLock.Lock();
            var count = CountFrames(_pending, 0, _pendingSize);
            _spinLock.UnLock();
            return count;
        }
    }

    /// <summary>Bytes of frames waiting in the received queue (pending and not yet delivered).</summary>
    internal int QueuedBytes => Volatile.Read(ref _pendingSize) + (_deliverSize - _deliverOffset);

    /// <summary>True while the received queue is full and the socket thread reads nothing from the connection.</summary>
    internal bool ReceivePaused => _receivePaused;

    public BaseAction<byte[]?>? LuaAnalyzeServant
    {
        set
        {
            _luaAnalyzeServant = value;
            _luaHandler = value?.Target as LuaFunctionRef;
        }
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
            socket = _manager.AddConnect(ip, port, CallBack, ReceiveData, () => _receivePaused);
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

    /// <summary>
    /// Receive callback (socket thread): moves the whole frames at the front of the receive buffer into the
    /// received queue, as many as fit; a partial frame stays, and a frame that does not fit pauses reading.
    /// </summary>
    private void ReceiveData(CBytesBuffer bytesBuffer)
    {
        var storage = bytesBuffer.Buffer;
        var size = bytesBuffer.DataSize;
        var whole = WholeFrames(storage, size, int.MaxValue);
        if (whole == 0)
            return;
        _spinLock.Lock();
        var room = ReceiveBound - _pendingSize;
        var taken = whole <= room ? whole : WholeFrames(storage, whole, room);
        if (taken < whole)
            _receivePaused = true;
        if (taken > 0)
        {
            EnsurePendingRoom(taken);
            Buffer.BlockCopy(storage, 0, _pending, _pendingSize, taken);
            Volatile.Write(ref _pendingSize, _pendingSize + taken);
        }
        _spinLock.UnLock();
        // One pop for all frames of this pass: the rest moves down once, not once per frame.
        if (taken > 0)
            bytesBuffer.PopBytes(taken);
    }

    // The length of the longest run of whole frames at the front of the bytes that is at most limit long.
    private static int WholeFrames(byte[] bytes, int size, int limit)
    {
        var end = 0;
        while (size - end >= 2)
        {
            var frame = 2 + ((bytes[end] << 8) | bytes[end + 1]);
            if (size - end < frame || end + frame > limit)
                break;
            end += frame;
        }
        return end;
    }

    private static int CountFrames(byte[] bytes, int offset, int end)
    {
        var count = 0;
        for (; offset < end; offset += 2 + ((bytes[offset] << 8) | bytes[offset + 1]))
            count++;
        return count;
    }

    // Called holding the message lock; the store grows by doubling and never past the bound.
    private void EnsurePendingRoom(int bytes)
    {
        var needed = _pendingSize + bytes;
        if (needed <= _pending.Length)
            return;
        var grown = new byte[Math.Min(Math.Max(needed, _pending.Length * 2), Math.Max(needed, ReceiveBound))];
        Buffer.BlockCopy(_pending, 0, grown, 0, _pendingSize);
        _pending = grown;
    }

    /// <summary>
    /// Appends the bytes unchanged to the connection's send buffer; the socket thread sends them. Past
    /// <see cref="CSocket.MaxSendBytes"/> waiting bytes (a server that does not read) the message is refused
    /// with an error and nothing of it is queued.
    /// </summary>
    public void SendMessage(byte[] bytes)
    {
        var data = socket ?? throw new InvalidOperationException("SendMessage without a connection");
        var cSocket = data.Socket;
        var length = bytes?.Length ?? 0;
        bool wasEmpty;
        lock (cSocket)
        {
            var waiting = cSocket.Writer.DataSize;
            if ((long)waiting + length > CSocket.MaxSendBytes)
                throw new InvalidOperationException($"SendMessage refused: {waiting} bytes wait to be sent and {length} more would pass the send buffer's cap of {CSocket.MaxSendBytes} bytes (SOCKET_SEND_BUFFER_BYTES); the server is not reading");
            wasEmpty = waiting == 0;
            cSocket.Writer.WriteBytes(bytes, length, 0);
        }
        // The socket thread may be waiting for readiness: bytes to send go out without waiting out its pass.
        if (wasEmpty && length > 0)
            _manager.Wake();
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

        if (_deliverOffset == _deliverSize && Volatile.Read(ref _pendingSize) > 0)
            TakeQueue();
        if (_deliverOffset < _deliverSize)
            Deliver(generation);

        if (lost.HasValue && generation == _generation)
            Report(lost.Value);
    }

    // Swaps the stores: the pending frames become the ones to deliver, and a paused reader may go on.
    private void TakeQueue()
    {
        _spinLock.Lock();
        (_pending, _delivering) = (_delivering, _pending);
        _deliverSize = _pendingSize;
        _deliverOffset = 0;
        _pendingSize = 0;
        var wasPaused = _receivePaused;
        _receivePaused = false;
        _spinLock.UnLock();
        if (wasPaused)
            _manager.Wake();
    }

    /// <summary>
    /// Hands the taken frames to the handler in order. Each is passed over before its call, so a handler
    /// that throws leaves the rest for the next frame and gets none twice; a disconnect ends the delivery.
    /// </summary>
    private void Deliver(int generation)
    {
        var lua = _luaHandler;
        if (lua != null)
        {
            DeliverToLua(lua, generation);
            return;
        }
        var bytes = _delivering;
        while (_deliverOffset < _deliverSize && generation == _generation)
        {
            var length = (bytes[_deliverOffset] << 8) | bytes[_deliverOffset + 1];
            var start = _deliverOffset + 2;
            _deliverOffset = start + length;
            _luaAnalyzeServant?.Invoke(length == 0 ? null : bytes.AsSpan(start, length).ToArray());
        }
    }

    // Lua copies each body into its own string, so it reads straight from the store: no managed array.
    private void DeliverToLua(LuaFunctionRef lua, int generation)
    {
        if (!lua.BeginCalls(out var L, out var top))
        {
            _deliverOffset = _deliverSize;
            return;
        }
        try
        {
            var bytes = _delivering;
            while (_deliverOffset < _deliverSize && generation == _generation && _luaHandler == lua)
            {
                var length = (bytes[_deliverOffset] << 8) | bytes[_deliverOffset + 1];
                var start = _deliverOffset + 2;
                _deliverOffset = start + length;
                LuaFunctionRef.CallInRun(L, top, bytes.AsSpan(start, length));
            }
        }
        finally
        {
            lua.EndCalls(L, top);
        }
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
        _pendingSize = 0;
        _receivePaused = false;
        _spinLock.UnLock();
        _deliverSize = 0;
        _deliverOffset = 0;
        _generation++;
    }

    public void Dispose()
    {
        Disconnect();
        _luaAnalyzeServant = null;
        _connectUpdate = null;
    }
}
