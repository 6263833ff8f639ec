/*
 * Exercises CSocketThread and its socket manager over loopback connections, mostly one pass at a
 * time on the test's own thread, so that sleeping and reading happen in a known order. The shared
 * _thread is never started: Step runs one pass of it, and the replaced Sleep hook writes to the
 * same _steps list, which then shows which passes idled. WaitForData is checked directly, because
 * its answer tells readiness from a time-out. The last two tests start real threads instead and
 * must wait for Stopped before they end, since running loops would disturb the thread counts.
 */
using Tamo.Framework;
using Tamo.Framework.Tests.Startup;

namespace Tamo.Framework.Tests.Network;

public sealed class SocketThreadTests : IDisposable
{
    private readonly CSocketThread _thread = new();
    private readonly List<string> _steps = new();
    private readonly LogCapture _log = new();

    public SocketThreadTests()
    {
        // Stepped by hand: the idle sleep is recorded (and kept short so bytes can arrive meanwhile).
        _thread.Sleep = _ =>
        {
            _steps.Add("sleep");
            Thread.Sleep(1);
        };
    }

    public void Dispose()
    {
        // Stopping comes first, while the log capture is still there to take what the thread may
        // report.
        _thread.Stop();
        _log.Dispose();
    }

    private void Step()
    {
        // The hook adds "sleep" during the call and "pass" follows after it, so an idle pass reads
        // "sleep", "pass" and a busy one only "pass".
        _thread.Step();
        _steps.Add("pass");
    }

    [Fact]
    public void Bytes_still_waiting_in_the_kernel_keep_the_thread_busy_and_then_it_waits()
    {
        using var peer = new LoopbackPeer();
        var received = 0;
        var data = _thread.SocketManager.AddConnect("127.0.0.1", peer.Port, null, buffer =>
        {
            received += buffer.DataSize;
            buffer.Clear();
        })!;
        // With at most 4 bytes per receive, the 12 bytes sent below need three passes, which makes
        // "busy" last long enough to be counted.
        data.Socket.ResetReceiveSize(4);
        Step();
        peer.Send(new byte[12]);
        // The empty action runs no pass while waiting, so all 12 bytes are in the kernel before
        // the first counted pass.
        Wait.Until(() => data.Socket.Available == 12, () => { }, "the bytes");

        Assert.True(_thread.SocketManager.WaitForData(60_000), "bytes in the kernel are ready");
        // Drops what the connecting pass recorded.
        _steps.Clear();
        for (var i = 0; i < 4; i++)
            Step();
        // The first sleep follows from the connecting pass, which had no bytes to read. Three
        // passes then take 4 bytes each, the second and third without sleeping, and the fourth
        // finds nothing left and sleeps again.
        Assert.Equal(["sleep", "pass", "pass", "pass", "sleep", "pass"], _steps);
        Assert.Equal(12, received);
        Assert.False(_thread.SocketManager.WaitForData(1));
    }

    public enum Holdup { PartialFrame, PeerNotReading, ReceiverPaused }

    /// <summary>None of these is readiness: a wait ends by its time-out, so the thread sleeps instead of spinning.</summary>
    [Theory]
    [InlineData(Holdup.PartialFrame)]
    [InlineData(Holdup.PeerNotReading)]
    [InlineData(Holdup.ReceiverPaused)]
    public void A_connection_that_cannot_move_bytes_does_not_end_the_wait(Holdup holdup)
    {
        using var peer = new LoopbackPeer();
        var manager = _thread.SocketManager;
        var paused = false;
        // The receiver keeps what is not a whole 2-byte-length frame, like the game socket.
        var data = manager.AddConnect("127.0.0.1", peer.Port, null, buffer =>
        {
            // The length is big-endian and leaves out its own two bytes: 00 08 01 announces 10
            // bytes in all, so its 3 stay in the buffer, while 00 01 01 is complete with 3 and is
            // cleared.
            if (buffer.DataSize >= 2 && buffer.DataSize >= 2 + ((buffer.Buffer[0] << 8) | buffer.Buffer[1]))
                buffer.Clear();
        }, () => paused)!;
        // One pass by hand is enough to finish the loopback connect; the cases below need an open
        // socket.
        manager.AnalyzeSocketData();
        Assert.Equal(SOCKET_STATE.OPENED, data.Socket.state);
        switch (holdup)
        {
            case Holdup.PartialFrame:
                peer.Send(0x00, 0x08, 0x01);
                Wait.Until(() => data.Socket.ReadBuffer.DataSize == 3, () => manager.AnalyzeSocketData(), "the partial frame");
                break;
            case Holdup.PeerNotReading:
                var chunk = new byte[1 << 20];
                // 64 chunks of 1 MiB are queued under the socket's lock, far more than the kernel
                // takes for a peer that does not read, so unsent bytes remain when the wait is
                // tested.
                lock (data.Socket)
                {
                    for (var i = 0; i < 64; i++)
                        data.Socket.Writer.WriteBytes(chunk, chunk.Length, 0);
                }
                // Until the kernel's buffers are full: the peer never reads.
                Wait.Until(() => !data.Socket.Poll(0, System.Net.Sockets.SelectMode.SelectWrite), () => manager.AnalyzeSocketData(), "full kernel buffers");
                break;
            case Holdup.ReceiverPaused:
                // Set before the bytes are sent, so the pass below already finds the receiver
                // paused and leaves all 3 in the kernel.
                paused = true;
                peer.Send(0x00, 0x01, 0x01);
                Wait.Until(() => data.Socket.Available == 3, () => { }, "the bytes");
                manager.AnalyzeSocketData();
                Assert.Equal(3, data.Socket.Available);
                break;
        }
        Assert.False(manager.WaitForData(1));
        // Asked again because the first wait must not change the answer for the next one.
        Assert.False(manager.WaitForData(1));

        // A wake from another thread ends the wait, and a receiver with room again reads what waited.
        var waker = new Thread(manager.Wake);
        waker.Start();
        // The waker has ended before the wait begins, so the wake has to be remembered until then.
        // True means woken; a wait that ran out would give false.
        waker.Join();
        Assert.True(manager.WaitForData(60_000));
        if (holdup == Holdup.ReceiverPaused)
        {
            // No wake this time: the 3 bytes left in the kernel must end the wait by themselves
            // once the receiver has room.
            paused = false;
            Assert.True(manager.WaitForData(60_000));
            manager.AnalyzeSocketData();
            Assert.Equal(0, data.Socket.Available);
            Assert.Equal(0, data.Socket.ReadBuffer.DataSize);
        }
    }

    [Fact]
    public void A_failing_pass_is_logged_and_the_thread_idles_afterwards()
    {
        using var peer = new LoopbackPeer();
        // The connect callback throws, so the first pass fails while it reports the connection.
        var data = _thread.SocketManager.AddConnect("127.0.0.1", peer.Port, _ => throw new InvalidOperationException("boom"), null)!;
        Step();
        Assert.Contains("Socket thread excetion boom", _log.Errors);
        _steps.Clear();
        Step();
        // A failed pass counts as idle, otherwise a callback that kept throwing would make the
        // loop spin. The connection itself stays open.
        Assert.Equal("sleep", _steps[0]);
        Assert.Equal(SOCKET_STATE.OPENED, data.Socket.state);
    }

    [Fact]
    public void The_running_thread_delivers_frames_to_a_game_socket()
    {
        using var peer = new LoopbackPeer();
        // A thread of its own, because this loop really runs while _thread is only stepped by
        // hand.
        var thread = new CSocketThread();
        thread.StartThread();
        var socket = new CGameSocket(thread.SocketManager);
        var codes = new List<int>();
        var messages = new List<byte[]?>();
        socket.LuaAnalyzeServant = messages.Add;
        try
        {
            socket.ConnectSocket("127.0.0.1", peer.Port, codes.Add);
            // AnalyzeServant is called on the test's thread between checks; the connect code and
            // the message are handed over there.
            Wait.Until(() => codes.Count > 0, socket.AnalyzeServant, "the connect report");
            // The length 00 02 is followed by two bytes of body, and the message arrives without
            // the length.
            peer.Send(0x00, 0x02, 0x0A, 0x0B);
            Wait.Until(() => messages.Count > 0, socket.AnalyzeServant, "the message");
            Assert.Equal([0], codes);
            Assert.Equal([new byte[] { 0x0A, 0x0B }], messages);
            socket.Dispose();
            Assert.Equal(0, thread.SocketManager.SocketCount);
        }
        finally
        {
            thread.Stop();
            Assert.True(thread.Stopped.Wait(TimeSpan.FromSeconds(5)), "the socket thread did not stop");
        }
    }

    [Fact]
    public void A_stopped_thread_is_not_started_again_and_a_second_start_adds_none()
    {
        // Counted relative to what is running already, so threads of the same name from elsewhere
        // do not spoil the result.
        var before = OurThreads.Count("CSocketThread");
        var thread = new CSocketThread();
        var stop = TimeSpan.FromSeconds(5);
        try
        {
            thread.StartThread();
            thread.StartThread();
            OurThreads.WaitFor("CSocketThread", before + 1);
            thread.Stop();
            // A start right after the stop must neither revive the old loop nor add a second one.
            thread.StartThread();
            Assert.True(thread.Stopped.Wait(stop), "the stopped thread kept running");
            OurThreads.WaitFor("CSocketThread", before);
            var next = new CSocketThread();
            next.StartThread();
            Assert.False(next.Stopped.IsSet);
            OurThreads.WaitFor("CSocketThread", before + 1);
            next.Stop();
            Assert.True(next.Stopped.Wait(stop), "the second thread kept running");
            OurThreads.WaitFor("CSocketThread", before);
        }
        finally
        {
            thread.Stop();
            // Reached on failure too, so a broken assertion does not leave a loop behind for later
            // thread counts.
            thread.Stopped.Wait(stop);
        }
    }
}
