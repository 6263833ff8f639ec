using System.Diagnostics;
using System.Net;
using Tamo.Framework;
using Tamo.GameServer;

namespace Tamo.Bench.Network;

/// <summary>The demo game server in its own process, as in play, and the burst request the network benchmarks stream with.</summary>
internal sealed class BenchGameServer : IDisposable
{
    private readonly Process _server;

    public BenchGameServer()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        foreach (var arg in new[] { typeof(GameServerHost).Assembly.Location, "--tcp-port", "0", "--ws-port", "0" })
            start.ArgumentList.Add(arg);
        _server = Process.Start(start)!;
        // "tcp=127.0.0.1:P ws=ws://127.0.0.1:Q/"
        var line = _server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the game server did not start");
        TcpEndPoint = IPEndPoint.Parse(line.Split(' ')[0]["tcp=".Length..]);
    }

    public IPEndPoint TcpEndPoint { get; }

    /// <summary>A framed Burst request: <paramref name="frames"/> bodies of <paramref name="bodyBytes"/> bytes, the sequence number first.</summary>
    public static byte[] BurstRequest(int frames, ushort bodyBytes)
    {
        var request = new CBytesBuffer();
        CBufferFilter.Writeuint8(request, 0);
        CBufferFilter.Writeuint8(request, 8);
        CBufferFilter.Writeuint16(request, (ushort)MessageId.Burst);
        CBufferFilter.Writeuint32(request, (uint)frames);
        CBufferFilter.Writeuint16(request, bodyBytes);
        return request.Buffer.AsSpan(0, request.DataSize).ToArray();
    }

    /// <summary>Steps a game socket until its connect report; the report must be "connected".</summary>
    public static void WaitConnected(CGameSocket socket, List<int> codes)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (codes.Count == 0 && DateTime.UtcNow < deadline)
        {
            socket.AnalyzeServant();
            Thread.Sleep(1);
        }
        if (codes.Count == 0 || codes[0] != 0)
            throw new InvalidOperationException("a game socket did not connect");
    }

    public void Dispose()
    {
        _server.Kill();
        _server.WaitForExit(10_000);
        _server.Dispose();
    }
}
