using Tamo.Engine;
using Tamo.Framework.Tests.Foundation;

namespace Tamo.Framework.Tests.Startup;

/// <summary>
/// A headless engine on the fake clock with a fresh writable folder, torn down afterwards together with
/// the framework's process-wide state.
/// </summary>
public sealed class EngineScope : IDisposable
{
    private readonly TempFolder _writable = new();

    public EngineScope()
    {
        GameLoop.Init(new GameLoopOptions { FakeClock = true });
        Folders.Writable = _writable.Path;
    }

    public string WritablePath => _writable.Path;

    public static void Step(int frames = 1, float delta = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
            GameLoop.Step(delta);
    }

    public void Dispose()
    {
        GameLoop.Reset();
        Folders.ResetToDefaults();
        _writable.Dispose();
    }
}
