/*
 * Checks VersionListWriter from both sides: lists it writes must come back unchanged through the
 * readers of CVersionFile, and bundles that could not come back must be refused before a file
 * appears. The first test writes the three lists into a temporary folder and reads them again,
 * taking the version rows on through the local list's text line as well. The second feeds in
 * bundle sets with a single defect each.
 */
using Tamo.Content;
using Tamo.Framework.Tests.Foundation;

namespace Tamo.Content.Tests;

public sealed class VersionListWriterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts with its own folder and
    /// Dispose hands the clean-up on to it.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The set includes bundles without dependencies, a dependency that is an asset of another
    /// bundle, and an asset name outside ASCII, whose byte length differs from its character count.
    /// </summary>
    private static readonly VersionListBundle[] Bundles =
    [
        new("ui/main", 3, "0a1b2c", 4096, 2, ["assets/bundle/atlas/common.spriteatlas"], ["assets/bundle/ui/main.tmpl", "assets/bundle/ui/menu.tmpl"]),
        new("atlas_common", 1, "ffee", 100, 3, [], ["assets/bundle/atlas/common.spriteatlas"]),
        new("lua/start", 9, "99", 12, 1, [], ["assets/bundle/lua/start.lua", "assets/bundle/lua/名字.lua"]),
    ];

    [Fact]
    public void Written_lists_read_back_through_the_client_readers()
    {
        var files = new CVersionFile();
        string version = _folder.File(files.VersionFileName);
        string depend = _folder.File(files.AssetDependFileName);
        string preload = _folder.File(files.PreloadFileName);
        VersionListWriter.WriteVersionList(version, Bundles);
        VersionListWriter.WriteAssetDepend(depend, Bundles);
        VersionListWriter.WritePreload(preload, ["lua/start", "ui/main"]);

        Dictionary<string, FileVersionData> rows = files.ReadVersion(version);
        Assert.Equal(Bundles.Length, rows.Count);
        foreach (VersionListBundle b in Bundles)
        {
            FileVersionData r = rows[b.Name];
            Assert.Equal((b.Version, b.MD5, b.Size, b.LoadLevel), (r.Version, r.MD5, r.Size, r.LoadLevel));
            Assert.Equal(b.Dependencies, r.Dependencies!);
            // And on through the local list's line.
            var local = new FileVersionData();
            Assert.True(local.Unserial(r.Serial()));
            // Dependencies are left out of this comparison: a bundle with none comes back from the
            // text line with one empty name.
            Assert.Equal((b.Name, b.Version, b.MD5, b.Size, b.LoadLevel), (local.BundleName, local.Version, local.MD5, local.Size, local.LoadLevel));
        }

        Dictionary<string, AssetData> table = files.ReadAssetDepend(depend);
        // The bundles hold 2, 1 and 2 assets, and the table has one row per asset.
        Assert.Equal(5, table.Count);
        Assert.Equal("ui/main", table["assets/bundle/ui/menu.tmpl"].BundleName);
        Assert.True(table["assets/bundle/ui/menu.tmpl"].Instantiate);
        Assert.Equal("lua/start", table["assets/bundle/lua/名字.lua"].BundleName);
        Assert.False(table["assets/bundle/lua/名字.lua"].Instantiate);

        // Exactly two parts also means that no newline follows the last name.
        Assert.Equal(["lua/start", "ui/main"], File.ReadAllText(preload).Split('\n'));
    }

    /// <summary>
    /// Apart from the named defect the values are acceptable, so a refusal can be put down to it.
    /// The last size, 2^33 or 8589934592, fits the eight bytes of the binary row but not 32 bits.
    /// </summary>
    public static TheoryData<string, VersionListBundle[]> Refused => new()
    {
        { "unsafe name", [new("../x", 1, "m", 1, 1, [], [])] },
        { "name with ;", [new("a;b", 1, "m", 1, 1, [], [])] },
        { "bundle twice", [new("a", 1, "m", 1, 1, [], []), new("a", 2, "n", 1, 1, [], [])] },
        { "asset in two bundles", [new("a", 1, "m", 1, 1, [], ["x"]), new("b", 1, "n", 1, 1, [], ["x"])] },
        { "digest with _", [new("a", 1, "m_1", 1, 1, [], [])] },
        { "digest with /", [new("a", 1, "../m", 1, 1, [], [])] },
        { "dependency with ,", [new("a", 1, "m", 1, 1, ["p,q"], [])] },
        { "size beyond the local list", [new("a", 1, "m", 1L << 33, 1, [], [])] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Input_the_client_cannot_read_back_is_refused_before_writing(string what, VersionListBundle[] bundles)
    {
        string path = _folder.File("out.byte");
        Assert.Throws<ArgumentException>(() => VersionListWriter.WriteVersionList(path, bundles));
        // The path was unused before the call, so a missing file shows that the checks ran before
        // the file was created.
        Assert.False(File.Exists(path), what);
    }
}
