/*
 * Checks which paths LocalPathGuard accepts for reading and writing, and which address it hands
 * back. The constructor points the shared asset folder at a temp folder while WritableTempFolder
 * supplies the writable one, so each case runs against two known roots. The theory data uses {W}
 * and {A} because the real folder names exist only at run time. Refusals are checked twice, by the
 * returned false and by an error in the Lua log.
 */
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Lua;

namespace Tamo.Framework.Tests.Foundation;

/// <summary>The edges of the one local-path guard; the members that use it are covered by the hostile scripts.</summary>
public sealed class LocalPathGuardTests : IDisposable
{
    private readonly WritableTempFolder _writable = new();
    private readonly TempFolder _assets = new();
    private readonly LuaLog _log = new();

    /// <summary>
    /// Field initializers run before this body, so the host behind _writable already exists and its
    /// asset folder is the one replaced here.
    /// </summary>
    public LocalPathGuardTests() => Folders.ReadOnlyAssets = _assets.Path;

    public void Dispose()
    {
        // The writable folder goes last, because ending its host puts the shared folders back,
        // including the asset folder set by the constructor.
        _log.Dispose();
        _assets.Dispose();
        _writable.Dispose();
    }

    [Theory]
    // {W} the writable folder, {A} the asset folder.
    [InlineData("{W}", true, true)]
    [InlineData("{W}/a/b.txt", true, true)]
    [InlineData("a/b.txt", true, true)]
    [InlineData("{W}/a/../b.txt", true, true)]
    [InlineData("{A}/x.ini", true, false)]
    [InlineData("jar:file://{A}!assets/AssetBundle/x.ab", true, false)]
    [InlineData("file://{W}/x.txt", true, true)]
    [InlineData("{W}x/sibling.txt", false, false)]
    [InlineData("{W}/../x.txt", false, false)]
    [InlineData("../x.txt", false, false)]
    [InlineData("/etc/passwd", false, false)]
    [InlineData("file:///etc/passwd", false, false)]
    [InlineData("file://server/share/x", false, false)]
    [InlineData("file://localhost{W}/x.txt", false, false)]
    [InlineData("jar:file://{A}!assets/../../x", false, false)]
    [InlineData("ftp://host/x", false, false)]
    [InlineData("", false, false)]
    public void Paths_resolve_inside_the_folders_or_are_refused(string template, bool readable, bool writable)
    {
        string path = template.Replace("{W}", _writable.Path).Replace("{A}", _assets.Path);
        Assert.Equal(readable, LocalPathGuard.TryReadPath(path, "test", out string full));
        // An accepted path must come back rooted and without "..": "{W}/a/../b.txt" is readable
        // only in its resolved form.
        if (readable)
            Assert.True(Path.IsPathRooted(full) && !full.Contains(".."), full);
        Assert.Equal(writable, LocalPathGuard.TryWritePath(path, "test", out _));
        // The label passed as the second argument opens the error line, so a refusal can be traced
        // to its caller.
        if (!writable)
            Assert.Contains(_log.Errors, e => e.StartsWith("test: refused the path", StringComparison.Ordinal));
    }

    [Fact]
    public void Links_are_followed_wherever_they_sit_and_loops_are_refused()
    {
        using var outside = new TempFolder();
        Directory.CreateSymbolicLink(_writable.File("out"), outside.Path);
        // The link is made before its target "sub" exists; the next line gives it one.
        Directory.CreateSymbolicLink(_writable.File("in"), _writable.File("sub"));
        Directory.CreateDirectory(_writable.File("sub"));
        File.CreateSymbolicLink(_writable.File("loop1"), _writable.File("loop2"));
        File.CreateSymbolicLink(_writable.File("loop2"), _writable.File("loop1"));
        // A relative link target counts from the link's own folder, so this one passes through
        // "out" and ends in the outside folder.
        File.CreateSymbolicLink(_writable.File("relative-out"), "out/x.txt");

        Assert.False(LocalPathGuard.TryWritePath(_writable.File("out/x.txt"), "test", out _));
        Assert.False(LocalPathGuard.TryReadPath(_writable.File("relative-out"), "test", out _));
        Assert.False(LocalPathGuard.TryReadPath(_writable.File("loop1"), "test", out _));
        // "new" does not exist yet. The link "in" leads to "sub", still inside the writable
        // folder, so a file to be created there is accepted.
        Assert.True(LocalPathGuard.TryWritePath(_writable.File("in/new/x.txt"), "test", out _));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8/list?x=1", "http://127.0.0.1:8/list?x=1")]
    [InlineData("HTTPS://example.invalid/a", "HTTPS://example.invalid/a")]
    [InlineData("{W}/list.txt?time=1", "file://{W}/list.txt?time=1")]
    public void Addresses_keep_their_query_and_local_ones_become_file_addresses(string address, string expected)
    {
        Assert.True(LocalPathGuard.TryReadAddress(address.Replace("{W}", _writable.Path), "test", out string url));
        Assert.Equal(expected.Replace("{W}", _writable.Path), url);
    }
}
