using Tamo.Framework;
using Tamo.GameServer;

namespace Tamo.Framework.Tests.Network;

/// <summary>A game client as a Lua script drives one: a game socket stepped frame by frame on the test thread.</summary>
internal sealed class GameClient : IDisposable
{
    private readonly CSocketManager? _manager;
    private readonly Queue<byte[]?> _messages = new();

    public readonly List<int> Codes = new();
    public readonly IGameSocket Socket;
    public readonly bool IsTcp;

    private GameClient(IGameSocket socket, CSocketManager? manager)
    {
        Socket = socket;
        _manager = manager;
        IsTcp = manager != null;
        socket.LuaAnalyzeServant = _messages.Enqueue;
    }

    public static GameClient Connect(string transport, GameServerHost host)
    {
        GameClient client;
        if (transport == "tcp")
        {
            var manager = new CSocketManager();
            client = new GameClient(new CGameSocket(manager), manager);
            client.Socket.ConnectSocket("127.0.0.1", host.TcpEndPoint.Port, client.Codes.Add);
        }
        else
        {
            client = new GameClient(new CGameWebSocket(), null);
            client.Socket.ConnectSocket("127.0.0.1", host.WebSocketPort, client.Codes.Add);
        }
        Wait.Until(() => client.Codes.Count > 0, client.Frame, "the connect report");
        Assert.Equal([0], client.Codes);
        return client;
    }

    /// <summary>One frame of the game: the main-thread pass (TCP) and the delivery step.</summary>
    public void Frame()
    {
        _manager?.AnalyzeSocketData();
        Socket.AnalyzeServant();
    }

    /// <summary>Sends a body built with the codec; over TCP the script adds the 2-byte big-endian length itself.</summary>
    public void Send(MessageId id, Action<CBytesBuffer>? write = null)
    {
        var body = new CBytesBuffer();
        CBufferFilter.Writeuint16(body, (ushort)id);
        write?.Invoke(body);
        SendRaw(body.Buffer.AsSpan(0, body.DataSize).ToArray());
    }

    public void SendRaw(byte[] body)
    {
        if (!IsTcp)
        {
            Socket.SendMessage(body);
            return;
        }
        var frame = new CBytesBuffer();
        CBufferFilter.Writeuint8(frame, (byte)(body.Length >> 8));
        CBufferFilter.Writeuint8(frame, (byte)body.Length);
        CBufferFilter.Writebytes(frame, body);
        Socket.SendMessage(frame.Buffer.AsSpan(0, frame.DataSize).ToArray());
    }

    /// <summary>The next message, which must carry <paramref name="expected"/>; the reader stands after the id.</summary>
    public CBytesBufferReader Next(MessageId expected)
    {
        Wait.Until(() => _messages.Count > 0, Frame, $"message {expected}");
        var body = _messages.Dequeue() ?? throw new InvalidDataException("empty message");
        var reader = new CBytesBufferReader(body, body.Length);
        Assert.Equal(expected, (MessageId)CBufferFilter.Readuint16(reader));
        return reader;
    }

    public int Pending => _messages.Count;

    public uint Login(string name)
    {
        Send(MessageId.Login, b => CBufferFilter.Writestring(b, name));
        var reply = Next(MessageId.LoginOk);
        var id = CBufferFilter.Readuint32(reply);
        Assert.Equal(name, CBufferFilter.Readstring(reply));
        return id;
    }

    public void Dispose()
    {
        Socket.Dispose();
        _manager?.ClearSocket();
    }
}
