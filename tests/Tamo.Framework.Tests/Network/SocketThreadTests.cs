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
        _thread.Stop();
        _log.Dispose();
    }

    private void Step()
    {
        _thread.Step();
        _steps.Add("pass");
    }

    [Fact]
    public void The_thread_sleeps_only_when_no_bytes_are_left_unread()
    {
        using var peer = new LoopbackPeer();
        var consume = false;
        var data = _thread.SocketManager.AddConnect("127.0.0.1", peer.Port, null, buffer =>
        {
            if (consume)
                buffer.Clear();
        })!;
        Step();
        Assert.Equal(SOCKET_STATE.OPENED, data.Socket.state);

        // A byte the callback leaves in the buffer keeps the thread busy until it is consumed.
        peer.Send(0x00);
        Wait.Until(() => data.Socket.ReadBuffer.DataSize > 0, Step, "the byte");
        _steps.Clear();
        Step();
        Step();
        Assert.Equal(["pass", "pass"], _steps);

        consume = true;
        peer.Send(0x01);
        Wait.Until(() => data.Socket.ReadBuffer.DataSize == 0, Step, "the consumption");
        _steps.Clear();
        Step();
        Assert.Equal(["sleep", "pass"], _steps);

        _thread.SocketManager.CloseSocket("127.0.0.1", peer.Port);
        _steps.Clear();
        Step();
        Step();
        Assert.Equal(["sleep", "pass", "sleep", "pass"], _steps);
    }

    [Fact]
    public void Bytes_still_waiting_in_the_kernel_keep_the_thread_busy()
    {
        using var peer = new LoopbackPeer();
        var received = 0;
        var data = _thread.SocketManager.AddConnect("127.0.0.1", peer.Port, null, buffer =>
        {
            received += buffer.DataSize;
            buffer.Clear();
        })!;
        data.Socket.ResetReceiveSize(4);
        Step();
        peer.Send(new byte[12]);
        Wait.Until(() => data.Socket.Available == 12, () => { }, "the bytes");

        _steps.Clear();
        for (var i = 0; i < 4; i++)
            Step();
        Assert.Equal(["sleep", "pass", "pass", "pass", "sleep", "pass"], _steps);
        Assert.Equal(12, received);
    }

    [Fact]
    public void A_failing_pass_is_logged_and_the_thread_idles_afterwards()
    {
        using var peer = new LoopbackPeer();
        var data = _thread.SocketManager.AddConnect("127.0.0.1", peer.Port, _ => throw new InvalidOperationException("boom"), null)!;
        Step();
        Assert.Contains("Socket thread excetion boom", _log.Errors);
        _steps.Clear();
        Step();
        Assert.Equal("sleep", _steps[0]);
        Assert.Equal(SOCKET_STATE.OPENED, data.Socket.state);
    }

    [Fact]
    public void The_running_thread_delivers_frames_to_a_game_socket()
    {
        using var peer = new LoopbackPeer();
        var thread = new CSocketThread();
        thread.StartThread();
        var socket = new CGameSocket(thread.SocketManager);
        var codes = new List<int>();
        var messages = new List<byte[]?>();
        socket.LuaAnalyzeServant = messages.Add;
        try
        {
            socket.ConnectSocket("127.0.0.1", peer.Port, codes.Add);
            Wait.Until(() => codes.Count > 0, socket.AnalyzeServant, "the connect report");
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
            thread.Stopped.Wait(stop);
        }
    }
}
