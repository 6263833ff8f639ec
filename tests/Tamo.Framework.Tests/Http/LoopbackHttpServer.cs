using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tamo.Framework.Tests.Http;

/// <summary>
/// A real HTTP server on 127.0.0.1 with a free port. Every request is recorded (method, path and
/// query, content type, body, arrival and answer times); the path picks the answer:
/// /echo → 200 with "METHOD path?query|content-type|body"; /status/N → N; /slow → 200 after 3 s;
/// /big/N → 200 with N bytes, announced unless the query holds "chunked"; /stall → 200 with the
/// first bytes of its body at once and the rest after 3 s.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    public sealed record Seen(string Method, string PathAndQuery, string ContentType, string Body, TimeSpan Arrived, TimeSpan Answered);

    private readonly WebApplication _app;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    public readonly ConcurrentQueue<Seen> Requests = new();

    private LoopbackHttpServer(WebApplication app)
    {
        _app = app;
    }

    public string BaseUrl { get; private set; } = "";

    public TimeSpan Now => _clock.Elapsed;

    public static async Task<LoopbackHttpServer> StartAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        var server = new LoopbackHttpServer(app);
        app.Run(server.HandleAsync);
        await app.StartAsync().WaitAsync(TimeSpan.FromSeconds(20));
        server.BaseUrl = app.Urls.First().TrimEnd('/');
        return server;
    }

    private async Task HandleAsync(HttpContext context)
    {
        TimeSpan arrived = Now;
        HttpRequest request = context.Request;
        string body = await new StreamReader(request.Body).ReadToEndAsync();
        string pathAndQuery = request.Path + request.QueryString;
        string path = request.Path.Value ?? "";
        string answer = $"{request.Method} {pathAndQuery}|{request.ContentType}|{body}";
        if (path.StartsWith("/big/", StringComparison.Ordinal))
        {
            long size = long.Parse(path["/big/".Length..]);
            if (!request.QueryString.Value!.Contains("chunked"))
                context.Response.ContentLength = size;
            byte[] block = new byte[64 * 1024];
            Array.Fill(block, (byte)'x');
            try
            {
                for (long left = size; left > 0; left -= block.Length)
                    await context.Response.Body.WriteAsync(block.AsMemory(0, (int)Math.Min(block.Length, left)), context.RequestAborted);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                // The client gave up on the reply, as it should past its limit.
            }
            Requests.Enqueue(new Seen(request.Method, pathAndQuery, request.ContentType ?? "", body, arrived, Now));
            return;
        }
        if (path.StartsWith("/status/", StringComparison.Ordinal))
            context.Response.StatusCode = int.Parse(path["/status/".Length..]);
        else if (path == "/slow")
            await Task.Delay(3000, context.RequestAborted).ContinueWith(_ => { });
        else if (path == "/stall")
        {
            await context.Response.WriteAsync("partial");
            await context.Response.Body.FlushAsync();
            await Task.Delay(3000, context.RequestAborted).ContinueWith(_ => { });
        }
        await context.Response.WriteAsync(answer);
        await context.Response.Body.FlushAsync();
        Requests.Enqueue(new Seen(request.Method, pathAndQuery, request.ContentType ?? "", body, arrived, Now));
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
