/*
 * Tests the demo server end to end over TCP and WebSocket: login, echo, chat, leaderboard, error
 * replies, bursts and oversized messages, plus its command line and its start as a separate
 * program. Most tests get clients from Client, which connects to a host started for that test and
 * records them for disposal before the host stops. GameClient.Next steps frames until a message
 * arrives and checks its id, so replies must be read in the order they come.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Tamo.Framework;
using Tamo.GameServer;

namespace Tamo.Framework.Tests.Network;

public sealed class GameServerTests : IAsyncLifetime
{
    private GameServerHost _host = null!;
    private readonly List<GameClient> _clients = new();

    /// <summary>
    /// Port 0 asks the system for free ports, so runs do not collide on a fixed one.
    /// </summary>
    public async Task InitializeAsync() => _host = await GameServerHost.StartAsync(0, 0);

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
            client.Dispose();
        await _host.DisposeAsync();
    }

    private GameClient Client(string transport)
    {
        var client = GameClient.Connect(transport, _host);
        _clients.Add(client);
        return client;
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public void Login_then_echo_returns_the_bytes_unchanged(string transport)
    {
        var client = Client(transport);
        Assert.NotEqual(0u, client.Login("ana"));
        client.Send(MessageId.Echo, b => CBufferFilter.Writebytes(b, [1, 2, 3, 0, 255]));
        // The reader already stands after the id, and length 0 here yields the five bytes that
        // remain.
        Assert.Equal(new byte[] { 1, 2, 3, 0, 255 }, CBufferFilter.ReadFixedbytes(client.Next(MessageId.EchoReply), 0));
    }

    [Theory]
    [InlineData("tcp", "ws")]
    [InlineData("ws", "tcp")]
    public void Chat_reaches_every_logged_in_client_across_transports(string first, string second)
    {
        var ana = Client(first);
        var bob = Client(second);
        var anaId = ana.Login("ana");
        // Login returns only after LoginOk has come, so both clients are logged in before the chat
        // is sent.
        bob.Login("bob");
        ana.Send(MessageId.Chat, b => CBufferFilter.Writestring(b, "hi \u4f60\u597d"));
        foreach (var client in new[] { ana, bob })
        {
            // The sender gets its own chat back too. The push holds the sender's id, name and
            // text, and each read moves the reader on, so the order of the reads matters.
            var push = client.Next(MessageId.ChatMessage);
            Assert.Equal(anaId, CBufferFilter.Readuint32(push));
            Assert.Equal("ana", CBufferFilter.Readstring(push));
            Assert.Equal("hi \u4f60\u597d", CBufferFilter.Readstring(push));
        }
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public void The_leaderboard_keeps_each_players_best_score_highest_first(string transport)
    {
        var ana = Client(transport);
        var bob = Client(transport);
        ana.Login("ana");
        bob.Login("bob");

        (uint Best, uint Rank) Submit(GameClient client, uint score)
        {
            client.Send(MessageId.SubmitScore, b => CBufferFilter.Writeuint32(b, score));
            var reply = client.Next(MessageId.ScoreOk);
            // Tuple elements are evaluated from left to right, so the best score is read before
            // the rank.
            return (CBufferFilter.Readuint32(reply), CBufferFilter.Readuint32(reply));
        }

        Assert.Equal((50u, 1u), Submit(ana, 50));
        Assert.Equal((70u, 1u), Submit(bob, 70));
        // The lower score leaves Ana's best at 50, and Bob's 70 puts her at rank 2.
        Assert.Equal((50u, 2u), Submit(ana, 40));

        // Asks for up to 5 entries; only two players have scores, so the count byte is 2 and
        // nothing may follow the second entry.
        ana.Send(MessageId.GetLeaderboard, b => CBufferFilter.Writeuint8(b, 5));
        var board = ana.Next(MessageId.Leaderboard);
        Assert.Equal(2, CBufferFilter.Readuint8(board));
        Assert.Equal(("bob", 70u), (CBufferFilter.Readstring(board), CBufferFilter.Readuint32(board)));
        Assert.Equal(("ana", 50u), (CBufferFilter.Readstring(board), CBufferFilter.Readuint32(board)));
        Assert.Equal(0, board.DataSize);
    }

    /// <summary>
    /// Each row gives the transport, a raw body, the request id the error must name, and its text.
    /// Ids are little-endian, so 0x4D 0x00 is 77.
    /// </summary>
    public static TheoryData<string, byte[], ushort, string> BadRequests()
    {
        var data = new TheoryData<string, byte[], ushort, string>();
        foreach (var transport in new[] { "tcp", "ws" })
        {
            // One byte cannot hold the two-byte id, so the error names request 0.
            data.Add(transport, [0x01], 0, "bad body: exceed data length");
            data.Add(transport, [0x4D, 0x00], 77, "unknown message");
            data.Add(transport, [0x01, 0x00, 0x00], 1, "name must be 1 to 64 bytes");
            // The first 0x41 is taken as a length of 65, but only one byte follows.
            data.Add(transport, [0x01, 0x00, 0x41, 0x41], 1, "bad body: exceed data length");
            data.Add(transport, [0x03, 0x00, 0x02, 0x68, 0x69], 3, "log in first");
            data.Add(transport, [0x04, 0x00, 0x01, 0x00, 0x00, 0x00], 4, "log in first");
            // The count bytes A1 86 01 00 are 100001, one above the limit; the size 0x20 is 32 and
            // within range.
            data.Add(transport, [0x06, 0x00, 0xA1, 0x86, 0x01, 0x00, 0x20, 0x00], 6, "at most 100000 frames of 6 to 1024 bytes");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void A_bad_request_gets_an_error_and_the_connection_stays_usable(string transport, byte[] body, ushort request, string text)
    {
        var client = Client(transport);
        client.SendRaw(body);
        var error = client.Next(MessageId.Error);
        Assert.Equal(request, CBufferFilter.Readuint16(error));
        Assert.Equal(text, CBufferFilter.Readstring(error));
        // An echo with no payload, sent without a login, shows that the connection still works
        // after the error.
        client.Send(MessageId.Echo);
        Assert.Equal(0, client.Next(MessageId.EchoReply).DataSize);
    }

    [Fact]
    public void A_second_login_on_one_connection_is_refused()
    {
        var client = Client("tcp");
        client.Login("ana");
        client.Send(MessageId.Login, b => CBufferFilter.Writestring(b, "eve"));
        var error = client.Next(MessageId.Error);
        Assert.Equal((ushort)MessageId.Login, CBufferFilter.Readuint16(error));
        Assert.Equal("already logged in", CBufferFilter.Readstring(error));
    }

    [Fact]
    public void A_burst_of_10000_frames_arrives_complete_and_in_order_through_the_socket_thread()
    {
        // Here the socket thread does the network passes. The callbacks still run on the test
        // thread, inside AnalyzeServant, so the plain lists need no lock.
        var thread = new CSocketThread();
        thread.StartThread();
        var socket = new CGameSocket(thread.SocketManager);
        var bodies = new List<byte[]?>();
        var codes = new List<int>();
        socket.LuaAnalyzeServant = bodies.Add;
        try
        {
            socket.ConnectSocket("127.0.0.1", _host.TcpEndPoint.Port, codes.Add);
            Wait.Until(() => codes.Count > 0, socket.AnalyzeServant, "the connect report");
            var request = new CBytesBuffer();
            // The big-endian length prefix is 0, 8: two bytes of id, four of count and two of body
            // size.
            CBufferFilter.Writeuint8(request, 0);
            CBufferFilter.Writeuint8(request, 8);
            CBufferFilter.Writeuint16(request, (ushort)MessageId.Burst);
            CBufferFilter.Writeuint32(request, 10_000);
            CBufferFilter.Writeuint16(request, 32);
            socket.SendMessage(request.Buffer.AsSpan(0, request.DataSize).ToArray());
            Wait.Until(() => bodies.Count >= 10_000, socket.AnalyzeServant, "10000 frames");

            Assert.Equal([0], codes);
            // The wait ends at 10,000 or more, so this catches surplus frames. The index in each
            // body then proves that none is lost, repeated or out of order.
            Assert.Equal(10_000, bodies.Count);
            for (var i = 0; i < bodies.Count; i++)
            {
                var body = bodies[i]!;
                Assert.Equal(32, body.Length);
                var reader = new CBytesBufferReader(body, body.Length);
                Assert.Equal((ushort)MessageId.BurstItem, CBufferFilter.Readuint16(reader));
                Assert.Equal((uint)i, CBufferFilter.Readuint32(reader));
            }
        }
        finally
        {
            // The socket goes before its thread is stopped, and the wait makes sure the thread
            // does not outlive the test.
            socket.Dispose();
            thread.Stop();
            Assert.True(thread.Stopped.Wait(TimeSpan.FromSeconds(5)), "the socket thread did not stop");
        }
    }

    [Fact]
    public void The_server_drops_a_WebSocket_message_larger_than_a_frame_can_carry()
    {
        var client = Client("ws");
        // A two-byte length can express 65,535 at most, so 70,000 bytes is too much even though
        // WebSocket could carry it.
        client.SendRaw(new byte[70_000]);
        Wait.Until(() => client.Codes.Count > 1, client.Frame, "the close");
        // Code 0 is the connect report and -1 the close; the wait above is for that second code.
        Assert.Equal([0, -1], client.Codes);
        Assert.Equal("bodies are at most 65535 bytes", client.Socket.ErrorMessage);
    }

    [Theory]
    [InlineData(new[] { "--tcp-port", "5001", "--ws-port", "0" }, 5001, 0, "")]
    [InlineData(new string[0], 0, 0, "")]
    [InlineData(new[] { "--tcp-port" }, 0, 0, "--tcp-port needs a port from 0 to 65535")]
    [InlineData(new[] { "--ws-port", "70000" }, 0, 0, "--ws-port needs a port from 0 to 65535")]
    [InlineData(new[] { "--ws-port", "-1" }, 0, 0, "--ws-port needs a port from 0 to 65535")]
    [InlineData(new[] { "--port", "1" }, 0, 0, "unknown option '--port'")]
    public void The_command_line_takes_two_ports(string[] args, int tcp, int ws, string error)
    {
        // Success is an empty reason with options; failure is a reason with null options. With no
        // arguments both ports are 0.
        var options = ServerOptions.Parse(args, out var reason);
        Assert.Equal(error, reason);
        if (error.Length == 0)
            Assert.Equal(new ServerOptions(tcp, ws), options);
        else
            Assert.Null(options);
    }

    [Fact]
    public async Task The_server_program_prints_its_endpoints_first_and_serves_them()
    {
        // The server's own assembly is run with dotnet in a child process, as a user would start
        // it.
        var dll = typeof(GameServerHost).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { dll, "--tcp-port", "0", "--ws-port", "0" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        try
        {
            // ReadLineAsync gives null if the program ends without output; that becomes an empty
            // string below and fails the match. The time limit keeps a silent program from hanging
            // the test.
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var match = Regex.Match(line ?? "", @"^tcp=127\.0\.0\.1:(\d+) ws=ws://127\.0\.0\.1:(\d+)/$");
            Assert.True(match.Success, line);

            var manager = new CSocketManager();
            var socket = new CGameSocket(manager);
            var codes = new List<int>();
            socket.ConnectSocket("127.0.0.1", int.Parse(match.Groups[1].Value), codes.Add);
            // One network pass and one delivery step are enough to report the connect.
            manager.AnalyzeSocketData();
            socket.AnalyzeServant();
            Assert.Equal([0], codes);
            socket.Dispose();
        }
        finally
        {
            // Disposing a Process does not end it, so it is killed here, also after a failed
            // assertion.
            process.Kill();
            process.WaitForExit(10_000);
        }
    }
}
