using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tamo.Framework;

/// <summary>
/// One TCP socket with its receive and send buffers, a connection state and the last error.
/// It is connected once; a failed or closed socket stays <see cref="SOCKET_STATE.CLOSED"/>.
/// After the connect the socket works non-blocking: a pass polls before it receives, and a send
/// takes what the kernel accepts, so a peer that stops reading can never stall the pass.
/// </summary>
public class CSocket : Socket
{
    public const int DefaultMaxConnectSeconds = 10;

    // The platform's wait takes at most ~2147 s; longer limits make no sense for a game anyway.
    private const int LongestConnectSeconds = 2000;

    /// <summary>The longest any connect may wait, in seconds, whatever time-out its caller asks for.</summary>
    public static int MaxConnectSeconds = DefaultMaxConnectSeconds;

    /// <summary>
    /// Takes <see cref="MaxConnectSeconds"/> from its setting's text: whole seconds from 1 to 2000, empty for the
    /// default. Anything else is logged and the default kept, so a typo cannot make connects hang or never wait.
    /// </summary>
    public static void SetMaxConnectSeconds(string setting)
    {
        MaxConnectSeconds = DefaultMaxConnectSeconds;
        var text = setting.Trim();
        if (text.Length == 0)
            return;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
            && seconds is >= 1 and <= LongestConnectSeconds)
        {
            MaxConnectSeconds = seconds;
            return;
        }
        GameDebug.LogError?.Invoke($"MAX_CONNECT_SECONDS \"{setting}\" is not a whole number of seconds from 1 to {LongestConnectSeconds}; connects wait at most {DefaultMaxConnectSeconds} s");
    }

    /// <summary>The default cap of a socket's send buffer, in bytes.</summary>
    public const int DefaultMaxSendBytes = 4 << 20;

    /// <summary>The most bytes a socket's send buffer holds; a message past it is refused with an error.</summary>
    public static int MaxSendBytes = DefaultMaxSendBytes;

    /// <summary>Takes <see cref="MaxSendBytes"/> from its setting's text: whole bytes from 65537 to 1 GiB, empty for the default.</summary>
    public static void SetMaxSendBytes(string setting) =>
        MaxSendBytes = ByteSetting("SOCKET_SEND_BUFFER_BYTES", setting, DefaultMaxSendBytes, "a send buffer holds at most");

    /// <summary>
    /// A byte count read from a setting's text: whole bytes from 65537 (one largest frame) to 1 GiB; empty
    /// gives the default, and anything else is logged and gives the default.
    /// </summary>
    internal static int ByteSetting(string key, string setting, int fallback, string meaning)
    {
        const int least = 2 + 0xFFFF, most = 1 << 30;
        var text = setting.Trim();
        if (text.Length == 0)
            return fallback;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var bytes) && bytes is >= least and <= most)
            return bytes;
        GameDebug.LogError?.Invoke($"{key} \"{setting}\" is not a whole number of bytes from {least} to {most}; {meaning} {fallback} bytes");
        return fallback;
    }

    /// <summary>The heartbeat's tick counter in milliseconds; tests replace it to step time.</summary>
    internal static Func<int> TickCount = () => Environment.TickCount;

    private readonly CBytesBuffer _readBuffer = new(CBytesBuffer.MAX_INCREASE_SIZE);
    private readonly CBytesBuffer _writeBufer = new(CBytesBuffer.MAX_INCREASE_SIZE);
    private volatile SOCKET_STATE _state = SOCKET_STATE.INVALID;
    private DateTime _lastExectime;
    private int _connectTimeout;
    private string _errmsg = string.Empty;
    private SOCKET_ERRORCODE _errcode = SOCKET_ERRORCODE.OK;
    private int _heartbeatLastexecTime;
    private string _strConnectIP = string.Empty;
    private int _intConnectPort;
    private uint _receiveSize = 10240;
    private byte[] _byteReceive;

    public CSocket(AddressFamily addressFamily, SocketType socketType, ProtocolType protocolType)
        : base(addressFamily, socketType, protocolType)
    {
        _byteReceive = new byte[_receiveSize];
    }

    public SOCKET_STATE state => _state;
    public string ErrMessage => _errmsg;
    public SOCKET_ERRORCODE errcode => _errcode;
    public string IP => _strConnectIP;
    public int Port => _intConnectPort;

    /// <summary>The send buffer. Any thread but the pass's own appends to it holding this socket's lock.</summary>
    public CBytesBuffer Writer => _writeBufer;

    public CBytesBuffer ReadBuffer => _readBuffer;

    public void ResetReceiveSize(uint value)
    {
        if (value == 0)
            throw new ArgumentOutOfRangeException(nameof(value), value, "receive size must be at least 1");
        _receiveSize = value;
        _byteReceive = new byte[value];
    }

    public bool ConnectOnBlock(string strIP, int nPort, int TimeOutSecs) => ConnectTo(strIP, nPort, TimeOutSecs, true);

    public bool ConnectOnNonBlock(string strIP, int nPort, int TimeOutSecs) => ConnectTo(strIP, nPort, TimeOutSecs, false);

    /// <summary>
    /// Starts a connect. A blocking connect returns once it succeeded, failed or ran out of time; the
    /// time is the caller's <paramref name="TimeOutSecs"/> but never more than <see cref="MaxConnectSeconds"/>
    /// (0 or less means just that limit). True when the connect was issued (state WAITING).
    /// </summary>
    public bool ConnectTo(string? strIP, int nPort, int TimeOutSecs, bool isBlock)
    {
        if (_state != SOCKET_STATE.INVALID)
        {
            _errmsg = "the socket has used";
            _errcode = SOCKET_ERRORCODE.CONNECT_FAILED;
            return false;
        }
        var limit = Math.Clamp(MaxConnectSeconds, 1, LongestConnectSeconds);
        var seconds = TimeOutSecs <= 0 ? limit : Math.Min(TimeOutSecs, limit);
        _connectTimeout = seconds * 1000;
        _lastExectime = DateTime.Now;
        if (string.IsNullOrEmpty(strIP))
            return false;

        _strConnectIP = strIP;
        _intConnectPort = nPort;
        // Name resolution counts inside the connect time-out: a resolver that never answers must not hang the connect.
        var address = Resolve(strIP, AddressFamily, _connectTimeout, out var error, out var timedOut);
        if (address == null)
        {
            _errmsg = timedOut ? "Connect TimeOut" : "getIPAddress error :" + error;
            _errcode = timedOut ? SOCKET_ERRORCODE.CONNECT_TIMEOUT : SOCKET_ERRORCODE.CONNECT_FAILED;
            return false;
        }

        try
        {
            Blocking = false;
            try
            {
                Connect(new IPEndPoint(address, nPort));
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
            {
                if (isBlock)
                    return AwaitConnect();
            }
            _state = SOCKET_STATE.WAITING;
            return true;
        }
        catch (SocketException e)
        {
            Fail(e.Message, (int)e.SocketErrorCode);
            return false;
        }
    }

    /// <summary>How host names are resolved; tests replace it with a resolver that stalls.</summary>
    internal static Func<string, Task<IPAddress[]>> ResolveHost = Dns.GetHostAddressesAsync;

    /// <summary>
    /// A numeric address, or the first address the name resolves to within <paramref name="milliseconds"/>
    /// (preferring one of <paramref name="family"/>); null with the cause, or <paramref name="timedOut"/>.
    /// </summary>
    private static IPAddress? Resolve(string host, AddressFamily family, int milliseconds, out string error, out bool timedOut)
    {
        timedOut = false;
        error = string.Empty;
        if (IPAddress.TryParse(host, out var parsed))
            return parsed;
        try
        {
            var lookup = ResolveHost(host);
            if (!lookup.Wait(milliseconds == Timeout.Infinite ? Timeout.Infinite : Math.Max(1, milliseconds)))
            {
                timedOut = true;
                return null;
            }
            var addresses = lookup.Result;
            if (addresses.Length == 0)
            {
                error = "no address for " + host;
                return null;
            }
            return Array.Find(addresses, a => a.AddressFamily == family) ?? addresses[0];
        }
        catch (AggregateException e) when (e.InnerException is SocketException or ArgumentException)
        {
            error = e.InnerException.Message;
            return null;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    private int ConnectTimeLeft() => Math.Max(1, _connectTimeout - (int)(DateTime.Now - _lastExectime).TotalMilliseconds);

    /// <summary>Waits for a pending connect for what is left of the connect time-out.</summary>
    private bool AwaitConnect()
    {
        var ready = Poll(TimeSpan.FromMilliseconds(ConnectTimeLeft()), SelectMode.SelectWrite);
        if (!ready)
        {
            CloseAll();
            _errmsg = "Connect TimeOut";
            _errcode = SOCKET_ERRORCODE.CONNECT_TIMEOUT;
            return false;
        }
        var code = (int)GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
        if (code != 0)
        {
            Fail(new SocketException(code).Message, code);
            return false;
        }
        _state = SOCKET_STATE.WAITING;
        return true;
    }

    private void Fail(string message, int socketErrorCode)
    {
        CloseAll();
        _errmsg = message + "Error Code : " + socketErrorCode;
        _errcode = SOCKET_ERRORCODE.CONNECT_FAILED;
    }

    /// <summary>
    /// The state after checking a pending connect: WAITING becomes OPENED, or CLOSED on an error (a refusal,
    /// or a peer that reset the connection before it was confirmed) or a time-out.
    /// </summary>
    public SOCKET_STATE IsConnected()
    {
        if (_state != SOCKET_STATE.WAITING)
            return _state;
        var failed = Poll(0, SelectMode.SelectError);
        var writable = !failed && Poll(0, SelectMode.SelectWrite);
        // The kernel's error for the socket: a refusal, or a reset that came before the confirmation.
        var code = failed || writable ? (int)GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)! : 0;
        if (failed || code != 0)
        {
            CloseAll();
            _errmsg = "Connect Failed";
            _errcode = SOCKET_ERRORCODE.CONNECT_FAILED;
        }
        else if (writable)
        {
            _state = SOCKET_STATE.OPENED;
        }
        else if (ConnectTimeElapsed())
        {
            CloseAll();
            _errmsg = "Connect TimeOut";
            _errcode = SOCKET_ERRORCODE.CONNECT_TIMEOUT;
        }
        return _state;
    }

    /// <summary>True, and the state CLOSED, when a pending connect has run out of time; the socket is not closed here.</summary>
    public bool IsTimeOut()
    {
        if (_state != SOCKET_STATE.WAITING || !ConnectTimeElapsed())
            return false;
        _state = SOCKET_STATE.CLOSED;
        _errmsg = "Connect TimeOut";
        _errcode = SOCKET_ERRORCODE.CONNECT_TIMEOUT;
        return true;
    }

    private bool ConnectTimeElapsed() => (DateTime.Now - _lastExectime).TotalMilliseconds > _connectTimeout;

    /// <summary>
    /// One receive into the receive buffer; returns the count. A receive of 0 bytes or a reset means the
    /// peer has gone: the socket is closed, so its state tells the caller.
    /// </summary>
    public int ReceiveData()
    {
        var count = Receive(_byteReceive, 0, (int)_receiveSize, SocketFlags.None, out var error);
        if (error == SocketError.WouldBlock)
            return 0;
        if (error != SocketError.Success || count == 0)
        {
            CloseAll();
            return 0;
        }
        _readBuffer.WriteBytes(_byteReceive, count, 0);
        return count;
    }

    /// <summary>One send of the pending bytes; removes what the kernel took and returns that count.</summary>
    public int SendWriteData()
    {
        var size = _writeBufer.DataSize;
        if (size <= 0)
            return 0;
        var sent = Send(_writeBufer.Buffer, 0, size, SocketFlags.None, out var error);
        if (error == SocketError.WouldBlock)
            return 0;
        if (error != SocketError.Success)
        {
            CloseAll();
            return 0;
        }
        _writeBufer.PopBytes(sent);
        return sent;
    }

    public void ResetHeartbeat() => _heartbeatLastexecTime = TickCount();

    /// <summary>True, moving the mark to now, when at least <paramref name="rate"/> ms passed since the mark; a rate of 0 is never due.</summary>
    public bool CheckHeartbeat(int rate)
    {
        if (rate == 0)
            return false;
        var now = TickCount();
        if (Math.Abs((long)now - _heartbeatLastexecTime) < rate)
            return false;
        _heartbeatLastexecTime = now;
        return true;
    }

    public void CloseAll()
    {
        Close();
        _state = SOCKET_STATE.CLOSED;
        _errmsg = "Connection Closed";
        if (_errcode == SOCKET_ERRORCODE.OK)
            _errcode = SOCKET_ERRORCODE.CONNECT_RESET;
    }

    /// <summary>A numeric address, or the first address the name resolves to; null with the cause in <paramref name="error"/>.</summary>
    public static IPAddress? GetIPAddress(string strIP, out string error) =>
        Resolve(strIP, AddressFamily.Unspecified, Timeout.Infinite, out error, out _);

    /// <summary>The family of the resolved address, or IPv4 (2) when it cannot be resolved.</summary>
    public static AddressFamily GetAddressFamily(string strIP) =>
        GetIPAddress(strIP, out _)?.AddressFamily ?? AddressFamily.InterNetwork;
}
