/*
 * Tests the TCP layer, CSocketManager and the CSocket below it, without a socket thread: each pass
 * is an explicit AnalyzeSocketData call. Manager tests register a connection through Add and read
 * its reports from _reports; a failure found during the call is reported before it returns, while
 * a success waits for a pass. Other tests build a CSocket directly and check its state, error code
 * and message together. The connect limit, clock and name resolver are static members of CSocket
 * that tests replace and Dispose restores.
 */
using System.Net.Sockets;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Network;

public sealed class SocketManagerTests : IDisposable
{
    private readonly CSocketManager _manager = new();
    private readonly LogCapture _log = new();
    private readonly List<CSocketManager.ConnectState> _reports = new();

    public void Dispose()
    {
        _manager.ClearSocket();
        _log.Dispose();
        // The limit, clock and resolver are static, so a replacement left in place would reach the
        // next test.
        CSocket.MaxConnectSeconds = 10;
        CSocket.TickCount = () => Environment.TickCount;
        CSocket.ResolveHost = System.Net.Dns.GetHostAddressesAsync;
    }

    /// <summary>
    /// Gives null when an entry with the same address text and port is already registered, so
    /// callers that expect a new entry rely on a fresh pair.
    /// </summary>
    private SocketData? Add(string address, int port) => _manager.AddConnect(address, port, _reports.Add, null);

    [Fact]
    public void A_successful_connect_waits_for_the_first_pass_to_open_and_report()
    {
        using var peer = new LoopbackPeer();
        var data = Add("127.0.0.1", peer.Port)!;
        // The loopback handshake may be complete by now, but the state changes only when a pass
        // looks at the socket.
        Assert.Equal(SOCKET_STATE.WAITING, data.Socket.state);
        Assert.Empty(_reports);

        _manager.AnalyzeSocketData();
        Assert.Equal(SOCKET_STATE.OPENED, data.Socket.state);
        var report = Assert.Single(_reports);
        Assert.Equal(("success", "127.0.0.1", peer.Port, SOCKET_ERRORCODE.OK), (report.state, report.ip, report.port, report.errcode));
    }

    [Fact]
    public void The_idle_wait_ends_when_an_open_connection_has_bytes()
    {
        using var peer = new LoopbackPeer();
        var data = Add("127.0.0.1", peer.Port)!;
        // The connection has to be open before the wait, since this is about incoming bytes and
        // not about a connect that completes.
        _manager.AnalyzeSocketData();
        peer.Send(0x01);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The wait may last 60 s and the check allows 30 s, so the test passes only if the waiting
        // byte ends it early.
        _manager.WaitForData(60_000);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the wait ran its whole time");
        Assert.True(data.Socket.Available > 0);
    }

    [Fact]
    public void A_refused_connect_reports_fail_before_returning_and_stays_registered_until_closed()
    {
        var port = LoopbackPeer.ClosedPort();
        var data = Add("127.0.0.1", port)!;
        // No pass has run yet. The refusal came to light inside AddConnect, which reported it
        // before returning.
        var report = Assert.Single(_reports);
        Assert.Equal(("fail", "127.0.0.1", port, SOCKET_ERRORCODE.CONNECT_FAILED), (report.state, report.ip, report.port, report.errcode));
        Assert.Equal(SOCKET_STATE.CLOSED, data.Socket.state);
        Assert.Contains("Error Code : ", data.Socket.ErrMessage);
        Assert.Equal(1, _manager.SocketCount);

        // The failed entry still holds its address and port. A second add therefore gives null and
        // logs an error, and it makes no report of its own.
        Assert.Null(Add("127.0.0.1", port));
        Assert.Contains($"Multi add socket addresss(127.0.0.1 port({port})", _log.Errors);
        // A pass over the closed entry must not report the same failure again.
        _manager.AnalyzeSocketData();
        Assert.Single(_reports);

        // Closing the entry is what frees the pair, so the add that follows succeeds in
        // registering a new one.
        _manager.CloseSocket("127.0.0.1", port);
        Assert.Equal(0, _manager.SocketCount);
        Assert.NotNull(Add("127.0.0.1", port));
    }

    [Fact]
    public void Entries_are_told_apart_by_the_address_text()
    {
        using var peer = new LoopbackPeer();
        // Both texts lead to the same listener, yet they count as two entries because names are
        // compared as written and not by the address they resolve to.
        Assert.NotNull(Add("127.0.0.1", peer.Port));
        Assert.NotNull(Add("localhost", peer.Port));
        Assert.Equal(2, _manager.SocketCount);
        // The result is the entry's index, 1 for the second one added, or -1 when there is no
        // match. Letter case matters.
        Assert.Equal(1, _manager.CheckHaveSameSocket("localhost", peer.Port));
        Assert.Equal(-1, _manager.CheckHaveSameSocket("LOCALHOST", peer.Port));
    }

    /// <summary>
    /// The cases cover the range from 1 to 2000. Blank text selects the default silently and
    /// surrounding spaces are ignored, while a sign is rejected even in +3. A number too large for
    /// an int is logged like other bad text and does not throw.
    /// </summary>
    [Theory]
    [InlineData("", 10, false)]
    [InlineData("  ", 10, false)]
    [InlineData("1", 1, false)]
    [InlineData(" 25 ", 25, false)]
    [InlineData("2000", 2000, false)]
    [InlineData("0", 10, true)]
    [InlineData("-3", 10, true)]
    [InlineData("+3", 10, true)]
    [InlineData("2001", 10, true)]
    [InlineData("99999999999", 10, true)]
    [InlineData("2.5", 10, true)]
    [InlineData("5s", 10, true)]
    public void The_connect_limit_setting_takes_whole_seconds_and_keeps_the_default_otherwise(string setting, int seconds, bool logged)
    {
        // Starting from 7 shows that a rejected or blank setting goes to the default of 10 and
        // does not leave the current value in place.
        CSocket.MaxConnectSeconds = 7;
        CSocket.SetMaxConnectSeconds(setting);
        Assert.Equal(seconds, CSocket.MaxConnectSeconds);
        Assert.Equal(logged ? [$"MAX_CONNECT_SECONDS \"{setting}\" is not a whole number of seconds from 1 to 2000; connects wait at most 10 s"] : [], _log.Errors);
    }

    [Fact]
    public void A_host_that_never_answers_fails_within_the_connect_limit()
    {
        using var peer = LoopbackPeer.Unanswering();
        CSocket.MaxConnectSeconds = 1;

        // The connect is waited for inside this call, for up to the one-second limit, so the
        // failure report is there without a pass.
        var data = Add("127.0.0.1", peer.Port)!;
        var report = Assert.Single(_reports);
        // The report carries the general failure code, while the socket itself keeps the more
        // exact time-out code.
        Assert.Equal(SOCKET_ERRORCODE.CONNECT_FAILED, report.errcode);
        Assert.Equal(SOCKET_ERRORCODE.CONNECT_TIMEOUT, data.Socket.errcode);
        Assert.Equal(SOCKET_STATE.CLOSED, data.Socket.state);
        Assert.Contains("socket error:Connect TimeOut", _log.Errors);
    }

    [Fact]
    public void A_peer_that_resets_before_the_connect_is_confirmed_is_a_connect_failure()
    {
        using var peer = new LoopbackPeer();
        var data = Add("127.0.0.1", peer.Port)!;
        Assert.Equal(SOCKET_STATE.WAITING, data.Socket.state);
        // Zero linger turns the close into a TCP reset.
        peer.Client.LingerState = new LingerOption(true, 0);
        peer.Client.Close();
        // Without this wait the pass could run before the reset arrives and confirm the
        // connection, giving a success report first.
        Wait.Until(() => data.Socket.Poll(0, SelectMode.SelectRead), () => { }, "the reset");

        _manager.AnalyzeSocketData();
        var report = Assert.Single(_reports);
        Assert.Equal(("fail", SOCKET_ERRORCODE.CONNECT_FAILED), (report.state, report.errcode));
        Assert.Equal(SOCKET_STATE.CLOSED, data.Socket.state);
        Assert.Contains(_log.Errors, e => e.StartsWith("socket error:Connect Failed", StringComparison.Ordinal));
        // The second pass shows that the failure is reported once.
        _manager.AnalyzeSocketData();
        Assert.Single(_reports);
    }

    [Fact]
    public void A_peer_that_resets_an_open_connection_is_a_loss()
    {
        using var peer = new LoopbackPeer();
        var data = Add("127.0.0.1", peer.Port)!;
        // This pass confirms the connection and reports OK. That is why the reset below arrives as
        // CONNECT_RESET, where an unconfirmed connect would end as CONNECT_FAILED.
        _manager.AnalyzeSocketData();
        peer.Client.LingerState = new LingerOption(true, 0);
        peer.Client.Close();
        Wait.Until(() => _reports.Count == 2, () => _manager.AnalyzeSocketData(), "the loss report");
        Assert.Equal(new[] { SOCKET_ERRORCODE.OK, SOCKET_ERRORCODE.CONNECT_RESET }, _reports.Select(r => r.errcode));
    }

    [Fact]
    public void Name_resolution_counts_inside_the_connect_time_out()
    {
        CSocket.MaxConnectSeconds = 1;
        var stalled = new TaskCompletionSource<System.Net.IPAddress[]>();
        // The task never completes, so only the connect limit can end the name lookup.
        CSocket.ResolveHost = _ => stalled.Task;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var data = Add("game.example", 80)!;
        Assert.True(watch.Elapsed < Wait.Limit);
        var report = Assert.Single(_reports);
        Assert.Equal(SOCKET_ERRORCODE.CONNECT_FAILED, report.errcode);
        // Like a name that does not resolve, the socket was never used.
        Assert.Equal((SOCKET_STATE.INVALID, "Connect TimeOut", SOCKET_ERRORCODE.CONNECT_TIMEOUT), (data.Socket.state, data.Socket.ErrMessage, data.Socket.errcode));
    }

    [Fact]
    public void A_pending_non_blocking_connect_runs_out_of_time()
    {
        using var peer = LoopbackPeer.Unanswering();
        using var socket = new CSocket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // True means only that the attempt has started; the outcome has to be found by polling.
        Assert.True(socket.ConnectOnNonBlock("127.0.0.1", peer.Port, 1));
        Assert.False(socket.IsTimeOut());
        Assert.Equal(SOCKET_STATE.WAITING, socket.state);
        // IsTimeOut does more than answer: once the second has passed, the call itself closes the
        // socket and sets the error, so the state stays WAITING until somebody asks.
        Wait.Until(() => socket.IsTimeOut(), () => { }, "the time-out");
        Assert.Equal((SOCKET_STATE.CLOSED, "Connect TimeOut", SOCKET_ERRORCODE.CONNECT_TIMEOUT), (socket.state, socket.ErrMessage, socket.errcode));
    }

    [Fact]
    public async Task A_peer_that_stops_reading_leaves_bytes_unsent_without_stalling_the_pass()
    {
        using var peer = new LoopbackPeer();
        var data = Add("127.0.0.1", peer.Port)!;
        _manager.AnalyzeSocketData();
        // 64 chunks of 1 MiB queue 64 MiB, which the peer never reads.
        var chunk = new byte[1 << 20];
        lock (data.Socket)
        {
            for (var i = 0; i < 64; i++)
                data.Socket.Writer.WriteBytes(chunk, chunk.Length, 0);
        }

        // Far more than the kernel buffers hold: a blocking send would never return.
        var pass = Task.Run(() =>
        {
            var left = false;
            // Repeated passes let the kernel buffers fill up. Only the last result is kept, from
            // the time when no more bytes can leave.
            for (var i = 0; i < 50; i++)
                left = _manager.AnalyzeSocketData();
            return left;
        });
        // Unsent bytes do not keep the thread busy: its wait watches for room to send instead.
        Assert.False(await pass.WaitAsync(Wait.Limit));
        // Bytes that could not be sent stay queued, and a slow reader does not count as a lost
        // connection.
        Assert.True(data.Socket.Writer.DataSize > 0);
        Assert.Equal(SOCKET_STATE.OPENED, data.Socket.state);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void ConnectTo_without_a_host_does_nothing(string? host)
    {
        using var socket = new CSocket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Null and empty hosts are turned down before the socket is touched. The caller learns of
        // it only from the return value, as the state and error code keep their initial values.
        Assert.False(socket.ConnectTo(host, 80, 1, true));
        Assert.Equal(SOCKET_STATE.INVALID, socket.state);
        Assert.Equal(SOCKET_ERRORCODE.OK, socket.errcode);
    }

    [Fact]
    public void A_socket_is_connected_once_and_a_bad_name_is_reported()
    {
        using var socket = new CSocket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The .invalid top-level domain is reserved and does not resolve, so the lookup fails
        // without depending on a real host.
        Assert.False(socket.ConnectTo("no-such-host.invalid", 80, 1, true));
        Assert.StartsWith("getIPAddress error :", socket.ErrMessage);
        Assert.Equal(SOCKET_ERRORCODE.CONNECT_FAILED, socket.errcode);

        using var peer = new LoopbackPeer();
        using var used = new CSocket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        Assert.True(used.ConnectOnBlock("127.0.0.1", peer.Port, 5));
        Assert.Equal(SOCKET_STATE.OPENED, used.IsConnected());
        // The second attempt is refused and leaves a message, but the open connection is not
        // disturbed.
        Assert.False(used.ConnectOnBlock("127.0.0.1", peer.Port, 5));
        Assert.Equal("the socket has used", used.ErrMessage);
        Assert.Equal(SOCKET_STATE.OPENED, used.state);
    }

    [Fact]
    public void A_non_blocking_connect_is_confirmed_or_refused_by_the_check()
    {
        using var peer = new LoopbackPeer();
        using var good = new CSocket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        Assert.True(good.ConnectOnNonBlock("127.0.0.1", peer.Port, 5));
        // Calling IsConnected is what moves the state on. Reading state alone would show WAITING
        // for good.
        Wait.Until(() => good.state == SOCKET_STATE.OPENED, () => good.IsConnected(), "the open");

        using var refused = new CSocket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Starting succeeds even though nobody listens on the port. The refusal appears only when
        // IsConnected checks the pending attempt.
        Assert.True(refused.ConnectOnNonBlock("127.0.0.1", LoopbackPeer.ClosedPort(), 5));
        Wait.Until(() => refused.state == SOCKET_STATE.CLOSED, () => refused.IsConnected(), "the refusal");
        Assert.Equal(("Connect Failed", SOCKET_ERRORCODE.CONNECT_FAILED), (refused.ErrMessage, refused.errcode));
    }

    [Fact]
    public void Closing_sets_reset_only_when_no_error_was_set()
    {
        using var socket = new CSocket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // This socket was never connected and has no earlier error, so closing supplies the reset
        // code itself.
        socket.CloseAll();
        Assert.Equal(("Connection Closed", SOCKET_ERRORCODE.CONNECT_RESET, SOCKET_STATE.CLOSED), (socket.ErrMessage, socket.errcode, socket.state));

        using var failed = new CSocket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        failed.ConnectOnBlock("127.0.0.1", LoopbackPeer.ClosedPort(), 1);
        // The failed connect already set a code. Closing must keep it, or the real cause would be
        // replaced by a plain reset.
        failed.CloseAll();
        Assert.Equal(SOCKET_ERRORCODE.CONNECT_FAILED, failed.errcode);
    }

    [Fact]
    public void Heartbeat_is_due_once_the_rate_has_passed_and_then_starts_again()
    {
        // A hand-driven clock replaces the system tick count, so the limits can be tested to the
        // millisecond without sleeping.
        var now = 5000;
        CSocket.TickCount = () => now;
        using var socket = new CSocket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.ResetHeartbeat();
        // A rate of 0 turns the heartbeat off. The last check repeats this with 20,000 ms elapsed,
        // where a positive rate of 1000 would be due.
        Assert.False(socket.CheckHeartbeat(0));
        Assert.False(socket.CheckHeartbeat(1000));
        now += 999;
        Assert.False(socket.CheckHeartbeat(1000));
        // The reset was at 5000 and the clock now reads 6000. Exactly 1000 ms have passed, and
        // reaching the rate is enough.
        now += 1;
        Assert.True(socket.CheckHeartbeat(1000));
        // The check that returned true also restarted the interval at 6000, so asking again at the
        // same moment gives false. A caller must act on the first true.
        Assert.False(socket.CheckHeartbeat(1000));
        now += 20000;
        Assert.False(socket.CheckHeartbeat(0));
    }

    [Fact]
    public void Only_an_IPv6_literal_selects_the_IPv6_family()
    {
        // The literal comes back unchanged as the host, and the family is derived from its form.
        _manager.ParseIPType("::1", "80", out var host, out var family);
        Assert.Equal(("::1", AddressFamily.InterNetworkV6), (host, family));
        _manager.ParseIPType("127.0.0.1", "80", out host, out family);
        Assert.Equal(("127.0.0.1", AddressFamily.InterNetwork), (host, family));
        // A name that cannot be resolved falls back to IPv4 and does not throw.
        Assert.Equal(AddressFamily.InterNetwork, CSocket.GetAddressFamily("no-such-host.invalid"));
    }
}
