/*
 * Starts the server with a short frame deadline and checks that clients stuck in the middle of a
 * frame or message lose their connection. One test fills the server with such TCP clients next to
 * an idle one, the other leaves a WebSocket message open. Sockets and clients go into a shared
 * list, which is disposed before the host.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using Tamo.GameServer;

namespace Tamo.Framework.Tests.Network;

/// <summary>The demo server drops clients that begin a frame and never finish it, so they cannot hold its places.</summary>
public sealed class GameServerDeadlineTests : IAsyncLifetime
{
    private static readonly TimeSpan Deadline = TimeSpan.FromMilliseconds(300);
    private GameServerHost _host = null!;
    private readonly List<IDisposable> _owned = new();

    /// <summary>
    /// Port 0 lets the system pick free ports; the tests read the real ones from the host.
    /// </summary>
    public async Task InitializeAsync() => _host = await GameServerHost.StartAsync(0, 0, Deadline);

    public async Task DisposeAsync()
    {
        foreach (var item in _owned)
            item.Dispose();
        await _host.DisposeAsync();
    }

    private Socket HalfFrame()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _owned.Add(socket);
        socket.Connect(_host.TcpEndPoint);
        // The length says 8 bytes; only 3 come.
        socket.Send([0x00, 0x08, 0x00, 0x01, 0x02]);
        return socket;
    }

    private static bool Dropped(Socket socket)
    {
        // Poll with no wait is false while the connection is open and quiet. Once readable, zero
        // bytes means an orderly close and an exception means a reset; both count as dropped.
        if (!socket.Poll(0, SelectMode.SelectRead))
            return false;
        try
        {
            return socket.Receive(new byte[16]) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    [Fact]
    public void Clients_holding_half_frames_are_dropped_and_free_the_server_for_others()
    {
        var idle = GameClient.Connect("tcp", _host);
        _owned.Add(idle);
        // With the idle client this makes exactly MaxClients connections, so the later login needs
        // a freed place.
        var holders = Enumerable.Range(0, ServerLimits.MaxClients - 1).Select(_ => HalfFrame()).ToList();
        Wait.Until(() => holders.All(Dropped), () => { }, "the half-frame clients to be dropped");

        // The idle client was never cut off, and the places are free again.
        Assert.NotEqual(0u, idle.Login("idle"));
        var late = GameClient.Connect("tcp", _host);
        _owned.Add(late);
        Assert.NotEqual(0u, late.Login("late"));
    }

    [Fact]
    public async Task A_WebSocket_client_that_begins_a_message_and_stops_is_dropped()
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(_host.WebSocketUrl), CancellationToken.None);
        await socket.SendAsync(new byte[] { 0x00, 0x01 }, WebSocketMessageType.Binary, endOfMessage: false, CancellationToken.None);
        using var limit = new CancellationTokenSource(Wait.Limit);
        var ended = false;
        try
        {
            var result = await socket.ReceiveAsync(new byte[64], limit.Token);
            ended = result.MessageType == WebSocketMessageType.Close;
        }
        catch (WebSocketException)
        {
            ended = true;
        }
        Assert.True(ended, "the server should end the connection");
        // Cancelling a receive also breaks the socket, so this shows that the server ended the
        // connection and not the local time limit.
        Assert.False(limit.IsCancellationRequested);
    }
}
