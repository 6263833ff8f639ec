using Tamo.Engine;

namespace Tamo.Framework.Tests.Foundation;

/// <summary>
/// A temp folder that is the writable folder until it is disposed: the framework's file helpers refuse
/// paths outside the game's folders, so a test's files live here.
/// </summary>
public sealed class WritableTempFolder : IDisposable
{
    private readonly TempFolder _folder = new();

    public WritableTempFolder() => Folders.Writable = _folder.Path;

    public string Path => _folder.Path;

    public string File(string name) => _folder.File(name);

    public void Dispose()
    {
        Folders.ResetToDefaults();
        _folder.Dispose();
    }
}
