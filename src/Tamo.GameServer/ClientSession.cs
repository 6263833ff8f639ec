using System.Threading.Channels;

namespace Tamo.GameServer;

/// <summary>One connected client, whatever its transport: an id, a login name and a bounded outgoing queue.</summary>
public abstract class ClientSession
{
    private static int _nextId;

    private readonly Channel<byte[]> _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(ServerLimits.MaxQueuedMessages)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly CancellationTokenSource _closed = new();

    public uint Id { get; } = (uint)Interlocked.Increment(ref _nextId);

    /// <summary>The login name; null until the client logged in.</summary>
    public string? Name { get; set; }

    public CancellationToken Closed => _closed.Token;

    protected ChannelReader<byte[]> Outgoing => _outgoing.Reader;

    /// <summary>Queues a body without waiting; a client whose queue is full is too slow and is dropped.</summary>
    public bool Send(byte[] body)
    {
        if (_outgoing.Writer.TryWrite(body))
            return true;
        Close();
        return false;
    }

    /// <summary>Queues a body, waiting while the queue is full (for replies to this client's own request).</summary>
    public ValueTask SendAsync(byte[] body) => _outgoing.Writer.WriteAsync(body, _closed.Token);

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
