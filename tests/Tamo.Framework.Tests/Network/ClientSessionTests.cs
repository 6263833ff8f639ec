/*
 * Checks how a client session limits the bytes queued for a slow client. Send gives up and closes
 * the session when the limit is reached, while SendAsync waits for room. HeldSession replaces the
 * transport, so the queue empties only when a test calls DrainOne.
 */
using Tamo.GameServer;

namespace Tamo.Framework.Tests.Network;

public class ClientSessionTests
{
    /// <summary>A client whose transport sends only when the test says so.</summary>
    private sealed class HeldSession : ClientSession
    {
        /// <summary>
        /// Sent must follow the read, since it reports the batch as gone and so makes room for a
        /// waiting SendAsync.
        /// </summary>
        public int DrainOne()
        {
            if (!Outgoing.TryRead(out var bodies))
                return 0;
            Sent(bodies);
            return bodies.Length;
        }
    }

    [Fact]
    public void Pushes_to_a_client_that_does_not_drain_its_queue_drop_it_before_a_megabyte_piles_up()
    {
        var session = new HeldSession();
        var body = new byte[1000];
        var queued = 0;
        // The 10,000 cap ends the loop if no limit applies. The refused body is not counted, so
        // the total may fall short of the limit by up to one body.
        while (queued < 10_000 && session.Send(body))
            queued++;
        Assert.True(session.Closed.IsCancellationRequested);
        Assert.InRange(queued * body.Length, ServerLimits.MaxQueuedBytes - body.Length, ServerLimits.MaxQueuedBytes);
    }

    [Fact]
    public async Task A_reply_waits_for_room_instead_of_dropping_the_client()
    {
        var session = new HeldSession();
        // Two of these exceed the limit by one or two bytes, so the second must wait.
        var half = new byte[ServerLimits.MaxQueuedBytes / 2 + 1];
        await session.SendAsync(half);
        var waiting = session.SendAsync(half).AsTask();
        await Task.Delay(50);
        Assert.False(waiting.IsCompleted);
        Assert.Equal(1, session.DrainOne());
        await waiting.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(session.Closed.IsCancellationRequested);

        // One reply larger than the whole limit still goes out when the queue is empty.
        Assert.Equal(1, session.DrainOne());
        await session.SendAsync(new byte[ServerLimits.MaxQueuedBytes * 2]).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
    }
}
