using Tamo.Framework.Tests.Startup;

namespace Tamo.Framework.Tests.Foundation;

/// <summary>
/// A temp folder that is the writable folder until it is disposed: the framework's file helpers refuse
/// paths outside the game's folders, so a test's files live here. The folder belongs to a headless host
/// of its own, whose end puts the folders back.
/// </summary>
public sealed class WritableTempFolder : IDisposable
{
    private readonly EngineScope _scope = new();

    public string Path => _scope.WritablePath;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => _scope.Dispose();
}
