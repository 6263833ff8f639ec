/*
 * Serves files from one folder over loopback HTTP and can deliberately misbehave per path, so a
 * client's handling of bad transfers can be exercised. StartAsync builds and starts the host,
 * after which requests enter HandleAsync, which either passes control calls to HandleControlAsync
 * or logs the path, picks a fault, resolves the file and writes the body in the way that fault
 * dictates. The fault list is shared between requests and callers and is replaced under a lock, so
 * a request in progress keeps the rules it began with. Disposing stops the host, which also
 * releases stalled transfers.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tamo.ContentTool;

/// <summary>
/// The content server: serves the files of a build folder over HTTP on 127.0.0.1, ignoring query strings
/// (the client appends cache-defeating parameters). Faults can be set per file pattern, at start or through
/// the control endpoint "/_control/faults" (GET lists, POST adds one rule per line of the body, DELETE clears).
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    public const string ControlPath = "/_control/faults";

    private readonly WebApplication _app;
    private readonly string _root;
    private readonly object _faultLock = new();
    /// <summary>
    /// The list is never changed in place: writers swap in a new one under _faultLock, which is
    /// what lets a request iterate its reference after leaving the lock.
    /// </summary>
    private List<FaultRule> _faults;
    private readonly ConcurrentQueue<string> _requests = new();

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseAddress { get; private set; } = "";
    public int Port { get; private set; }

    private ContentServer(WebApplication app, string root, IEnumerable<FaultRule> faults)
    {
        _app = app;
        _root = Path.GetFullPath(root);
        _faults = [.. faults];
    }

    public static async Task<ContentServer> StartAsync(string root, int port, IEnumerable<FaultRule>? faults = null)
    {
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"content folder '{root}' does not exist");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 makes the system pick a free port, so the number has to be read back once the
        // server is listening.
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, port));
        var app = builder.Build();
        var server = new ContentServer(app, root, faults ?? []);
        // This overload only registers the final handler and does not block; it must come before
        // StartAsync so the first request already finds it.
        app.Run(server.HandleAsync);
        await app.StartAsync();
        // The bound address is filled in during start, so reading it earlier would not give the
        // real port.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        server.BaseAddress = $"http://127.0.0.1:{server.Port}/";
        return server;
    }

    public IReadOnlyList<FaultRule> Faults { get { lock (_faultLock) return [.. _faults]; } }

    public void AddFault(FaultRule rule) { lock (_faultLock) _faults = [.. _faults, rule]; }

    public void ClearFaults() { lock (_faultLock) _faults = []; }

    /// <summary>Paths of the file requests answered or refused so far, in arrival order, without queries.</summary>
    public IReadOnlyList<string> RequestedPaths => [.. _requests];

    public void ClearRequestLog() => _requests.Clear();

    private async Task HandleAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        // Tested before the method check, which would refuse POST and DELETE, and before the fault
        // rules, so a rule matching every path cannot block clearing them. Control calls also stay
        // out of the request log.
        if (path == ControlPath)
        {
            await HandleControlAsync(context);
            return;
        }
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        string relative = path.TrimStart('/');
        // Logged before any fault or lookup, so requests that end in a reset, an error status or a
        // 404 are recorded too.
        _requests.Enqueue(relative);

        List<FaultRule> faults;
        lock (_faultLock) faults = _faults;
        FaultRule? action = null;
        // Matching delays add up until the first matching rule of another kind, which becomes the
        // action and ends the search. With delays of 100 and 200 followed by a status 503, the
        // client waits 300 ms and gets 503; rules after that one have no effect.
        foreach (var rule in faults)
        {
            if (!rule.Matches(relative)) continue;
            if (rule.Kind == FaultKind.Delay)
                await Task.Delay(rule.Value, context.RequestAborted);
            else
            {
                action = rule;
                break;
            }
        }
        // Reset and status act before the file lookup, so they also work for paths that have no
        // file.
        if (action is { Kind: FaultKind.Reset })
        {
            context.Abort();
            return;
        }
        if (action is { Kind: FaultKind.Status })
        {
            context.Response.StatusCode = action.Value;
            return;
        }

        string? file = ResolveFile(relative);
        if (file == null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // A bomb replaces the content of an existing file only; a missing one has already ended in
        // 404.
        byte[] bytes = action is { Kind: FaultKind.Bomb } ? Bomb(action.Value) : await File.ReadAllBytesAsync(file, context.RequestAborted);
        context.Response.ContentType = "application/octet-stream";
        if (action is { Kind: FaultKind.Chunked })
        {
            // No length: Kestrel sends the body in chunked encoding, here in three pieces.
            if (HttpMethods.IsHead(context.Request.Method))
                return;
            // At least 1, since a step of 0 would loop forever on bodies of one or two bytes.
            // Division rounds down: 9 bytes go out as 3+3+3, 10 bytes as 3+3+3+1.
            int third = Math.Max(1, bytes.Length / 3);
            for (int at = 0; at < bytes.Length; at += third)
            {
                await context.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(third, bytes.Length - at)), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
            return;
        }
        // The full length is declared even when a fault below sends less, which is how the client
        // can tell that the body was cut short.
        context.Response.ContentLength = bytes.Length;
        if (HttpMethods.IsHead(context.Request.Method))
            return;
        if (action is { Kind: FaultKind.Dribble })
        {
            try
            {
                for (int at = 0; at < bytes.Length; at++)
                {
                    // One byte per flush with a pause after each: 1000 bytes at a value of 10 take
                    // at least 10 seconds.
                    await context.Response.Body.WriteAsync(bytes.AsMemory(at, 1), context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                    await Task.Delay(action.Value, context.RequestAborted);
                }
            }
            catch (OperationCanceledException)
            {
            }
            return;
        }
        if (action is { Kind: FaultKind.Truncate })
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, Math.Min(action.Value, bytes.Length)), context.RequestAborted);
            // Flushed before the abort so the partial body is handed to the connection first. A
            // value beyond the file's size is capped, so the whole body is sent and then the
            // connection is dropped.
            await context.Response.Body.FlushAsync(context.RequestAborted);
            context.Abort();
            return;
        }
        if (action is { Kind: FaultKind.Stall })
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, Math.Min(action.Value, bytes.Length)), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            // A transfer caught mid-body: only the client giving up or the server stopping ends it.
            var stopping = _app.Lifetime.ApplicationStopping;
            // Linking in the stopping token lets shutdown end the wait; with the request's token
            // alone, a patient client would hold up StopAsync.
            using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
            try { await Task.Delay(Timeout.Infinite, either.Token); }
            catch (OperationCanceledException) { }
            context.Abort();
            return;
        }
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    /// <summary>
    /// Kept for the server's lifetime, keyed by size in MiB. Simultaneous first requests may each
    /// compress, but one result is stored and shared.
    /// </summary>
    private readonly ConcurrentDictionary<int, byte[]> _bombs = new();

    /// <summary>A gzip stream of <paramref name="mebibytes"/> MiB of zeros: small on the wire, huge expanded. Made once per size.</summary>
    private byte[] Bomb(int mebibytes) => _bombs.GetOrAdd(mebibytes, size =>
    {
        using var packed = new MemoryStream();
        // The inner block closes the gzip stream before the bytes are taken, because closing
        // writes the final data and trailer.
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            byte[] zeros = new byte[1 << 20];
            for (int i = 0; i < size; i++)
                gzip.Write(zeros);
        }
        return packed.ToArray();
    });

    /// <summary>The file under the root for a request path, or null when it is missing or would lie outside the root.</summary>
    private string? ResolveFile(string relative)
    {
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0'))
            return null;
        // Refuses doubled and trailing slashes as well as dot segments: "a//b" and "a/" both yield
        // an empty segment.
        if (relative.Split('/').Any(segment => segment is "" or "." or ".."))
            return null;
        string full = Path.GetFullPath(Path.Combine(_root, relative));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        return File.Exists(full) ? full : null;
    }

    private async Task HandleControlAsync(HttpContext context)
    {
        if (HttpMethods.IsGet(context.Request.Method))
        {
            await context.Response.WriteAsync(string.Join("\n", Faults.Select(f => f.ToString())));
            return;
        }
        if (HttpMethods.IsDelete(context.Request.Method))
        {
            ClearFaults();
            return;
        }
        if (HttpMethods.IsPost(context.Request.Method))
        {
            using var reader = new StreamReader(context.Request.Body);
            string body = await reader.ReadToEndAsync(context.RequestAborted);
            // Lines are all parsed before any rule is added, so one bad line answers 400 and
            // leaves the active rules as they were.
            var rules = new List<FaultRule>();
            try
            {
                foreach (var line in body.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    rules.Add(FaultRule.Parse(line));
            }
            catch (FormatException e)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync(e.Message);
                return;
            }
            // New rules go to the end, so an earlier matching rule that is not a delay still wins
            // over them.
            foreach (var rule in rules)
                AddFault(rule);
            return;
        }
        context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();
}
