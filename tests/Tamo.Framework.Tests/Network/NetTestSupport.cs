using System.Net;
using System.Net.Sockets;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Network;

/// <summary>A raw TCP peer on 127.0.0.1 that the code under test connects to.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly Socket _listener;
    private Socket? _accepted;

    public LoopbackPeer(int backlog = 16)
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(backlog);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    /// <summary>The accepted connection (the connect already completed, so this does not wait long).</summary>
    public Socket Client
    {
        get
        {
            if (_accepted == null)
            {
                if (!_listener.Poll(TimeSpan.FromSeconds(5), SelectMode.SelectRead))
                    throw new TimeoutException("nobody connected");
                _accepted = _listener.Accept();
            }
            return _accepted;
        }
    }

    public void Send(params byte[] bytes) => Client.Send(bytes);

    private readonly List<Socket> _fillers = new();

    /// <summary>
    /// A listener that never answers a connect: its accept queue is full and never accepted from, so the
    /// kernel drops further handshakes and their connects stay pending.
    /// </summary>
    public static LoopbackPeer Unanswering()
    {
        var peer = new LoopbackPeer(backlog: 0);
        for (var i = 0; i < 4; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try
            {
                filler.Connect(new IPEndPoint(IPAddress.Loopback, peer.Port));
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
            {
            }
            peer._fillers.Add(filler);
        }
        return peer;
    }

    public void Dispose()
    {
        foreach (var filler in _fillers)
            filler.Dispose();
        _accepted?.Dispose();
        _listener.Dispose();
    }

    /// <summary>A port on 127.0.0.1 with nobody listening.</summary>
    public static int ClosedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}

internal static class Wait
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>Runs <paramref name="step"/> until <paramref name="done"/> holds; fails after <see cref="Limit"/>.</summary>
    public static void Until(Func<bool> done, Action step, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (true)
        {
            step();
            if (done())
                return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }
}

/// <summary>Captures the error lines of the framework's and the engine's log for one test, and unbinds afterwards.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly object _lock = new();
    private readonly List<string> _errors = new();

    public LogCapture()
    {
        GameDebug.LogError = Add;
        Tamo.Engine.EngineLog.MessageLogged += OnEngineLog;
    }

    private void OnEngineLog(string message, string stackTrace, Tamo.Engine.LogKind kind)
    {
        if (kind == Tamo.Engine.LogKind.Error)
            Add(message);
    }

    private void Add(string line)
    {
        lock (_lock)
            _errors.Add(line);
    }

    public List<string> Errors
    {
        get
        {
            lock (_lock)
                return _errors.ToList();
        }
    }

    public void Dispose()
    {
        GameDebug.LogError = null;
        Tamo.Engine.EngineLog.MessageLogged -= OnEngineLog;
    }
}
