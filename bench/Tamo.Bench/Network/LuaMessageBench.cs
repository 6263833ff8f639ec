using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using KeraLua;
using Tamo.Framework;

namespace Tamo.Bench.Network;

/// <summary>
/// Time per message from the game server (its own process, streaming bursts of 32-byte bodies without
/// pause) to a Lua handler, measured until the handler has run. Every case runs the same handler,
/// <c>function(body) n = n + 1 sum = sum + string.byte(body, 3) end</c>.
/// The baseline is the strongest raw form of the work: a socket reader on the benchmark thread doing the same
/// 2-byte framing and calling the handler through raw KeraLua per message (function from a registry
/// reference, the body pushed straight from the receive buffer, <c>lua_pcall</c>). A second raw reader copies
/// each body into its own array and pushes that, as a reader handing out arrays would. The game socket case is
/// the path the game takes: socket thread, framing, the bounded received queue, delivery in
/// <c>AnalyzeServant</c> to a Lua function installed through the binding layer.
/// </summary>
[MemoryDiagnoser]
public class LuaMessageBench
{
    private const int FramesPerInvoke = 100_000;
    private const int BurstFrames = 100_000;
    private const ushort BodyBytes = 32;
    private const string Handler = "n, sum = 0, 0 function handler(body) n = n + 1 sum = sum + string.byte(body, 3) end";

    private static readonly byte[] Request = BenchGameServer.BurstRequest(BurstFrames, BodyBytes);

    private BenchGameServer _server = null!;
    private KeraLua.Lua _raw = null!;
    private long _rawHandler;
    private RawReader _spanReader = null!;
    private RawReader _arrayReader = null!;
    private CSocketThread _thread = null!;
    private CGameSocket _socket = null!;
    private LuaEnv _env = null!;
    private long _luaRequested;

    /// <summary>A blocking socket read on the benchmark thread, framed by hand.</summary>
    private sealed class RawReader(Socket socket)
    {
        public readonly Socket Socket = socket;
        public readonly byte[] Buffer = new byte[64 * 1024];
        public int Used;
        public long Received;
        public long Requested;
    }

    [GlobalSetup]
    public void Setup()
    {
        _server = new BenchGameServer();
        _raw = new KeraLua.Lua();
        _raw.DoString(Handler);
        _raw.GetGlobal("handler");
        _rawHandler = _raw.Ref(LuaRegistry.Index);
        _spanReader = new RawReader(Connect());
        _arrayReader = new RawReader(Connect());

        // The connect reports go to the engine log, which would echo each with its stack to the console.
        Tamo.Engine.EngineLog.EchoToConsole = false;
        _thread = new CSocketThread();
        _thread.StartThread();
        _env = new LuaEnv();
        _socket = new CGameSocket(_thread.SocketManager);
        _env.SetGlobal("socket", _socket);
        _env.DoString(Handler + " socket.LuaAnalyzeServant = handler");
        var codes = new List<int>();
        _socket.ConnectSocket("127.0.0.1", _server.TcpEndPoint.Port, codes.Add);
        BenchGameServer.WaitConnected(_socket, codes);
    }

    private Socket Connect()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(_server.TcpEndPoint);
        return socket;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _socket.Dispose();
        _env.Dispose();
        _thread.Stop();
        _spanReader.Socket.Dispose();
        _arrayReader.Socket.Dispose();
        _raw.Dispose();
        _server.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerInvoke, Description = "raw reader → raw KeraLua, body pushed from the buffer")]
    public long RawReaderToKeraLua() => ReadRaw(_spanReader, copyBodies: false);

    [Benchmark(OperationsPerInvoke = FramesPerInvoke, Description = "raw reader → raw KeraLua, one array per body")]
    public long RawReaderArraysToKeraLua() => ReadRaw(_arrayReader, copyBodies: true);

    [Benchmark(OperationsPerInvoke = FramesPerInvoke, Description = "game socket → Lua handler")]
    public long GameSocketToLua()
    {
        var target = LuaCount() + FramesPerInvoke;
        long delivered;
        while ((delivered = LuaCount()) < target)
        {
            if (_luaRequested - delivered < 2 * BurstFrames)
            {
                _socket.SendMessage(Request);
                _luaRequested += BurstFrames;
            }
            _socket.AnalyzeServant();
        }
        return delivered;
    }

    // The handler's count, read off the Lua stack without boxing.
    private unsafe long LuaCount()
    {
        var L = _env.State;
        fixed (byte* name = "n\0"u8)
            LuaNative.lua_getglobal(L, name);
        var count = LuaNative.lua_tointegerx(L, -1, null);
        LuaNative.lua_settop(L, -2);
        return count;
    }

    private unsafe long ReadRaw(RawReader reader, bool copyBodies)
    {
        var target = reader.Received + FramesPerInvoke;
        var buffer = reader.Buffer;
        var lua = _raw;
        var L = lua.Handle;
        while (reader.Received < target)
        {
            if (reader.Requested - reader.Received < 2 * BurstFrames)
            {
                reader.Socket.Send(Request);
                reader.Requested += BurstFrames;
            }
            reader.Used += reader.Socket.Receive(buffer, reader.Used, buffer.Length - reader.Used, SocketFlags.None);
            var p = 0;
            while (reader.Used - p >= 2)
            {
                var length = (buffer[p] << 8) | buffer[p + 1];
                if (reader.Used - p < length + 2)
                    break;
                lua.RawGetInteger(LuaRegistry.Index, _rawHandler);
                if (copyBodies)
                {
                    var body = new byte[length];
                    Array.Copy(buffer, p + 2, body, 0, length);
                    lua.PushBuffer(body);
                }
                else
                {
                    fixed (byte* bytes = &buffer[p + 2])
                        LuaNative.lua_pushlstring(L, bytes, (nuint)length);
                }
                lua.PCall(1, 0, 0);
                reader.Received++;
                p += length + 2;
            }
            Array.Copy(buffer, p, buffer, 0, reader.Used - p);
            reader.Used -= p;
        }
        return reader.Received;
    }
}
