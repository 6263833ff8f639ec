/*
 * Runs the WebSocket game socket, and once its underlying client, against an in-process game
 * server and against raw loopback peers that misbehave. A test connects, then repeats
 * AnalyzeServant or DispatchEvents through Wait.Until, because callbacks run only inside that
 * step. Connect results collect in _codes, where 0 is an open and -1 a failure, and message bodies
 * collect in _messages. The size and time limits are static, so a test sets them before it
 * connects and DisposeAsync puts them back.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Tamo.Framework;
using Tamo.GameServer;

namespace Tamo.Framework.Tests.Network;

public sealed class GameWebSocketTests : IAsyncLifetime
{
    private GameServerHost _host = null!;
    private readonly CGameWebSocket _socket = new();
    private readonly List<int> _codes = new();
    private readonly List<byte[]?> _messages = new();

    public async Task InitializeAsync()
    {
        _host = await GameServerHost.StartAsync(0, 0);
        _socket.LuaAnalyzeServant = _messages.Add;
    }

    public async Task DisposeAsync()
    {
        // These limits are static and outlive the test instance, so a value lowered by one test
        // would otherwise shape the next one. The shift gives 1,048,576 bytes.
        CWebSocketClient.MaxMessageBytes = 1 << 20;
        CSocket.MaxConnectSeconds = CSocket.DefaultMaxConnectSeconds;
        CGameSocket.MaxReceivedBytes = CGameSocket.DefaultMaxReceivedBytes;
        CSocket.MaxSendBytes = CSocket.DefaultMaxSendBytes;
        _socket.Dispose();
        await _host.DisposeAsync();
    }

    /// <summary>
    /// The id takes two bytes, low byte first, and the marker follows. The server's reply carries
    /// the same marker, which shows which send was answered.
    /// </summary>
    private static byte[] Echo(byte marker) => [(byte)MessageId.Echo, 0x00, marker];

    [Fact]
    public void A_send_before_the_open_event_is_dropped()
    {
        _socket.ConnectSocket("127.0.0.1", _host.WebSocketPort, _codes.Add);
        // No AnalyzeServant call has run since the connect, so the open event cannot have been
        // delivered yet, however fast the handshake was.
        _socket.SendMessage(Echo(1));
        Wait.Until(() => _codes.Count > 0, _socket.AnalyzeServant, "the open event");
        Assert.Equal([0], _codes);

        // The server answers in order, so a reply to the early send would come first.
        _socket.SendMessage(Echo(2));
        Wait.Until(() => _messages.Count > 0, _socket.AnalyzeServant, "the echo");
        Assert.Equal([new byte[] { (byte)MessageId.EchoReply, 0x00, 2 }], _messages);
    }

    [Fact]
    public void Events_wait_for_the_main_thread_step()
    {
        _socket.ConnectSocket("127.0.0.1", _host.WebSocketPort, _codes.Add);
        // The pause gives the loopback handshake time to finish in the background. The list must
        // still be empty, since nothing has run the step that invokes callbacks.
        Thread.Sleep(200);
        Assert.Empty(_codes);
        Wait.Until(() => _codes.Count > 0, _socket.AnalyzeServant, "the open event");
    }

    [Fact]
    public void A_server_that_accepts_but_never_upgrades_times_out_with_minus_one()
    {
        CSocket.MaxConnectSeconds = 1;
        using var silent = new LoopbackPeer();
        _socket.ConnectSocket("127.0.0.1", silent.Port, _codes.Add);
        // Reading Client accepts the TCP connection, so only the HTTP upgrade is left unanswered.
        // The one-second limit must therefore cover the handshake as well as the TCP connect.
        Assert.NotNull(silent.Client);
        Wait.Until(() => _codes.Count > 0, _socket.AnalyzeServant, "the time-out");
        Assert.Equal([-1], _codes);
        Assert.Equal("Connect TimeOut", _socket.ErrorMessage);
    }

    [Fact]
    public void A_flood_waits_in_the_kernel_past_the_queue_bound_and_every_message_arrives_in_order()
    {
        const int Count = 20_000;
        var client = new CWebSocketClient(_host.WebSocketUrl) { ReceiveQueueBytes = 65537 };
        var sequence = new List<uint>(Count);
        var codes = new List<int>();
        client.Open += () => codes.Add(0);
        // The first two bytes are the message id, so the sequence number starts at offset 2.
        client.Message += (bytes, _) => sequence.Add(BitConverter.ToUInt32(bytes, 2));
        client.ConnectAsync();
        try
        {
            Wait.Until(() => codes.Count > 0, client.DispatchEvents, "the open event");
            // The request is 2 bytes of id, 4 of message count and 2 of message size. 20,000
            // messages of 1024 bytes are about 20 MB, far beyond the queue's bound, so the reader
            // has to stop.
            var request = new CBytesBuffer();
            CBufferFilter.Writeuint16(request, (ushort)MessageId.Burst);
            CBufferFilter.Writeuint32(request, Count);
            CBufferFilter.Writeuint16(request, 1024);
            client.Send(request.Buffer.AsSpan(0, request.DataSize).ToArray());

            // The main thread takes nothing meanwhile: the queue holds at most the bound and one message more.
            Wait.Until(() => client.QueuedBytes >= 65537, () => { }, "a full queue");
            long most = 0;
            // One reading could miss a queue that is still growing, so the largest of 50 readings,
            // about 1 ms apart, is checked.
            for (var i = 0; i < 50; i++)
            {
                most = Math.Max(most, client.QueuedBytes);
                Thread.Sleep(1);
            }
            // A message is still accepted while the queue is below its bound. For example, 64
            // messages of 1024 bytes make 65536, one short of 65537, so a 65th brings it to 66560,
            // within the upper limit of 66561.
            Assert.InRange(most, 65537, 65537 + 1024);

            Wait.Until(() => sequence.Count == Count, client.DispatchEvents, "every message");
            Assert.Equal(Enumerable.Range(0, Count).Select(i => (uint)i), sequence);
        }
        finally
        {
            client.CloseAsync();
        }
    }

    [Fact]
    public void A_server_that_upgrades_but_never_reads_fills_the_capped_send_queue_and_a_send_past_it_is_refused()
    {
        CSocket.MaxSendBytes = 65537;
        using var silent = new LoopbackPeer();
        var socket = new CGameWebSocket();
        try
        {
            socket.ConnectSocket("127.0.0.1", silent.Port, _codes.Add);
            // The handshake is answered on this same thread, which works only because
            // ConnectSocket returns before the upgrade completes.
            AcceptUpgrade(silent.Client);
            Wait.Until(() => _codes.Count > 0, socket.AnalyzeServant, "the open event");
            Assert.Equal([0], _codes);

            var message = new byte[30_000];
            InvalidOperationException? refused = null;
            // The kernel buffers swallow an unknown amount first, so the number of sends before
            // the refusal is not fixed. The step keeps sending 30,000 bytes until one send throws.
            Wait.Until(() => refused != null, () =>
            {
                try
                {
                    socket.SendMessage(message);
                }
                catch (InvalidOperationException e)
                {
                    refused = e;
                }
            }, "a refused send");
            Assert.Contains("send buffer's cap of 65537 bytes", refused!.Message);
        }
        finally
        {
            socket.Dispose();
        }
    }

    /// <summary>Answers the client's opening handshake by hand, then reads nothing more.</summary>
    private static void AcceptUpgrade(Socket server)
    {
        // A small receive buffer makes the kernel take less from the client, so the client's own
        // send queue fills sooner.
        server.ReceiveBufferSize = 16 * 1024;
        var request = new List<byte>();
        var scratch = new byte[1024];
        // The request may arrive in several pieces. The blank line marks the end of the HTTP
        // headers, and the key can be read only once they are complete.
        while (!Encoding.ASCII.GetString(request.ToArray()).Contains("\r\n\r\n"))
            request.AddRange(scratch.AsSpan(0, server.Receive(scratch)).ToArray());
        var key = Regex.Match(Encoding.ASCII.GetString(request.ToArray()), @"Sec-WebSocket-Key: *(\S+)", RegexOptions.IgnoreCase).Groups[1].Value;
        // The WebSocket standard derives the accept value from the client's key and this fixed
        // text. A client refuses the upgrade if the value does not match.
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        server.Send(Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
    }

    [Fact]
    public void A_refused_connect_reports_minus_one_with_the_cause()
    {
        _socket.ConnectSocket("127.0.0.1", LoopbackPeer.ClosedPort(), _codes.Add);
        Wait.Until(() => _codes.Count > 0, _socket.AnalyzeServant, "the error event");
        Assert.Equal([-1], _codes);
        Assert.NotEmpty(_socket.ErrorMessage);
    }

    [Fact]
    public void After_a_disconnect_no_event_of_the_old_connection_arrives()
    {
        _socket.ConnectSocket("127.0.0.1", _host.WebSocketPort, _codes.Add);
        Wait.Until(() => _codes.Count > 0, _socket.AnalyzeServant, "the open event");
        _socket.SendMessage(Echo(3));
        _socket.Disconnect();
        // The echo of marker 3 may already be queued or on its way, so about 100 ms of steps give
        // a late event the chance to show up.
        for (var i = 0; i < 20; i++)
        {
            _socket.AnalyzeServant();
            Thread.Sleep(5);
        }
        Assert.Equal([0], _codes);
        Assert.Empty(_messages);
        _socket.SendMessage(Echo(4));

        _socket.ConnectSocket("127.0.0.1", _host.WebSocketPort, _codes.Add);
        // The first open left a 0 in _codes, so the second one is seen as a count above 1.
        Wait.Until(() => _codes.Count > 1, _socket.AnalyzeServant, "the second open event");
        _socket.SendMessage(Echo(5));
        Wait.Until(() => _messages.Count > 0, _socket.AnalyzeServant, "the echo");
        Assert.Equal([new byte[] { (byte)MessageId.EchoReply, 0x00, 5 }], _messages);
    }

    [Fact]
    public void A_message_above_the_client_limit_ends_the_connection_with_an_error()
    {
        CWebSocketClient.MaxMessageBytes = 100;
        _socket.ConnectSocket("127.0.0.1", _host.WebSocketPort, _codes.Add);
        Wait.Until(() => _codes.Count > 0, _socket.AnalyzeServant, "the open event");
        // This makes 202 bytes. The send goes through, and the echo coming back is what exceeds
        // the limit of 100.
        _socket.SendMessage([(byte)MessageId.Echo, 0x00, .. new byte[200]]);
        Wait.Until(() => _codes.Count > 1, _socket.AnalyzeServant, "the error event");
        Assert.Equal([0, -1], _codes);
        Assert.Equal("message larger than 100 bytes", _socket.ErrorMessage);
        Assert.Empty(_messages);
    }
}
