using System.Net.Http.Headers;
using System.Text;

namespace Tamo.Engine;

/// <summary>
/// A GET, form POST, texture or bundle request to an http(s):// or file:// address. The transfer
/// runs off the main thread; its end is posted to the main thread and published at the start of the
/// next frame step, so <see cref="AsyncOp.IsDone"/>, <see cref="AsyncOp.Progress"/> and every result
/// property change only there, and a frame task waiting on the request resumes in that frame.
/// </summary>
public sealed class WebRequest : AsyncOp, IDisposable
{
    private enum Kind
    {
        Data,
        Texture,
    }

    // One client for the process: connections are pooled. Time-outs are per request.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseCookies = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Kind _kind;
    private readonly List<KeyValuePair<string, string>>? _form;
    private readonly WebReceiveHandler? _handler;
    private readonly CancellationTokenSource _cancel = new();
    // Cancels the transfer when no byte has arrived for IdleTimeoutSeconds; re-armed on every read.
    private readonly CancellationTokenSource _idle = new();
    private readonly System.Diagnostics.Stopwatch _sent = new();
    private volatile bool _idleFired;
    private volatile bool _timedOut;
    private Task? _transfer;

    /// <summary>The transfer off the main thread, once sent; it ends after handing its result to the main thread.</summary>
    internal Task? Transfer => _transfer;
    private long _received;
    private long _length = -1;
    private volatile bool _abortRequested;
    private bool _disposed;
    private int _progressPosted;

    // Written by the transfer and read on the main thread only after Publish has run.
    private WebResult _workResult = WebResult.InProgress;
    private long _workStatus;
    private string? _workError;
    private byte[]? _workBytes;
    private Texture? _workTexture;

    private WebRequest(string url, string method, Kind kind, List<KeyValuePair<string, string>>? form, WebReceiveHandler? handler)
    {
        Url = url;
        Method = method;
        _kind = kind;
        _form = form;
        _handler = handler;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>Whole-request time-out in seconds; 0 waits for ever. Set before Send.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Seconds the transfer may go without receiving a byte (the answer's headers count) before it fails with "Request timeout"; 0 waits for ever. Set before Send.</summary>
    public double IdleTimeoutSeconds { get; set; }

    /// <summary>When above 0 (with a <see cref="TimeoutSeconds"/>), the whole-request time-out grows by the time the size to fetch takes at this many bytes per second. Set before Send.</summary>
    public long DeadlineBytesPerSecond { get; set; }

    /// <summary>The size the caller expects to fetch, 0 when unknown; a larger announced length replaces it in the deadline. Set before Send.</summary>
    public long ExpectedLength { get; set; }

    /// <summary>True when the transfer ended because a time-out ran out.</summary>
    public bool TimedOut => _timedOut;

    /// <summary>The <see cref="MaxBodyBytes"/> every new request starts with; 64 MiB unless the app sets another.</summary>
    public static long DefaultMaxBodyBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>The most a request without a receive handler keeps of a body; a longer body fails the request. 0: no limit. Set before Send.</summary>
    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>The handler the body streams to, if any.</summary>
    public WebReceiveHandler? Handler => _handler;

    /// <summary>How the request ended; <see cref="WebResult.InProgress"/> until done.</summary>
    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>The HTTP status of the answer, 200 for a file read, 0 when there was no answer.</summary>
    public long StatusCode { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The body of a request without a receive handler, once done.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body as UTF-8 text ("" without one).</summary>
    public string Text => Bytes == null ? "" : Encoding.UTF8.GetString(Bytes);

    /// <summary>The decoded image of a texture request that succeeded.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Bytes received so far, read from any thread.</summary>
    public long ReceivedBytes => Interlocked.Read(ref _received);

    /// <summary>The announced content length, or −1 while unknown.</summary>
    public long ContentLength => Interlocked.Read(ref _length);

    /// <summary>A GET whose body lands in <see cref="Bytes"/>.</summary>
    public static WebRequest Get(string url) => new(url, "GET", Kind.Data, null, null);

    /// <summary>A GET whose body streams to <paramref name="handler"/>.</summary>
    public static WebRequest Get(string url, WebReceiveHandler handler) =>
        new(url, "GET", Kind.Data, null, handler ?? throw new ArgumentNullException(nameof(handler)));

    /// <summary>A POST of the fields as application/x-www-form-urlencoded.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(url, "POST", Kind.Data, fields.ToList(), null);

    /// <summary>An image: <see cref="Texture"/> holds it decoded (PNG, JPEG, BMP, TGA), <see cref="Bytes"/> the file.</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET", Kind.Texture, null, null);

    /// <summary>A bundle fetched into memory: <see cref="Bytes"/> holds the archive, which OpenBundle loads.</summary>
    public static WebRequest GetBundle(string url) => new(url, "GET", Kind.Data, null, null);

    /// <summary>Starts the transfer; returns the request so frame tasks can yield it.</summary>
    public WebRequest Send()
    {
        if (_transfer != null)
            throw new InvalidOperationException("a web request is sent once");
        _sent.Start();
        ArmDeadline(ExpectedLength);
        ArmIdle();
        _idle.Token.Register(() =>
        {
            _idleFired = true;
            try
            {
                _cancel.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        });
        _transfer = Task.Run(RunAsync);
        return this;
    }

    private void ArmDeadline(long bytes)
    {
        if (TimeoutSeconds <= 0)
            return;
        double seconds = TimeoutSeconds + (DeadlineBytesPerSecond > 0 ? Math.Max(bytes, 0) / (double)DeadlineBytesPerSecond : 0);
        var left = TimeSpan.FromSeconds(seconds) - _sent.Elapsed;
        try
        {
            _cancel.CancelAfter(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void ArmIdle()
    {
        if (IdleTimeoutSeconds <= 0)
            return;
        try
        {
            _idle.CancelAfter(TimeSpan.FromSeconds(IdleTimeoutSeconds));
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Stops a running transfer; it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        _abortRequested = true;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Aborts a running transfer and releases the receive handler: at once when no transfer is using
    /// it, else on the main thread once the transfer has stopped.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Abort();
        if (_transfer == null || IsDone)
            _handler?.Release();
    }

    private void Publish()
    {
        StatusCode = _workStatus;
        Error = _workError;
        Bytes = _workBytes;
        Texture = _workTexture;
        Result = _workResult;
        Finish();
        if (_disposed)
            _handler?.Release();
    }

    // At most one progress report waits for the main thread at a time.
    private void PostProgress()
    {
        if (Interlocked.Exchange(ref _progressPosted, 1) == 1)
            return;
        PostToMainThread(() =>
        {
            Volatile.Write(ref _progressPosted, 0);
            long length = ContentLength;
            if (length > 0)
                ReportProgress(ReceivedBytes / (float)length);
        });
    }

    private async Task RunAsync()
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri))
                Fail(WebResult.ConnectionError, 0, "Malformed URL: " + Url);
            else if (uri.IsFile)
                await ReadFileAsync(uri.LocalPath);
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                await SendHttpAsync(uri);
            else
                Fail(WebResult.ConnectionError, 0, "Unsupported protocol: " + uri.Scheme);
        }
        catch (Exception) when (_cancel.IsCancellationRequested)
        {
            // However the stack reports a cancelled transfer, it was our time-out or an abort.
            Fail(WebResult.ConnectionError, _workStatus, _abortRequested ? "Request aborted"
                : _idleFired ? $"Request timeout: no data for {IdleTimeoutSeconds} s"
                : "Request timeout");
            if (!_abortRequested)
                _timedOut = true;
        }
        catch (HttpRequestException e)
        {
            Fail(WebResult.ConnectionError, 0, e.Message);
        }
        catch (IOException e)
        {
            Fail(WebResult.ConnectionError, _workStatus, e.Message);
        }
        catch (Exception e)
        {
            Fail(WebResult.DataError, _workStatus, e.Message);
        }
        finally
        {
            _idle.Dispose();
            _cancel.Dispose();
            PostToMainThread(Publish);
        }
    }

    private async Task SendHttpAsync(Uri uri)
    {
        using var request = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
        if (_form != null)
            request.Content = new FormUrlEncodedContent(_form);
        using HttpResponseMessage response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token);
        _workStatus = (long)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            // The error body is kept for callers that show it (cut at MaxBodyBytes), but never handed to a receive handler.
            if (_handler == null)
                _workBytes = await ReadErrorBodyAsync(response);
            Fail(WebResult.ProtocolError, _workStatus, $"HTTP/1.1 {_workStatus} {response.ReasonPhrase}");
            return;
        }
        await using Stream body = await response.Content.ReadAsStreamAsync(_cancel.Token);
        await ReceiveAsync(body, response.Content.Headers.ContentLength);
    }

    private async Task<byte[]> ReadErrorBodyAsync(HttpResponseMessage response)
    {
        await using Stream body = await response.Content.ReadAsStreamAsync(_cancel.Token);
        using var memory = new MemoryStream();
        byte[] buffer = new byte[8192];
        int read;
        while ((read = await body.ReadAsync(buffer, _cancel.Token)) > 0)
        {
            ArmIdle();
            int keep = MaxBodyBytes > 0 ? (int)Math.Min(read, MaxBodyBytes - memory.Length) : read;
            memory.Write(buffer, 0, keep);
            if (keep < read)
                break;
        }
        return memory.ToArray();
    }

    private async Task ReadFileAsync(string path)
    {
        if (!File.Exists(path))
        {
            Fail(WebResult.ConnectionError, 0, "Cannot open file: " + path);
            return;
        }
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        _workStatus = 200;
        await ReceiveAsync(file, file.Length);
    }

    private async Task ReceiveAsync(Stream body, long? contentLength)
    {
        ArmIdle();
        if (contentLength is long length)
        {
            Interlocked.Exchange(ref _length, length);
            if (length > ExpectedLength)
                ArmDeadline(length);
            _handler?.ReceiveContentLength(length);
        }
        if (_handler != null)
        {
            byte[] buffer = _handler.Buffer;
            int read;
            while ((read = await body.ReadAsync(buffer, _cancel.Token)) > 0)
            {
                ArmIdle();
                Interlocked.Add(ref _received, read);
                PostProgress();
                if (!_handler.ReceiveData(buffer, read))
                {
                    Fail(WebResult.DataError, _workStatus, "Receive handler refused the data");
                    return;
                }
            }
            _handler.CompleteContent();
        }
        else
        {
            if (MaxBodyBytes > 0 && contentLength > MaxBodyBytes)
            {
                Fail(WebResult.DataError, _workStatus, $"Body of {contentLength} bytes is larger than the {MaxBodyBytes} allowed");
                return;
            }
            using var memory = contentLength is > 0 and < int.MaxValue ? new MemoryStream((int)contentLength) : new MemoryStream();
            byte[] buffer = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(buffer, _cancel.Token)) > 0)
            {
                ArmIdle();
                if (MaxBodyBytes > 0 && memory.Length + read > MaxBodyBytes)
                {
                    Fail(WebResult.DataError, _workStatus, $"Body is larger than the {MaxBodyBytes} bytes allowed");
                    return;
                }
                memory.Write(buffer, 0, read);
                Interlocked.Add(ref _received, read);
                PostProgress();
            }
            _workBytes = memory.ToArray();
        }
        if (_kind == Kind.Texture)
        {
            try
            {
                _workTexture = Texture.FromImageBytes(_workBytes!, Path.GetFileName(new Uri(Url).LocalPath));
            }
            catch (InvalidDataException e)
            {
                Fail(WebResult.DataError, _workStatus, e.Message);
                return;
            }
        }
        _workResult = WebResult.Success;
    }

    private void Fail(WebResult result, long status, string error)
    {
        _workResult = result;
        _workStatus = status;
        _workError = error;
    }
}
