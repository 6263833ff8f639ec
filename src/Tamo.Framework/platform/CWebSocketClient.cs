using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Tamo.Framework;

/// <summary>
/// A WebSocket client whose events are raised on the thread that calls <see cref="DispatchEvents"/>
/// (the main thread, once per frame). The connection runs on the thread pool; its open, message,
/// close and error events wait in a queue until then, and <see cref="ReadyState"/> follows the events
/// as raised, so "open" means the open event has been seen. Sends are queued and go out one message
/// at a time in call order.
/// </summary>
public sealed class CWebSocketClient
{
    /// <summary>The largest message accepted from the server; a larger one ends the connection with an error.</summary>
    public static int MaxMessageBytes = 1 << 20;

    /// <summary>How long a close waits for the server's answer before the connection is dropped.</summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    private readonly string _url;
    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly Channel<byte[]> _sendQueue = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentQueue<Action> _events = new();
    // Bytes of received messages not yet raised; past the bound the receive loop waits, so TCP makes the server wait.
    private long _queuedBytes;
    private readonly SemaphoreSlim _drained = new(0);
    // Bytes queued to send and not sent yet, capped like a TCP socket's send buffer.
    private long _unsentBytes;
    private WebSocketState _readyState = WebSocketState.None;
    private int _started;
    private int _finished;
    private volatile bool _closeRequested;
    private volatile string? _sendError;

    public event BaseAction? Open;
    /// <summary>A whole message: its bytes and whether it was binary (false for text).</summary>
    public event BaseAction<byte[], bool>? Message;
    /// <summary>The server closed the connection; the argument is its close reason (may be empty).</summary>
    public event BaseAction<string>? Close;
    /// <summary>The connect failed or the connection broke; the argument is the cause.</summary>
    public event BaseAction<string>? Error;

    public CWebSocketClient(string url)
    {
        _url = url;
    }

    public string Url => _url;

    /// <summary>
    /// How long the connect, the opening handshake included, may take before it fails with "Connect TimeOut";
    /// 10 s unless set (the game socket hands in the sockets' connect limit).
    /// </summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Bytes of received messages that may wait for <see cref="DispatchEvents"/>; past it the receive loop
    /// waits and TCP makes the server wait. The game socket hands in its received-queue bound.
    /// </summary>
    internal long ReceiveQueueBytes { get; set; } = 4 << 20;

    /// <summary>Bytes that may wait to be sent before a send is refused; the game socket hands in the sockets' cap.</summary>
    internal long SendBufferBytes { get; set; } = 4 << 20;

    /// <summary>The error text of a connect that ran out of time.</summary>
    public const string ConnectTimeOutMessage = "Connect TimeOut";

    /// <summary>None before the connect, Connecting, Open once the open event was raised, Closed after close or error.</summary>
    public WebSocketState ReadyState => _readyState;

    public void ConnectAsync()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
            return;
        _readyState = WebSocketState.Connecting;
        _ = Task.Run(RunAsync);
    }

    /// <summary>
    /// Queues one binary message; dropped unless the client is open. Past <see cref="SendBufferBytes"/>
    /// unsent bytes (a server that does not read) the message is refused with an error and nothing is queued.
    /// </summary>
    public bool Send(byte[] bytes)
    {
        if (_readyState != WebSocketState.Open || bytes == null)
            return false;
        var unsent = Interlocked.Read(ref _unsentBytes);
        if (unsent + bytes.Length > SendBufferBytes)
            throw new InvalidOperationException($"Send refused: {unsent} bytes wait to be sent and {bytes.Length} more would pass the send buffer's cap of {SendBufferBytes} bytes (SOCKET_SEND_BUFFER_BYTES); the server is not reading");
        Interlocked.Add(ref _unsentBytes, bytes.Length);
        return _sendQueue.Writer.TryWrite(bytes);
    }

    /// <summary>Sends what is queued, then closes; a connection that is not open yet is dropped at once.</summary>
    public void CloseAsync()
    {
        _closeRequested = true;
        _sendQueue.Writer.TryComplete();
        if (_socket.State == WebSocketState.Open)
            _cancel.CancelAfter(CloseWait);
        else
            _cancel.Cancel();
    }

    /// <summary>Raises the queued events in arrival order on the calling thread.</summary>
    public void DispatchEvents()
    {
        var raised = false;
        while (_events.TryDequeue(out var raise))
        {
            raised = true;
            raise();
        }
        if (raised && _drained.CurrentCount == 0)
            _drained.Release();
    }

    /// <summary>Bytes of received messages waiting for <see cref="DispatchEvents"/>.</summary>
    internal long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    private async Task RunAsync()
    {
        try
        {
            // A server that accepts the connection but never answers the upgrade must not hold it for ever.
            using (var connecting = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token))
            {
                connecting.CancelAfter(ConnectTimeout);
                try
                {
                    await _socket.ConnectAsync(new Uri(_url), connecting.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
                {
                    throw new TimeoutException(ConnectTimeOutMessage);
                }
            }
            _events.Enqueue(() =>
            {
                _readyState = WebSocketState.Open;
                Open?.Invoke();
            });
            var sending = SendLoopAsync();
            await ReceiveLoopAsync().ConfigureAwait(false);
            _cancel.Cancel();
            await sending.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Whatever ends the connection becomes its error event; a close asked for by our own side ends without one.
            if (_closeRequested)
                Finish(null);
            else
                Finish(() => RaiseError(_sendError ?? e.Message));
        }
        finally
        {
            _socket.Dispose();
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var chunk = new byte[8192];
        var message = new MemoryStream();
        while (true)
        {
            // The same bound as the TCP game socket's received queue: nothing is dropped, the server waits.
            while (Interlocked.Read(ref _queuedBytes) >= ReceiveQueueBytes)
                await _drained.WaitAsync(_cancel.Token).ConfigureAwait(false);
            var result = await _socket.ReceiveAsync(chunk, _cancel.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                var reason = _socket.CloseStatusDescription ?? string.Empty;
                if (_socket.State == WebSocketState.CloseReceived)
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, _cancel.Token).ConfigureAwait(false);
                if (_closeRequested)
                    Finish(null);
                else
                    Finish(() => RaiseClose(reason));
                return;
            }
            if (message.Length + result.Count > MaxMessageBytes)
            {
                Finish(() => RaiseError($"message larger than {MaxMessageBytes} bytes"));
                _cancel.CancelAfter(CloseWait);
                await _socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, string.Empty, _cancel.Token).ConfigureAwait(false);
                return;
            }
            message.Write(chunk, 0, result.Count);
            if (!result.EndOfMessage)
                continue;
            var bytes = message.ToArray();
            var isBinary = result.MessageType == WebSocketMessageType.Binary;
            message.SetLength(0);
            Interlocked.Add(ref _queuedBytes, bytes.Length);
            _events.Enqueue(() =>
            {
                Interlocked.Add(ref _queuedBytes, -bytes.Length);
                Message?.Invoke(bytes, isBinary);
            });
        }
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var bytes in _sendQueue.Reader.ReadAllAsync(_cancel.Token).ConfigureAwait(false))
            {
                await _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, _cancel.Token).ConfigureAwait(false);
                Interlocked.Add(ref _unsentBytes, -bytes.Length);
            }
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, _cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException or IOException)
        {
            // The receive loop sees the broken connection and reports this cause.
            _sendError ??= e.Message;
            _cancel.Cancel();
        }
    }

    /// <summary>Queues the one terminal event of this connection; later ones are dropped.</summary>
    private void Finish(Action? raise)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0)
            return;
        _events.Enqueue(() =>
        {
            _readyState = WebSocketState.Closed;
            raise?.Invoke();
        });
    }

    private void RaiseClose(string reason) => Close?.Invoke(reason);

    private void RaiseError(string message) => Error?.Invoke(message);
}
