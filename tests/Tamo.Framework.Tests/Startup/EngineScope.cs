using Tamo.Engine;
using Tamo.Framework.Tests.Foundation;

namespace Tamo.Framework.Tests.Startup;

/// <summary>
/// A headless host on the fake clock with a fresh writable folder; disposing it runs the framework's
/// shutdown and puts the engine back.
/// </summary>
public sealed class EngineScope : IDisposable
{
    private readonly TempFolder _writable = new();

    public EngineScope()
    {
        Host = GameShutdown.AttachTo(EngineHost.Headless());
        Folders.Writable = _writable.Path;
    }

    public EngineHost Host { get; }

    public string WritablePath => _writable.Path;

    public static void Step(int frames = 1, float delta = 1f / 60f) => EngineHost.Current!.Frames(frames, delta);

    public void Dispose()
    {
        Host.Dispose();
        _writable.Dispose();
    }
}
