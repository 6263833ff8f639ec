/*
 * Serves one WebSocket client: RunAsync joins received fragments into whole messages and passes
 * the binary ones to the hub, while WriteLoopAsync sends queued bodies at the same time. Both wait
 * on the Closed token and call Close when they fail. RunAsync removes the session from the hub and
 * lets the write loop finish before it aborts the socket.
 */
using System.Net.WebSockets;

namespace Tamo.GameServer;

/// <summary>A client on the WebSocket endpoint: one binary message per body; text messages are ignored.</summary>
public sealed class WebSocketClientSession : ClientSession
{
    private readonly WebSocket _socket;
    private readonly TimeSpan _halfFrameDeadline;

    public WebSocketClientSession(WebSocket socket, TimeSpan halfFrameDeadline)
    {
        _socket = socket;
        _halfFrameDeadline = halfFrameDeadline;
    }

    public async Task RunAsync(GameHub hub)
    {
        var writing = WriteLoopAsync();
        try
        {
            var message = new byte[ServerLimits.MaxBodyBytes];
            var used = 0;
            using var rest = CancellationTokenSource.CreateLinkedTokenSource(Closed);
            var begun = false;
            while (true)
            {
                // True only when 65535 bytes have arrived without the end of the message. A
                // message of exactly that size is accepted if its last receive also carries the
                // end, because used is then back at 0.
                if (used == message.Length)
                {
                    await _socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, $"bodies are at most {ServerLimits.MaxBodyBytes} bytes", Closed);
                    return;
                }
                // Once a message has begun, its rest must come in time.
                var result = await _socket.ReceiveAsync(message.AsMemory(used), begun ? rest.Token : Closed);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, Closed);
                    return;
                }
                used += result.Count;
                if (!result.EndOfMessage)
                {
                    // Only the first fragment starts the clock; restarting it on each one would
                    // let a client hold a message open by sending tiny fragments.
                    if (!begun)
                        rest.CancelAfter(_halfFrameDeadline);
                    begun = true;
                    continue;
                }
                // A message that came in one receive never armed the timer and needs no reset. A
                // failed reset means the deadline has passed, and the session ends.
                if (begun && !rest.TryReset())
                    return;
                begun = false;
                var isBinary = result.MessageType == WebSocketMessageType.Binary;
                // The hub gets a copy because the next receive overwrites the shared buffer.
                var body = message.AsSpan(0, used).ToArray();
                used = 0;
                if (isBinary)
                    await hub.HandleAsync(this, body);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The client left or was dropped.
        }
        finally
        {
            Close();
            hub.Remove(this);
            await writing;
            _socket.Abort();
        }
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var bodies in Outgoing.ReadAllAsync(Closed))
            {
                foreach (var body in bodies)
                    await _socket.SendAsync(body, WebSocketMessageType.Binary, true, Closed);
                // Reported only after the whole entry has been sent, so a failed send leaves it
                // unreported.
                Sent(bodies);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            Close();
        }
    }
}
