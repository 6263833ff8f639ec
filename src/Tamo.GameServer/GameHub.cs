/*
 * Answers the requests of connected clients and holds the state they share: the admitted sessions
 * and the score board. A session enters through TryAdd, then HandleAsync reads the message id from
 * each body and passes the rest to the handler for that id. Handlers return a finished body that
 * is queued on the asking session, except that chat is pushed to others and a burst queues its own
 * batches. Login has to come first for chat and scores, because both use the name it stores on the
 * session.
 */
using System.Collections.Concurrent;
using System.Text;
using Tamo.Codec;

namespace Tamo.GameServer;

/// <summary>The game's rules on the server: login, echo, chat to everyone, a score board, bursts for load tests.</summary>
public sealed class GameHub
{
    /// <summary>
    /// Keyed by session id and holding admitted sessions whether or not they have logged in, so
    /// Name can be null here.
    /// </summary>
    private readonly ConcurrentDictionary<uint, ClientSession> _sessions = new();
    /// <summary>
    /// Makes the count check and the add one step; without it two clients arriving with one place
    /// left could both pass the check. Remove needs no lock, since it can only lower the count.
    /// </summary>
    private readonly object _admitLock = new();

    public Leaderboard Scores { get; } = new();

    /// <summary>Admits a session unless the server is full.</summary>
    public bool TryAdd(ClientSession session)
    {
        lock (_admitLock)
        {
            if (_sessions.Count >= ServerLimits.MaxClients)
                return false;
            return _sessions.TryAdd(session.Id, session);
        }
    }

    public void Remove(ClientSession session) => _sessions.TryRemove(session.Id, out _);

    public void CloseAll()
    {
        foreach (var session in _sessions.Values)
            session.Close();
    }

    /// <summary>Handles one request body from <paramref name="session"/>; a malformed body gets an error reply.</summary>
    public async ValueTask HandleAsync(ClientSession session, byte[] body)
    {
        // Declared outside the try so the catch can name the request in its error reply; it stays
        // 0 when the body ends before the id was read.
        var request = (MessageId)0;
        try
        {
            var reader = new CBytesBufferReader(body, body.Length);
            request = (MessageId)BufferCodec.ReadUInt16(reader);
            switch (request)
            {
                case MessageId.Login:
                    await session.SendAsync(Login(session, BufferCodec.ReadString(reader)));
                    break;
                case MessageId.Echo:
                    await session.SendAsync(Echo(reader));
                    break;
                case MessageId.Chat:
                    var refused = Chat(session, BufferCodec.ReadString(reader));
                    // Null means the chat was accepted, and the sender then gets the pushed
                    // message itself instead of a reply.
                    if (refused != null)
                        await session.SendAsync(refused);
                    break;
                case MessageId.SubmitScore:
                    await session.SendAsync(SubmitScore(session, BufferCodec.ReadUInt32(reader)));
                    break;
                case MessageId.GetLeaderboard:
                    // The count is optional: with nothing left to read after the id it becomes 0,
                    // which Top replaces by the default.
                    var count = reader.DataSize > 0 ? BufferCodec.ReadUInt8(reader) : 0;
                    await session.SendAsync(Top(count));
                    break;
                case MessageId.Burst:
                    var frames = BufferCodec.ReadUInt32(reader);
                    var size = BufferCodec.ReadUInt16(reader);
                    await BurstAsync(session, frames, size);
                    break;
                default:
                    await session.SendAsync(Body.Error(request, "unknown message"));
                    break;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            // Only these two exception types become a reply. The cancellation that SendAsync
            // throws when the session closes while waiting for room is not one of them and goes on
            // to the caller.
            await session.SendAsync(Body.Error(request, "bad body: " + e.Message));
        }
    }

    private static byte[] Login(ClientSession session, string name)
    {
        // Trimmed before it is measured, so a name of spaces counts as 0 bytes and is refused. The
        // limit is in UTF-8 bytes, not characters: "é" takes 2.
        name = name.Trim();
        if (session.Name != null)
            return Body.Error(MessageId.Login, "already logged in");
        var bytes = Encoding.UTF8.GetByteCount(name);
        if (bytes == 0 || bytes > ServerLimits.MaxNameBytes)
            return Body.Error(MessageId.Login, $"name must be 1 to {ServerLimits.MaxNameBytes} bytes");
        session.Name = name;
        var reply = Body.Start(MessageId.LoginOk);
        BufferCodec.WriteUInt32(reply, session.Id);
        BufferCodec.WriteString(reply, name);
        return Body.Finish(reply);
    }

    private static byte[] Echo(CBytesBufferReader reader)
    {
        var reply = Body.Start(MessageId.EchoReply);
        // Copies only what is still unread: for a 5-byte body whose id took 2 bytes, that is 3
        // bytes from offset 2.
        BufferCodec.WriteBytes(reply, reader.Buffer.AsSpan(reader.GetReadSize(), reader.DataSize));
        return Body.Finish(reply);
    }

    /// <summary>Pushes the text to every logged-in client, the sender included; returns an error body when refused.</summary>
    private byte[]? Chat(ClientSession session, string text)
    {
        if (session.Name == null)
            return Body.Error(MessageId.Chat, "log in first");
        var bytes = Encoding.UTF8.GetByteCount(text);
        if (bytes == 0 || bytes > ServerLimits.MaxChatBytes)
            return Body.Error(MessageId.Chat, $"text must be 1 to {ServerLimits.MaxChatBytes} bytes");
        var push = Body.Start(MessageId.ChatMessage);
        BufferCodec.WriteUInt32(push, session.Id);
        BufferCodec.WriteString(push, session.Name);
        BufferCodec.WriteString(push, text);
        // One array goes into the queue of each recipient without a copy, so it must not be
        // changed from here on.
        var body = Body.Finish(push);
        foreach (var other in _sessions.Values)
        {
            // Send does not wait, so a slow recipient cannot hold up the sender; one whose queue
            // is full is closed and the loop goes on.
            if (other.Name != null)
                other.Send(body);
        }
        return null;
    }

    private byte[] SubmitScore(ClientSession session, uint score)
    {
        if (session.Name == null)
            return Body.Error(MessageId.SubmitScore, "log in first");
        // Scores belong to the name, not the session id, so a player who reconnects under the same
        // name continues the same entry. The reply carries the kept best: with 50 stored,
        // submitting 30 answers 50 and its rank.
        var (best, rank) = Scores.Submit(session.Name, score);
        var reply = Body.Start(MessageId.ScoreOk);
        BufferCodec.WriteUInt32(reply, best);
        BufferCodec.WriteUInt32(reply, rank);
        return Body.Finish(reply);
    }

    private byte[] Top(int count)
    {
        if (count == 0)
            count = ServerLimits.DefaultLeaderboardCount;
        var entries = Scores.Top(Math.Min(count, ServerLimits.MaxLeaderboardCount));
        var reply = Body.Start(MessageId.Leaderboard);
        // A requested count is itself one byte, so the entries fit here as long as
        // DefaultLeaderboardCount or MaxLeaderboardCount is at most 255. Beyond that the cast
        // would wrap and disagree with the entries written below.
        BufferCodec.WriteUInt8(reply, (byte)entries.Count);
        foreach (var entry in entries)
        {
            BufferCodec.WriteString(reply, entry.Name);
            BufferCodec.WriteUInt32(reply, entry.Score);
        }
        return Body.Finish(reply);
    }

    /// <summary>Sends <paramref name="frames"/> bodies of <paramref name="size"/> bytes: the id, a sequence number from 0, zeros.</summary>
    private static async ValueTask BurstAsync(ClientSession session, uint frames, ushort size)
    {
        // Checked before anything is allocated, because a size below the minimum would make the
        // padding length negative. Zero frames pass the check, and then the loop does not run and
        // nothing is sent.
        if (frames > ServerLimits.MaxBurstCount || size < ServerLimits.MinBurstBodyBytes || size > ServerLimits.MaxBurstBodyBytes)
        {
            await session.SendAsync(Body.Error(MessageId.Burst,
                $"at most {ServerLimits.MaxBurstCount} frames of {ServerLimits.MinBurstBodyBytes} to {ServerLimits.MaxBurstBodyBytes} bytes"));
            return;
        }
        var padding = new byte[size - ServerLimits.MinBurstBodyBytes];
        var buffer = new CBytesBuffer(size);
        var batch = new List<byte[]>(ServerLimits.BurstBatch);
        for (uint seq = 0; seq < frames; seq++)
        {
            buffer.Clear();
            BufferCodec.WriteUInt16(buffer, (ushort)MessageId.BurstItem);
            BufferCodec.WriteUInt32(buffer, seq);
            BufferCodec.WriteBytes(buffer, padding);
            // Each body needs its own array, since the queue keeps the reference until the writer
            // has sent it while the buffer is overwritten in the next round.
            var body = new byte[size];
            Array.Copy(buffer.Buffer, body, size);
            batch.Add(body);
            // The second condition sends the last, partly filled batch: with batches of 4, 10
            // frames would leave as 4, 4 and 2.
            if (batch.Count == ServerLimits.BurstBatch || seq == frames - 1)
            {
                // Waiting here keeps a large burst from being built in memory all at once. ToArray
                // gives the queue its own list of bodies, so the Clear below does not empty a
                // queued batch.
                await session.SendAsync(batch.ToArray());
                batch.Clear();
            }
        }
    }
}
