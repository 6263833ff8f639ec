using System.Threading.Channels;

namespace Tamo.GameServer;

/// <summary>
/// One connected client, whatever its transport: an id, a login name and an outgoing queue bounded by
/// bytes. Pushes from other clients never wait: a client that lets too much pile up is dropped. Replies
/// to the client's own requests wait for room, which stops reading its requests meanwhile.
/// </summary>
public abstract class ClientSession
{
    private static int _nextId;

    private readonly Channel<byte[][]> _outgoing = Channel.CreateUnbounded<byte[][]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _closed = new();
    private readonly SemaphoreSlim _drained = new(0);
    private long _queuedBytes;

    public uint Id { get; } = (uint)Interlocked.Increment(ref _nextId);

    /// <summary>The login name; null until the client logged in.</summary>
    public string? Name { get; set; }

    public CancellationToken Closed => _closed.Token;

    /// <summary>Bodies to send, in batches; the writer calls <see cref="Sent"/> for each batch it wrote.</summary>
    protected ChannelReader<byte[][]> Outgoing => _outgoing.Reader;

    /// <summary>Queues a push without waiting; false, and the client dropped, when its queue is full.</summary>
    public bool Send(byte[] body)
    {
        if (Volatile.Read(ref _queuedBytes) + body.Length > ServerLimits.MaxQueuedBytes)
        {
            Close();
            return false;
        }
        return Enqueue([body], body.Length);
    }

    /// <summary>Queues a reply, waiting while the queue is full.</summary>
    public ValueTask SendAsync(byte[] body) => SendAsync([body]);

    /// <summary>Queues several replies as one batch, waiting while the queue is full.</summary>
    public async ValueTask SendAsync(byte[][] bodies)
    {
        long bytes = 0;
        foreach (var body in bodies)
            bytes += body.Length;
        // An empty queue takes any batch, so one large reply never waits forever.
        while (Volatile.Read(ref _queuedBytes) > 0 && Volatile.Read(ref _queuedBytes) + bytes > ServerLimits.MaxQueuedBytes)
            await _drained.WaitAsync(Closed);
        Enqueue(bodies, bytes);
    }

    private bool Enqueue(byte[][] bodies, long bytes)
    {
        Interlocked.Add(ref _queuedBytes, bytes);
        return _outgoing.Writer.TryWrite(bodies);
    }

    /// <summary>Called by the writer after a batch left: frees its room in the queue.</summary>
    protected void Sent(byte[][] bodies)
    {
        long bytes = 0;
        foreach (var body in bodies)
            bytes += body.Length;
        Interlocked.Add(ref _queuedBytes, -bytes);
        if (_drained.CurrentCount == 0)
            _drained.Release();
    }

    public void Close()
    {
        _outgoing.Writer.TryComplete();
        try
        {
            _closed.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
