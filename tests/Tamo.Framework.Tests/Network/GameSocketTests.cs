/*
 * Tests how the TCP game socket cuts a byte stream into messages and reports connects, failures
 * and closes. Work has two stages: AnalyzeSocketData on the manager moves bytes and queues
 * complete frames, then AnalyzeServant on the socket delivers queued reports and messages to the
 * handlers. The tests call both by hand, so they can stop in between and inspect the queue or the
 * receive buffer. A frame is a two-byte big-endian length followed by the body.
 */
using Tamo.Framework;

namespace Tamo.Framework.Tests.Network;

/// <summary>The TCP game socket against a raw peer, with the passes run on the test thread.</summary>
public sealed class GameSocketTests : IDisposable
{
    private readonly CSocketManager _manager = new();
    private readonly CGameSocket _socket;
    private readonly LoopbackPeer _peer = new();
    private readonly LogCapture _log = new();
    private readonly List<byte[]?> _messages = new();
    private readonly List<int> _codes = new();
    /// <summary>
    /// Messages and codes share this list, so a test can check their order relative to each other.
    /// </summary>
    private readonly List<string> _order = new();

    public GameSocketTests()
    {
        _socket = new CGameSocket(_manager)
        {
            LuaAnalyzeServant = body =>
            {
                _messages.Add(body);
                _order.Add("message");
            },
        };
    }

    public void Dispose()
    {
        _socket.Dispose();
        _manager.ClearSocket();
        _peer.Dispose();
        _log.Dispose();
    }

    private void Connect(int? port = null) => _socket.ConnectSocket("127.0.0.1", port ?? _peer.Port, code =>
    {
        _codes.Add(code);
        _order.Add("code " + code);
    });

    /// <summary>Connects and delivers the "success" report, so the peer's bytes can follow.</summary>
    private void ConnectOpened()
    {
        Connect();
        _manager.AnalyzeSocketData();
        _socket.AnalyzeServant();
        Assert.Equal([0], _codes);
        // Drops the connect report, so that a test sees only what comes after it.
        _codes.Clear();
        _order.Clear();
    }

    /// <summary>
    /// Runs network passes only. Nothing is delivered, so the caller's next AnalyzeServant stands
    /// for a single frame.
    /// </summary>
    private void PassUntilQueued(int count) =>
        Wait.Until(() => _socket.ReceivedCount >= count, () => _manager.AnalyzeSocketData(), $"{count} queued messages");

    /// <summary>
    /// Counts raw bytes, length prefix included, for cases where no complete frame can be queued
    /// yet.
    /// </summary>
    private void PassUntilBuffered(int bytes) =>
        Wait.Until(() => _socket.Connection!.Socket.ReadBuffer.DataSize >= bytes, () => _manager.AnalyzeSocketData(), $"{bytes} buffered bytes");

    [Fact]
    public void One_arrival_with_three_frames_is_delivered_in_one_frame_in_order()
    {
        ConnectOpened();
        // Three frames: a body of 3 bytes, an empty one, and a body of 1 byte. The empty one
        // reaches the handler as null.
        _peer.Send(0x00, 0x03, 0x41, 0x42, 0x43, 0x00, 0x00, 0x00, 0x01, 0x7F);
        PassUntilQueued(3);
        _socket.AnalyzeServant();
        Assert.Equal(3, _messages.Count);
        Assert.Equal(new byte[] { 0x41, 0x42, 0x43 }, _messages[0]);
        Assert.Null(_messages[1]);
        Assert.Equal(new byte[] { 0x7F }, _messages[2]);
        Assert.Equal(0, _socket.Connection!.Socket.ReadBuffer.DataSize);
    }

    [Fact]
    public void A_frame_split_across_arrivals_is_delivered_once_it_is_complete()
    {
        ConnectOpened();
        _peer.Send(0x00, 0x05, 0x41, 0x42);
        // Two prefix bytes and two of the five body bytes have come, so the frame must stay
        // buffered.
        PassUntilBuffered(4);
        _socket.AnalyzeServant();
        Assert.Empty(_messages);

        _peer.Send(0x43, 0x44, 0x45);
        PassUntilQueued(1);
        _socket.AnalyzeServant();
        Assert.Equal([new byte[] { 0x41, 0x42, 0x43, 0x44, 0x45 }], _messages);
    }

    [Fact]
    public void A_lone_length_byte_stays_in_the_receive_buffer()
    {
        ConnectOpened();
        _peer.Send(0x00);
        PassUntilBuffered(1);
        // One more pass shows that half a prefix is neither consumed nor taken for an empty frame.
        _manager.AnalyzeSocketData();
        _socket.AnalyzeServant();
        Assert.Empty(_messages);
        Assert.Equal(1, _socket.Connection!.Socket.ReadBuffer.DataSize);
    }

    [Fact]
    public void The_length_is_big_endian()
    {
        ConnectOpened();
        var body = Enumerable.Range(0, 258).Select(i => (byte)i).ToArray();
        // 0x01 0x02 is 258 in big-endian and would be 513 the other way round. The short frame
        // behind it shows that the first one ended at the right byte.
        _peer.Send([0x01, 0x02, .. body, 0x00, 0x01, 0x7F]);
        PassUntilQueued(2);
        _socket.AnalyzeServant();
        Assert.Equal([body, new byte[] { 0x7F }], _messages);
    }

    [Fact]
    public void Bytes_sent_by_Lua_reach_the_peer_unchanged()
    {
        ConnectOpened();
        // The socket adds no length of its own, so even the lone 0x30 arrives as sent.
        _socket.SendMessage([0x00, 0x02, 0x10, 0x20]);
        _socket.SendMessage([0x30]);
        var received = new List<byte>();
        var scratch = new byte[16];
        Wait.Until(() => received.Count >= 5, () =>
        {
            _manager.AnalyzeSocketData();
            // Receive would block with nothing to read, and the passes that send the bytes would
            // stop.
            if (_peer.Client.Available > 0)
                received.AddRange(scratch.AsSpan(0, _peer.Client.Receive(scratch)).ToArray());
        }, "sent bytes");
        Assert.Equal(new byte[] { 0x00, 0x02, 0x10, 0x20, 0x30 }, received);
    }

    [Fact]
    public void A_refused_connect_reports_code_3_on_the_next_frame_and_needs_a_disconnect()
    {
        var port = LoopbackPeer.ClosedPort();
        Connect(port);
        // The failure is not reported inside ConnectSocket but by the next AnalyzeServant.
        Assert.Empty(_codes);
        _socket.AnalyzeServant();
        Assert.Equal([3], _codes);
        Assert.Equal("fail", _socket.ErrorMessage);
        Assert.Contains("Disconnect", _log.Errors);
        Assert.Contains(_log.Errors, line => line.StartsWith("socket error:", StringComparison.Ordinal));

        // The failed connection is still held, so a second connect only logs an error and adds no
        // code.
        Connect(port);
        Assert.Contains("Multi connect socket", _log.Errors);
        _socket.AnalyzeServant();
        Assert.Equal([3], _codes);

        // Disconnect removes the socket from the manager, after which a new connect succeeds.
        _socket.Disconnect();
        Assert.Equal(0, _manager.SocketCount);
        Connect();
        _manager.AnalyzeSocketData();
        _socket.AnalyzeServant();
        Assert.Equal([3, 0], _codes);
    }

    [Fact]
    public void Success_is_reported_once_however_many_frames_and_passes_follow()
    {
        Connect();
        for (var i = 0; i < 5; i++)
        {
            _manager.AnalyzeSocketData();
            _socket.AnalyzeServant();
        }
        Assert.Equal([0], _codes);
        Assert.Equal("success", _socket.ErrorMessage);
        Assert.Single(_log.Errors, "Success");
    }

    [Fact]
    public void A_disconnect_after_a_report_arrived_suppresses_it_and_its_messages()
    {
        Connect();
        _peer.Send(0x00, 0x01, 0x55);
        // A queued message proves that the connection opened, yet neither its report nor the
        // message has been delivered. Disconnect must discard both.
        PassUntilQueued(1);
        _socket.Disconnect();
        _socket.AnalyzeServant();
        Assert.Empty(_codes);
        Assert.Empty(_messages);
        Assert.Equal(0, _manager.SocketCount);
    }

    /// <summary>
    /// The cases are a whole frame, a whole frame with a cut-off one behind it, and only a cut-off
    /// one. An incomplete frame is never delivered, but the close is still reported.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0x02, 0x41, 0x42 }, 1)]
    [InlineData(new byte[] { 0x00, 0x02, 0x41, 0x42, 0x00, 0x05, 0x43 }, 1)]
    [InlineData(new byte[] { 0x00, 0x05, 0x43 }, 0)]
    public void A_peer_that_closes_is_reported_as_code_4_after_its_last_messages(byte[] lastBytes, int complete)
    {
        ConnectOpened();
        _peer.Send(lastBytes);
        _peer.Client.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        _peer.Client.Close();
        Wait.Until(() => _socket.Connection!.Socket.state == SOCKET_STATE.CLOSED, () => _manager.AnalyzeSocketData(), "the close");

        // The lost connection leaves nothing to do: passes report no work, so the socket thread can idle.
        Assert.False(_manager.AnalyzeSocketData());
        // The close has not been delivered yet, and the dead connection already blocks a new
        // connect.
        Connect();
        _socket.AnalyzeServant();
        // The second call shows that code 4 comes only once.
        _socket.AnalyzeServant();

        Assert.Equal([.. Enumerable.Repeat("message", complete), "code 4"], _order);
        Assert.Equal(SOCKET_ERRORCODE.CONNECT_RESET, _socket.Connection!.Socket.errcode);
        Assert.Contains("socket error:Connection Closed", _log.Errors);
        Assert.Contains("Disconnect", _log.Errors);
        Assert.Contains("Multi connect socket", _log.Errors);
    }

    [Fact]
    public void Send_without_a_connection_is_an_error()
    {
        Assert.Throws<InvalidOperationException>(() => _socket.SendMessage([1]));
    }

    [Fact]
    public void A_handler_that_throws_loses_no_message_and_repeats_none()
    {
        ConnectOpened();
        // Three one-byte bodies: 1, 2 and 3.
        _peer.Send(0x00, 0x01, 0x01, 0x00, 0x01, 0x02, 0x00, 0x01, 0x03);
        PassUntilQueued(3);
        var seen = new List<byte>();
        _socket.LuaAnalyzeServant = body =>
        {
            seen.Add(body![0]);
            if (body[0] == 0x02)
                throw new InvalidOperationException("script error");
        };
        // The exception leaves AnalyzeServant after body 2 has been taken from the queue, so the
        // next call goes on with 3.
        Assert.Throws<InvalidOperationException>(() => _socket.AnalyzeServant());
        _socket.AnalyzeServant();
        Assert.Equal(new byte[] { 1, 2, 3 }, seen);
    }

    [Fact]
    public void A_Lua_handler_gets_every_body_as_a_string_in_order_past_its_own_errors_and_a_disconnect_ends_the_run()
    {
        using var env = new LuaEnv();
        env.SetGlobal("socket", _socket);
        env.DoString("""
            seen = {}
            socket.LuaAnalyzeServant = function(body)
                seen[#seen + 1] = body == nil and 'nil' or body
                if body == 'bad' then error('handler failed') end
                if body == 'bye' then socket:Disconnect() end
            end
            """);
        ConnectOpened();
        // The bodies are "ab", an empty one, "bad", a single zero byte, "bye" and "z". The empty
        // one arrives as nil, and the zero byte must survive as a one-character string.
        _peer.Send([0x00, 0x02, .. "ab"u8, 0x00, 0x00, 0x00, 0x03, .. "bad"u8, 0x00, 0x01, 0x00, 0x00, 0x03, .. "bye"u8, 0x00, 0x01, .. "z"u8]);
        PassUntilQueued(5);
        _socket.AnalyzeServant();
        // Unlike the C# handler above, the Lua error on "bad" is logged and delivery goes on in
        // the same call.
        Assert.Equal("ab,nil,bad,\0,bye", env.DoString("return table.concat(seen, ',')")[0]);
        Assert.Single(_log.Errors, e => e.Contains("handler failed", StringComparison.Ordinal));
        _socket.AnalyzeServant();
        // "bye" disconnected the socket, so "z" never arrives and the count stays at 5. Lua
        // integers come back as long.
        Assert.Equal(5L, env.DoString("return #seen")[0]);
    }
}
