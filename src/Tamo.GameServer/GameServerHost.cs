/*
 * Accepts clients over TCP and WebSocket and feeds both into one hub. StartAsync binds the TCP
 * listener, then starts the web server, and only then builds the host, whose constructor starts
 * the TCP accept loop. On either path a connection is wrapped in a session, admitted by the hub
 * and run until it ends. DisposeAsync first stops accepting TCP clients, then closes the sessions,
 * then stops the web server.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tamo.GameServer;

/// <summary>The running server: a TCP endpoint and a WebSocket endpoint on 127.0.0.1 over one <see cref="GameHub"/>.</summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly WebApplication _web;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Kept so that DisposeAsync can wait until the accept loop has really ended.
    /// </summary>
    private readonly Task _accepting;

    private readonly TimeSpan _halfFrameDeadline;

    private GameServerHost(TcpListener listener, WebApplication web, GameHub hub, string webSocketUrl, TimeSpan halfFrameDeadline)
    {
        _halfFrameDeadline = halfFrameDeadline;
        _listener = listener;
        _web = web;
        Hub = hub;
        WebSocketUrl = webSocketUrl;
        // Has to stay last: the loop runs at once up to its first wait and uses the listener, the
        // deadline and Hub set above.
        _accepting = AcceptLoopAsync();
    }

    public GameHub Hub { get; }

    public IPEndPoint TcpEndPoint => (IPEndPoint)_listener.LocalEndpoint;

    /// <summary>"ws://127.0.0.1:PORT/".</summary>
    public string WebSocketUrl { get; }

    public int WebSocketPort => new Uri(WebSocketUrl).Port;

    /// <summary>The line the server prints first, e.g. "tcp=127.0.0.1:5001 ws=ws://127.0.0.1:5002/".</summary>
    public string Banner => $"tcp={TcpEndPoint} ws={WebSocketUrl}";

    /// <summary>
    /// Binds both endpoints on 127.0.0.1; a port of 0 picks a free one. A client that begins a frame (or a
    /// WebSocket message) and does not finish it within <paramref name="halfFrameDeadline"/> is dropped
    /// (default <see cref="ServerLimits.HalfFrameDeadline"/>).
    /// </summary>
    public static async Task<GameServerHost> StartAsync(int tcpPort, int wsPort, TimeSpan? halfFrameDeadline = null)
    {
        var deadline = halfFrameDeadline ?? ServerLimits.HalfFrameDeadline;
        var hub = new GameHub();
        var listener = new TcpListener(IPAddress.Loopback, tcpPort);
        listener.Start();
        try
        {
            var builder = WebApplication.CreateSlimBuilder();
            // Keeps the web framework's own log lines off the console, where the banner is meant
            // to come first.
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(options => options.Listen(IPAddress.Loopback, wsPort));
            var web = builder.Build();
            web.UseWebSockets();
            // The handler is static and captures the hub and deadline, because no host object
            // exists yet when the route is set up.
            web.Map("/", context => ServeWebSocketAsync(context, hub, deadline));
            await web.StartAsync();
            var address = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var port = new Uri(address).Port;
            return new GameServerHost(listener, web, hub, $"ws://127.0.0.1:{port}/", deadline);
        }
        catch
        {
            // Frees the TCP port when the web server fails to start, since the caller gets no host
            // to dispose.
            listener.Stop();
            throw;
        }
    }

    private static async Task ServeWebSocketAsync(HttpContext context, GameHub hub, TimeSpan halfFrameDeadline)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var socket = await context.WebSockets.AcceptWebSocketAsync();
        var session = new WebSocketClientSession(socket, halfFrameDeadline);
        if (!hub.TryAdd(session))
        {
            // The upgrade is already done, so a refusal has to be a WebSocket close with a reason
            // and can no longer be an HTTP status.
            await socket.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.PolicyViolation, "server full", CancellationToken.None);
            return;
        }
        // Awaited because the web server ends the connection once the request handler returns.
        await session.RunAsync(hub);
    }

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (true)
            {
                var socket = await _listener.AcceptSocketAsync(_stop.Token);
                var session = new TcpClientSession(socket, _halfFrameDeadline);
                if (!Hub.TryAdd(session))
                {
                    socket.Dispose();
                    continue;
                }
                // Not awaited, so the loop can take the next client while this one is served.
                _ = session.RunAsync(Hub);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _accepting;
        // Comes after the accept loop has ended, so no TCP session can be admitted behind it, and
        // before StopAsync, which waits for open requests, and each running WebSocket session is
        // one.
        Hub.CloseAll();
        await _web.StopAsync();
        await _web.DisposeAsync();
    }
}
