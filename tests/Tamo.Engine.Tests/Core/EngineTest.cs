using Tamo.Engine;

namespace Tamo.Engine.Tests.Core;

/// <summary>Base of engine tests: a fresh loop on the fake clock, with every engine log line captured.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly List<(LogKind Kind, string Message, string Stack)> Logs = [];

    protected EngineTest()
    {
        GameLoop.Init(new GameLoopOptions { FakeClock = true });
        EngineLog.EchoToConsole = false;
        EngineLog.MessageLogged += (message, stack, kind) => Logs.Add((kind, message, stack));
    }

    public void Dispose()
    {
        GameLoop.Reset();
        EngineLog.EchoToConsole = true;
        GC.SuppressFinalize(this);
    }

    protected static void Frames(int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) GameLoop.Step(dt);
    }
}
