/*
 * Serves one TCP client with two loops that run side by side: RunAsync reads frames and hands each
 * body to the hub, while WriteLoopAsync packs queued bodies into frames on the same socket. Both
 * wait on the Closed token and call Close when they fail. RunAsync owns the cleanup and returns
 * only after the write loop has ended.
 */
using System.Net.Sockets;

namespace Tamo.GameServer;

/// <summary>A client on the TCP endpoint: frames of a 2-byte big-endian body length and the body, both ways.</summary>
public sealed class TcpClientSession : ClientSession
{
    private const int WriteBatchBytes = 64 * 1024;

    private readonly Socket _socket;
    private readonly TimeSpan _halfFrameDeadline;

    public TcpClientSession(Socket socket, TimeSpan halfFrameDeadline)
    {
        _socket = socket;
        _socket.NoDelay = true;
        _halfFrameDeadline = halfFrameDeadline;
    }

    public async Task RunAsync(GameHub hub)
    {
        var stream = new NetworkStream(_socket, ownsSocket: false);
        var writing = WriteLoopAsync(stream);
        try
        {
            var header = new byte[2];
            using var frame = CancellationTokenSource.CreateLinkedTokenSource(Closed);
            while (true)
            {
                // An idle client may wait as long as it likes; once a frame has begun, its rest must come in time.
                await stream.ReadExactlyAsync(header.AsMemory(0, 1), Closed);
                // One deadline covers the second length byte and the whole body together, so slow
                // single bytes do not extend it.
                frame.CancelAfter(_halfFrameDeadline);
                await stream.ReadExactlyAsync(header.AsMemory(1, 1), frame.Token);
                // Header bytes 01 02 give 1 * 256 + 2 = 258. A length of 0 gives an empty body,
                // which still goes to the hub.
                var body = new byte[(header[0] << 8) | header[1]];
                await stream.ReadExactlyAsync(body, frame.Token);
                // Disarms the timer so the next frame can reuse the source. It fails once the
                // source is cancelled, which ends the session.
                if (!frame.TryReset())
                    return;
                await hub.HandleAsync(this, body);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or EndOfStreamException or ObjectDisposedException)
        {
            // The client left or was dropped.
        }
        finally
        {
            // Closing and disposing come before the wait, so a write the client is not reading
            // cannot hold up the cleanup.
            Close();
            hub.Remove(this);
            _socket.Dispose();
            await writing;
        }
    }

    /// <summary>Writes queued bodies as frames, as many per write as are waiting.</summary>
    private async Task WriteLoopAsync(NetworkStream stream)
    {
        // A body is added only while used is at most 65535, so the worst case is 65535 + 2 + 65535
        // = 131072 bytes, which fits.
        var buffer = new byte[WriteBatchBytes + 2 + ServerLimits.MaxBodyBytes];
        try
        {
            while (await Outgoing.WaitToReadAsync(Closed))
            {
                var used = 0;
                while (used < WriteBatchBytes && Outgoing.TryRead(out var bodies))
                {
                    foreach (var body in bodies)
                    {
                        // One queue entry may hold many bodies, and the loop condition above is
                        // checked only between entries.
                        if (used >= WriteBatchBytes)
                        {
                            await stream.WriteAsync(buffer.AsMemory(0, used), Closed);
                            used = 0;
                        }
                        buffer[used] = (byte)(body.Length >> 8);
                        buffer[used + 1] = (byte)body.Length;
                        body.CopyTo(buffer, used + 2);
                        used += 2 + body.Length;
                    }
                    Sent(bodies);
                }
                await stream.WriteAsync(buffer.AsMemory(0, used), Closed);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            Close();
        }
    }
}
