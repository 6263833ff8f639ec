using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Tamo.Framework;
using Tamo.GameServer;

namespace Tamo.Bench.Network;

/// <summary>
/// Frames per second from the game server to a message handler, 32-byte bodies: the game socket (socket
/// thread, framing, main-thread delivery to a C# handler standing in for the Lua one) against a raw C#
/// socket reader doing the same framing and handing each body to the same handler on its own thread.
/// The server streams without pause (a new burst is asked for while the last is still arriving), so
/// this is throughput; the idle sleep of the socket thread does not enter it.
/// </summary>
[MemoryDiagnoser]
public class FrameThroughputBench
{
    private const int FramesPerInvoke = 100_000;
    private const int BurstFrames = 100_000;
    private const ushort BodyBytes = 32;

    private GameServerHost _host = null!;
    private CSocketThread _thread = null!;
    private CGameSocket _gameSocket = null!;
    private Socket _raw = null!;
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
        _host = GameServerHost.StartAsync(0, 0).GetAwaiter().GetResult();
        _thread = new CSocketThread();
        _thread.StartThread();
        _gameSocket = new CGameSocket(_thread.SocketManager) { LuaAnalyzeServant = HandleGame };
        var codes = new List<int>();
        _gameSocket.ConnectSocket("127.0.0.1", _host.TcpEndPoint.Port, codes.Add);
        while (codes.Count == 0)
        {
            _gameSocket.AnalyzeServant();
            Thread.Sleep(1);
        }
        if (codes[0] != 0)
            throw new InvalidOperationException("game socket did not connect");
        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect(_host.TcpEndPoint);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _gameSocket.Dispose();
        _thread.Stop();
        _raw.Dispose();
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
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

    private static byte[] BurstRequest()
    {
        var request = new CBytesBuffer();
        CBufferFilter.Writeuint8(request, 0);
        CBufferFilter.Writeuint8(request, 8);
        CBufferFilter.Writeuint16(request, (ushort)MessageId.Burst);
        CBufferFilter.Writeuint32(request, BurstFrames);
        CBufferFilter.Writeuint16(request, BodyBytes);
        return request.Buffer.AsSpan(0, request.DataSize).ToArray();
    }

    private static readonly byte[] Request = BurstRequest();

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
}
