using System.Net.WebSockets;

namespace Tamo.Framework;

/// <summary>
/// The game socket over WebSocket at "ws://{host}:{port}": one binary message per message body, no
/// length field; text messages are ignored. Results: 0 when open, -1 when closed or failed with the
/// reason in <see cref="ErrorMessage"/>. Its events are raised from <see cref="AnalyzeServant"/>, so
/// Lua sees them on the main thread like the TCP game socket's.
/// </summary>
public class CGameWebSocket : IGameSocket
{
    private CWebSocketClient? _webSocket;
    private BaseAction<byte[]?>? _luaAnalyzeServant;
    private BaseAction<int>? _connectUpdate;
    private string _errorMessage = string.Empty;

    public BaseAction<byte[]?>? LuaAnalyzeServant
    {
        set => _luaAnalyzeServant = value;
    }

    public string ErrorMessage => _errorMessage;

    /// <summary>Starts connecting; a client held from an earlier connect is closed first.</summary>
    public void ConnectSocket(string ip, int port, BaseAction<int>? connectUpdate)
    {
        Disconnect();
        _connectUpdate = connectUpdate;
        var client = new CWebSocketClient(string.Format("ws://{0}:{1}", ip, port))
        {
            ConnectTimeout = TimeSpan.FromSeconds(CSocket.MaxConnectSeconds),
            ReceiveQueueBytes = CGameSocket.ReceiveBound,
            SendBufferBytes = CSocket.MaxSendBytes,
        };
        client.Open += OnOpen;
        client.Message += OnMessage;
        client.Close += OnClose;
        client.Error += OnError;
        _webSocket = client;
        client.ConnectAsync();
    }

    /// <summary>Sends the bytes as one binary message when open; otherwise they are dropped.</summary>
    public void SendMessage(byte[] bytes)
    {
        var client = _webSocket;
        if (client != null && client.ReadyState == WebSocketState.Open)
            client.Send(bytes);
    }

    /// <summary>Main thread, once per frame: raises the client's queued events.</summary>
    public void AnalyzeServant() => _webSocket?.DispatchEvents();

    /// <summary>Stops listening to the client, starts closing it and forgets it; the handlers stay set.</summary>
    public void Disconnect()
    {
        var client = _webSocket;
        if (client == null)
            return;
        client.Open -= OnOpen;
        client.Message -= OnMessage;
        client.Close -= OnClose;
        client.Error -= OnError;
        client.CloseAsync();
        _webSocket = null;
    }

    public void Dispose() => Disconnect();

    private void OnOpen() => _connectUpdate?.Invoke(0);

    private void OnMessage(byte[] bytes, bool isBinary)
    {
        if (isBinary)
            _luaAnalyzeServant?.Invoke(bytes.Length == 0 ? null : bytes);
    }

    private void OnClose(string reason)
    {
        _errorMessage = reason;
        _connectUpdate?.Invoke(-1);
    }

    private void OnError(string message)
    {
        _errorMessage = message;
        _connectUpdate?.Invoke(-1);
    }
}
