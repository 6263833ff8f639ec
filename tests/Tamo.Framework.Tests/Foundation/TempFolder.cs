using Tamo.Engine;

namespace Tamo.Framework.Tests.Foundation;

/// <summary>
/// A fresh folder under the system temp folder, deleted with its content afterwards. As the writable
/// folder, it is where the framework's file helpers may read and write (they refuse paths outside the
/// game's folders) until it is disposed.
/// </summary>
public sealed class TempFolder : IDisposable
{
    private readonly bool _writable;

    public TempFolder(bool writable = false)
    {
        _writable = writable;
        if (writable)
            Folders.Writable = Path;
    }

    public string Path { get; } = Directory.CreateTempSubdirectory("tamo-test-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (_writable)
            Folders.ResetToDefaults();
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a failing test must not hide that test's own failure.
        }
    }
}
