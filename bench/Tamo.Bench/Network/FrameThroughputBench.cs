using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Tamo.Framework;

namespace Tamo.Bench.Network;

/// <summary>
/// Frames per second from the game server (its own process, as in play) to a message handler, 32-byte
/// bodies: the game socket (socket thread, framing, main-thread delivery to a C# handler standing in for
/// the Lua one) against a raw C# socket reader doing the same framing and handing each body to the same
/// handler on its own thread. The server streams without pause (a new burst is asked for while the last
/// is still arriving), so this is throughput; the idle wait of the socket thread does not enter it.
/// Delivery to a Lua handler, the path the game takes, is <see cref="LuaMessageBench"/>.
/// A further reader does the raw framing on a thread of its own and hands the bodies to the benchmark
/// thread through a locked list: the least any design costs that delivers on the main thread.
/// </summary>
[MemoryDiagnoser]
public class FrameThroughputBench
{
    private const int FramesPerInvoke = 100_000;
    private const int BurstFrames = 100_000;
    private const ushort BodyBytes = 32;

    private BenchGameServer _server = null!;
    private IPEndPoint _endPoint = null!;
    private CSocketThread _thread = null!;
    private CGameSocket _gameSocket = null!;
    private Socket _raw = null!;
    private Socket _hop = null!;
    private Thread _hopThread = null!;
    private readonly object _hopLock = new();
    private List<byte[]> _hopQueue = new();
    private List<byte[]> _hopDelivering = new();
    private long _hopReceived;
    private long _hopRequested;
    private long _gameReceived;
    private long _gameRequested;
    private long _rawReceived;
    private readonly byte[] _rawBuffer = new byte[64 * 1024];
    private int _rawUsed;
    private long _rawRequested;
    private long _checksum;

    [GlobalSetup]
    public void Setup()
    {
        _server = new BenchGameServer();
        _endPoint = _server.TcpEndPoint;
        // The connect reports go to the engine log, which would echo each with its stack to the console.
        Tamo.Engine.EngineLog.EchoToConsole = false;
        _thread = new CSocketThread();
        _thread.StartThread();
        _gameSocket = new CGameSocket(_thread.SocketManager) { LuaAnalyzeServant = HandleGame };
        var codes = new List<int>();
        _gameSocket.ConnectSocket("127.0.0.1", _endPoint.Port, codes.Add);
        BenchGameServer.WaitConnected(_gameSocket, codes);
        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect(_endPoint);
        _hop = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _hop.Connect(_endPoint);
        _hopThread = new Thread(HopReadLoop) { IsBackground = true };
        _hopThread.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _gameSocket.Dispose();
        _thread.Stop();
        _raw.Dispose();
        _hop.Dispose();
        _server.Dispose();
    }

    private void Handle(byte[]? body)
    {
        if (body != null)
            _checksum += body[2];
    }

    private void HandleGame(byte[]? body)
    {
        Handle(body);
        _gameReceived++;
    }

    private static readonly byte[] Request = BenchGameServer.BurstRequest(BurstFrames, BodyBytes);

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerInvoke)]
    public long RawSocketReader()
    {
        var target = _rawReceived + FramesPerInvoke;
        var before = _checksum;
        var buffer = _rawBuffer;
        while (_rawReceived < target)
        {
            if (_rawRequested - _rawReceived < 2 * BurstFrames)
            {
                _raw.Send(Request);
                _rawRequested += BurstFrames;
            }
            _rawUsed += _raw.Receive(buffer, _rawUsed, buffer.Length - _rawUsed, SocketFlags.None);
            var p = 0;
            while (_rawUsed - p >= 2)
            {
                var length = (buffer[p] << 8) | buffer[p + 1];
                if (_rawUsed - p < length + 2)
                    break;
                var body = new byte[length];
                Array.Copy(buffer, p + 2, body, 0, length);
                Handle(body);
                _rawReceived++;
                p += length + 2;
            }
            Array.Copy(buffer, p, buffer, 0, _rawUsed - p);
            _rawUsed -= p;
        }
        return _checksum - before;
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public long GameSocket()
    {
        var target = _gameReceived + FramesPerInvoke;
        var before = _checksum;
        while (_gameReceived < target)
        {
            if (_gameRequested - _gameReceived < 2 * BurstFrames)
            {
                _gameSocket.SendMessage(Request);
                _gameRequested += BurstFrames;
            }
            _gameSocket.AnalyzeServant();
        }
        return _checksum - before;
    }

    private void HopReadLoop()
    {
        var buffer = new byte[64 * 1024];
        var used = 0;
        try
        {
            while (true)
            {
                used += _hop.Receive(buffer, used, buffer.Length - used, SocketFlags.None);
                var p = 0;
                lock (_hopLock)
                {
                    while (used - p >= 2)
                    {
                        var length = (buffer[p] << 8) | buffer[p + 1];
                        if (used - p < length + 2)
                            break;
                        var body = new byte[length];
                        Array.Copy(buffer, p + 2, body, 0, length);
                        _hopQueue.Add(body);
                        p += length + 2;
                    }
                }
                Array.Copy(buffer, p, buffer, 0, used - p);
                used -= p;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Closed by the cleanup.
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public long RawReaderThreadHop()
    {
        var target = _hopReceived + FramesPerInvoke;
        var before = _checksum;
        while (_hopReceived < target)
        {
            if (_hopRequested - _hopReceived < 2 * BurstFrames)
            {
                _hop.Send(Request);
                _hopRequested += BurstFrames;
            }
            lock (_hopLock)
                (_hopQueue, _hopDelivering) = (_hopDelivering, _hopQueue);
            foreach (var body in _hopDelivering)
                Handle(body);
            _hopReceived += _hopDelivering.Count;
            _hopDelivering.Clear();
        }
        return _checksum - before;
    }
}
