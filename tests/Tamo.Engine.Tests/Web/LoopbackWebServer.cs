/*
 * Runs a small Kestrel server inside the test process, so that web code can be tested against real
 * sockets. StartAsync is the way in: it builds the app, routes each request to HandleAsync, waits
 * for the start and then fills in BaseUrl. HandleAsync reads the whole request, records it in Seen
 * and picks the answer by path. Callers dispose the server when they are done.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tamo.Engine.Tests.Web;

/// <summary>
/// A real HTTP server on 127.0.0.1 with a free port. /echo answers "METHOD path?query|content-type|body";
/// /bytes/N sends N bytes (i mod 251) with a content length, flushed in 8 KB pieces; /status/N answers N
/// with the body "status N"; /slow answers after 3 s; /drip/N/MS sends N bytes with a content length, one
/// every MS milliseconds.
/// </summary>
public sealed class LoopbackWebServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// A concurrent queue, because requests can be handled on several threads while the test reads
    /// it.
    /// </summary>
    public readonly ConcurrentQueue<string> Seen = new();

    private LoopbackWebServer(WebApplication app)
    {
        _app = app;
    }

    public string BaseUrl { get; private set; } = "";

    public static async Task<LoopbackWebServer> StartAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the operating system pick a free port, so servers running side by side do
        // not collide.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        var server = new LoopbackWebServer(app);
        // Run with a delegate registers the handler for requests; it does not start the server,
        // which happens on the next line.
        app.Run(server.HandleAsync);
        await app.StartAsync().WaitAsync(TimeSpan.FromSeconds(20));
        // The real port is known only once the server has started, so the address is read after
        // the wait.
        server.BaseUrl = app.Urls.First().TrimEnd('/');
        return server;
    }

    /// <summary>
    /// Expected content for /bytes and /drip. Since 251 does not divide 8192, pieces start with
    /// different values (the second with 160), so lost or swapped pieces show up in a comparison.
    /// </summary>
    public static byte[] Pattern(int length)
    {
        byte[] data = new byte[length];
        for (int i = 0; i < length; i++)
            data[i] = (byte)(i % 251);
        return data;
    }

    private async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        string path = request.Path.Value ?? "";
        string body = await new StreamReader(request.Body).ReadToEndAsync();
        string line = $"{request.Method} {request.Path}{request.QueryString}|{request.ContentType}|{body}";
        // Recorded before any answer is sent, so a client that has its response can already find
        // its request here. A GET of /echo without a content type is stored as "GET /echo||".
        Seen.Enqueue(line);
        HttpResponse response = context.Response;
        if (path.StartsWith("/bytes/", StringComparison.Ordinal))
        {
            byte[] data = Pattern(int.Parse(path["/bytes/".Length..]));
            // Must be set before the first write, which sends the headers.
            response.ContentLength = data.Length;
            for (int at = 0; at < data.Length; at += 8192)
            {
                // The last piece may be short: 20,000 bytes go out as 8192, 8192 and 3616.
                await response.Body.WriteAsync(data.AsMemory(at, Math.Min(8192, data.Length - at)));
                await response.Body.FlushAsync();
            }
            return;
        }
        if (path.StartsWith("/drip/", StringComparison.Ordinal))
        {
            string[] parts = path["/drip/".Length..].Split('/');
            byte[] data = Pattern(int.Parse(parts[0]));
            response.ContentLength = data.Length;
            try
            {
                for (int at = 0; at < data.Length; at++)
                {
                    await response.Body.WriteAsync(data.AsMemory(at, 1), context.RequestAborted);
                    await response.Body.FlushAsync(context.RequestAborted);
                    // The pause follows each byte, so /drip/10/50 takes at least about half a
                    // second.
                    await Task.Delay(int.Parse(parts[1]), context.RequestAborted);
                }
            }
            catch (OperationCanceledException)
            {
            }
            return;
        }
        if (path.StartsWith("/status/", StringComparison.Ordinal))
        {
            response.StatusCode = int.Parse(path["/status/".Length..]);
            await response.WriteAsync("status " + response.StatusCode);
            return;
        }
        if (path == "/slow")
            await Task.Delay(3000, context.RequestAborted).ContinueWith(_ => { });
        await response.WriteAsync(line);
    }

    public async ValueTask DisposeAsync()
    {
        // Open requests get up to five seconds to finish before the shutdown stops waiting for
        // them.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
