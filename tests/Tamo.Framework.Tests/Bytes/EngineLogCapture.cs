using Tamo.Engine;

namespace Tamo.Framework.Tests.Bytes;

/// <summary>Collects what reaches the engine's log during one test, without echoing it to the console.</summary>
public sealed class EngineLogCapture : IDisposable
{
    public readonly List<(LogKind Kind, string Message)> Lines = new();
    private readonly bool _echo = EngineLog.EchoToConsole;

    public EngineLogCapture()
    {
        EngineLog.EchoToConsole = false;
        EngineLog.MessageLogged += OnLog;
    }

    private void OnLog(string message, string stackTrace, LogKind kind)
    {
        lock (Lines)
            Lines.Add((kind, message));
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        EngineLog.EchoToConsole = _echo;
    }
}
