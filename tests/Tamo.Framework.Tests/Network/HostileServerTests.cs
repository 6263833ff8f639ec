/*
 * Drives CGameSocket over TCP while the test plays the server through a LoopbackPeer. Work happens
 * in two stages: AnalyzeSocketData on the manager moves bytes and connection states, then
 * AnalyzeServant hands reports and message bodies to the callbacks. Some tests run the first stage
 * by hand to control its timing, others leave it to a CSocketThread. Each frame is a 2-byte
 * big-endian length followed by the body, which is delivered without the length.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Network;

/// <summary>
/// The TCP game socket against a server that misbehaves: resets, floods, half frames, a server that does
/// not read. Each case ends with a report, every message delivered, or a clear error; nothing hangs or grows.
/// </summary>
public sealed class HostileServerTests : IDisposable
{
    private readonly LoopbackPeer _peer = new();
    private readonly LogCapture _log = new();
    private readonly List<int> _codes = new();

    public void Dispose()
    {
        // Both limits are static, so a lowered value would carry over into later tests.
        CGameSocket.MaxReceivedBytes = CGameSocket.DefaultMaxReceivedBytes;
        CSocket.MaxSendBytes = CSocket.DefaultMaxSendBytes;
        _peer.Dispose();
        _log.Dispose();
    }

    private static void Reset(Socket socket)
    {
        // Lingering for zero seconds makes Close send a TCP reset instead of an orderly end of
        // stream.
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    }

    /// <summary>
    /// Without a pass before the reset, the connect is still unconfirmed and the only report is 3.
    /// With one, the open is reported as 0 and the reset then counts as a loss, 4.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 3 })]
    [InlineData(true, new[] { 0, 4 })]
    public void A_reset_before_the_connect_is_confirmed_fails_it_and_one_after_is_a_loss(bool confirmedFirst, int[] codes)
    {
        var manager = new CSocketManager();
        var socket = new CGameSocket(manager);
        socket.ConnectSocket("127.0.0.1", _peer.Port, _codes.Add);
        var client = socket.Connection!.Socket;
        if (confirmedFirst)
        {
            manager.AnalyzeSocketData();
            socket.AnalyzeServant();
        }
        Reset(_peer.Client);
        // The socket turns readable when the reset arrives. A pass made earlier could still find a
        // healthy connection and report 0 in the first case.
        Wait.Until(() => client.Poll(0, SelectMode.SelectRead), () => { }, "the reset");

        Wait.Until(() => _codes.Count == codes.Length, () =>
        {
            manager.AnalyzeSocketData();
            socket.AnalyzeServant();
        }, "the reports");
        // The wait ends as soon as the expected number of reports is there, so one more round is
        // needed to catch a surplus report.
        manager.AnalyzeSocketData();
        socket.AnalyzeServant();
        Assert.Equal(codes, _codes);
        socket.Dispose();
    }

    [Fact]
    public void A_flood_is_held_back_by_the_bound_and_every_message_arrives_in_order()
    {
        CGameSocket.MaxReceivedBytes = 65537;
        const int Count = 100_000;
        var thread = new CSocketThread();
        thread.StartThread();
        var socket = new CGameSocket(thread.SocketManager);
        var received = new List<uint>(Count);
        socket.LuaAnalyzeServant = body => received.Add(BinaryPrimitives.ReadUInt32BigEndian(body));
        Thread? flooder = null;
        var sent = 0;
        try
        {
            socket.ConnectSocket("127.0.0.1", _peer.Port, _codes.Add);
            Wait.Until(() => _codes.Count > 0, socket.AnalyzeServant, "the connect report");
            // Small kernel buffers on both sides let the back pressure reach the server long
            // before the 3.4 MB of frames are sent.
            socket.Connection!.Socket.ReceiveBufferSize = 64 * 1024;
            var server = _peer.Client;
            server.SendBufferSize = 64 * 1024;
            flooder = new Thread(() =>
            {
                // Each frame has 34 bytes: 2 of length and 32 of body.
                var frames = new byte[1000 * 34];
                try
                {
                    for (var batch = 0; batch < Count / 1000; batch++)
                    {
                        for (var i = 0; i < 1000; i++)
                        {
                            // The length's high byte stays 0, so only the low byte is set. The
                            // sequence number fills the first four body bytes: frame 1 has its
                            // length in bytes 34 and 35 and its number from byte 36.
                            frames[i * 34 + 1] = 32;
                            BinaryPrimitives.WriteUInt32BigEndian(frames.AsSpan(i * 34 + 2), (uint)(batch * 1000 + i));
                        }
                        // This send blocks once the buffers are full, which is what keeps the
                        // count in sent from reaching the total.
                        server.Send(frames);
                        Volatile.Write(ref sent, (batch + 1) * 1000);
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // The test ended first.
                }
            }) { IsBackground = true };
            flooder.Start();

            // The main thread takes nothing: the queue fills to its bound and the reader stops.
            Wait.Until(() => socket.ReceivePaused, () => { }, "the pause");
            Assert.InRange(socket.QueuedBytes, 1, CGameSocket.MaxReceivedBytes);
            Assert.InRange(socket.Connection.Socket.ReadBuffer.DataSize, 0, 10240 + 65537);
            Assert.True(Volatile.Read(ref sent) < Count, "the server should be made to wait");

            // Taking messages frees room in the queue, so reading resumes and the blocked server
            // can go on. The comparison that follows would reveal a lost, repeated or reordered
            // frame.
            Wait.Until(() => received.Count == Count, socket.AnalyzeServant, "every message");
            Assert.Equal(Enumerable.Range(0, Count).Select(i => (uint)i), received);
            Assert.Equal([0], _codes);
        }
        finally
        {
            socket.Dispose();
            thread.Stop();
            // Closing the server's socket makes a blocked Send throw, which ends the flooder.
            // Joining first could wait out the whole limit if the test failed while the server was
            // stuck.
            _peer.Client.Close();
            flooder?.Join(Wait.Limit);
        }
    }

    [Fact]
    public void A_half_frame_waits_without_a_delivery_until_its_rest_arrives()
    {
        var thread = new CSocketThread();
        thread.StartThread();
        var socket = new CGameSocket(thread.SocketManager);
        var messages = new List<byte[]?>();
        socket.LuaAnalyzeServant = messages.Add;
        try
        {
            socket.ConnectSocket("127.0.0.1", _peer.Port, _codes.Add);
            Wait.Until(() => _codes.Count > 0, socket.AnalyzeServant, "the connect report");
            // The first three bytes are a whole frame with the body 0x11. The rest announces a
            // body of 4 bytes but brings only 2 of them.
            _peer.Send(0x00, 0x01, 0x11, 0x00, 0x04, 0x21, 0x22);
            // The 4 bytes left in the read buffer are the second frame's length and its two body
            // bytes.
            Wait.Until(() => messages.Count == 1 && socket.Connection!.Socket.ReadBuffer.DataSize == 4, socket.AnalyzeServant, "the whole frame");
            socket.AnalyzeServant();
            Assert.Equal(0, socket.QueuedBytes);

            _peer.Send(0x23, 0x24);
            Wait.Until(() => messages.Count == 2, socket.AnalyzeServant, "the completed frame");
            Assert.Equal([new byte[] { 0x11 }, new byte[] { 0x21, 0x22, 0x23, 0x24 }], messages);
        }
        finally
        {
            socket.Dispose();
            thread.Stop();
        }
    }

    [Fact]
    public void A_server_that_does_not_read_fills_the_capped_send_buffer_and_a_send_past_it_is_refused()
    {
        CSocket.MaxSendBytes = 65537;
        var manager = new CSocketManager();
        var socket = new CGameSocket(manager);
        socket.ConnectSocket("127.0.0.1", _peer.Port, _codes.Add);
        // This single pass confirms the connect. No later pass runs, so what is sent afterwards
        // stays in the writer.
        manager.AnalyzeSocketData();
        var writer = socket.Connection!.Socket.Writer;
        var message = new byte[30_000];
        socket.SendMessage(message);
        socket.SendMessage(message);
        // 60,000 bytes are waiting, and 30,000 more would make 90,000, above the cap of 65537.
        var error = Assert.Throws<InvalidOperationException>(() => socket.SendMessage(message));
        Assert.Contains("send buffer's cap of 65537 bytes", error.Message);
        // The refused message left nothing behind. A partly written one would break the framing of
        // what follows.
        Assert.Equal(60_000, writer.DataSize);
        socket.Dispose();
    }

    /// <summary>
    /// The cases pin both ends of the accepted range, 65537 and 1073741824, with the nearest
    /// rejected value beside each. Surrounding spaces are ignored, and an empty setting selects the
    /// default without an error.
    /// </summary>
    [Theory]
    [InlineData("", 4194304, false)]
    [InlineData(" 65537 ", 65537, false)]
    [InlineData("1073741824", 1073741824, false)]
    [InlineData("65536", 4194304, true)]
    [InlineData("1073741825", 4194304, true)]
    [InlineData("-1", 4194304, true)]
    [InlineData("4 MiB", 4194304, true)]
    public void The_queue_and_buffer_settings_take_whole_bytes_and_keep_the_default_otherwise(string setting, int bytes, bool logged)
    {
        CGameSocket.SetMaxReceivedBytes(setting);
        CSocket.SetMaxSendBytes(setting);
        Assert.Equal((bytes, bytes), (CGameSocket.MaxReceivedBytes, CSocket.MaxSendBytes));
        // Both setters get the same text and each logs its own rejection, so a bad value gives two
        // errors in the order of the calls.
        Assert.Equal(logged ? 2 : 0, _log.Errors.Count);
        if (logged)
        {
            Assert.StartsWith($"SOCKET_RECEIVE_QUEUE_BYTES \"{setting}\" is not a whole number of bytes", _log.Errors[0]);
            Assert.StartsWith($"SOCKET_SEND_BUFFER_BYTES \"{setting}\"", _log.Errors[1]);
        }
    }
}
