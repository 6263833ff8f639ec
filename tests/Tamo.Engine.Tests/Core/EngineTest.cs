using Tamo.Engine;

namespace Tamo.Engine.Tests.Core;

/// <summary>Base of engine tests: a headless host on the fake clock, with every engine log line captured.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly List<(LogKind Kind, string Message, string Stack)> Logs = [];

    protected EngineTest()
    {
        Host = EngineHost.Headless();
        EngineLog.EchoToConsole = false;
        EngineLog.MessageLogged += (message, stack, kind) => Logs.Add((kind, message, stack));
    }

    /// <summary>The host of this test; disposed after it, which puts the whole engine back.</summary>
    protected EngineHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static void Frames(int count, float dt = 0.02f) => EngineHost.Current!.Frames(count, dt);
}
