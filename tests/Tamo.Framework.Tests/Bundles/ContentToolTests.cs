/*
 * Tests the content tool from source folder to served download. The constructor writes three
 * folders and a manifest with the bundles lua/start, ui/main and image/common; Build turns them
 * into bundle files and lists in Out and App, and Versions reads a list back with the client's own
 * CVersionFile. The rebuild tests call Build several times on the same Out, because version
 * numbers, history and the removal of old files depend on what earlier builds left there. The rest
 * covers refused manifests, the content server with its fault rules, and the mapping from file
 * extension to entry kind.
 */
using System.Net;
using System.Text;
using Tamo.ContentTool;
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Bundles;

public sealed class ContentToolTests : IDisposable
{
    private readonly BundleWorld _world = new();
    private string Content => Path.Combine(_world.Root, "content");
    private string Out => Path.Combine(_world.Root, "out");
    private string App => Path.Combine(_world.Root, "app");

    public ContentToolTests()
    {
        File("lua/start/start.lua", "return 1");
        File("lua/game/main.lua", "return 2");
        // TemplateBytes saves a live node tree, so the template is in the engine's own format and
        // not hand-written JSON.
        File("ui/ui_main.tmpl", Encoding.UTF8.GetString(BundleWorld.TemplateBytes("ui_main")));
        File("image/logo.bin", "logo");
        Manifest("""["assets/bundle/image/logo.bin"]""");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// This helper hides System.IO.File inside the class, which is why calls to the real one are
    /// written out in full.
    /// </summary>
    private void File(string relative, string text)
    {
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
    }

    /// <summary>
    /// The argument is pasted in as raw JSON, so it must be a complete array. With the $$ prefix
    /// only double braces interpolate, and the single braces of the JSON stay as they are.
    /// </summary>
    private void Manifest(string uiDependencies) => File(ContentManifest.FileName, $$"""
        {
          "bundles": [
            { "name": "lua/start", "folder": "lua", "assetPrefix": "assets/lua/", "assetSuffix": ".bytes", "loadLevel": 3 },
            { "name": "ui/main", "folder": "ui", "assetPrefix": "assets/bundle/ui/", "loadLevel": 2, "dependencies": {{uiDependencies}} },
            { "name": "image/common", "folder": "image", "assetPrefix": "assets/bundle/image/", "shipped": true }
          ],
          "preload": ["lua/start", "ui/main"]
        }
        """);

    /// <summary>
    /// Passes App as well, so bundles marked shipped are also copied into the app folder.
    /// </summary>
    private IReadOnlyList<ContentBuilder.BuiltBundle> Build() => new ContentBuilder(TextWriter.Null).Build(Content, Out, App);

    private static Dictionary<string, FileVersionData> Versions(string path) => new CVersionFile().ReadVersion(path);

    [Fact]
    public void BuildWritesBundlesAndListsTheClientReads()
    {
        Build();
        var versions = Versions(Path.Combine(Out, "AssetVersion.byte"));
        // The list keeps the manifest's order, not an alphabetical one.
        Assert.Equal(["lua/start", "ui/main", "image/common"], versions.Keys);
        var ui = versions["ui/main"];
        // A bundle's first build gets version 1; the load level 2 is copied from the manifest.
        Assert.Equal((1u, 2), (ui.Version, ui.LoadLevel));
        Assert.Equal(["assets/bundle/image/logo.bin"], ui.Dependencies!);
        string uiFile = Path.Combine(Out, $"ui/main_{ui.MD5}.ab");
        // Size and MD5 in the list must describe the finished file on disk, and the same MD5 is
        // part of the file's name.
        Assert.Equal(new FileInfo(uiFile).Length, ui.Size);
        Assert.Equal(ui.MD5, FlieMD5.GetMD5HashFromFile(uiFile));

        var table = new CVersionFile().ReadAssetDepend(Path.Combine(Out, "AssetDepend.byte"));
        // An asset name is the prefix, the path below the bundle's folder and the suffix:
        // "assets/lua/" + "start/start.lua" + ".bytes".
        Assert.Equal("lua/start", table["assets/lua/start/start.lua.bytes"].BundleName);
        // Only the template is marked for instantiation; the plain file is used as loaded.
        Assert.True(table["assets/bundle/ui/ui_main.tmpl"].Instantiate);
        Assert.False(table["assets/bundle/image/logo.bin"].Instantiate);
        // One bundle name per line in the manifest's order, with no newline after the last.
        Assert.Equal("lua/start\nui/main", System.IO.File.ReadAllText(Path.Combine(Out, "preload.byte")));

        var bundle = Bundle.LoadFromFile(Path.Combine(Out, $"lua/start_{versions["lua/start"].MD5}.ab"));
        // The names come out sorted, game before start, although the test does not sort them.
        Assert.Equal(["assets/lua/game/main.lua.bytes", "assets/lua/start/start.lua.bytes"], bundle!.GetAllAssetNames());
        Assert.Equal("return 1", bundle.LoadAsset<TextAsset>("assets/lua/start/start.lua.bytes")!.Text);
        Assert.IsType<NodeTemplate>(Bundle.LoadFromFile(uiFile)!.LoadAsset("assets/bundle/ui/ui_main.tmpl"));

        // The app ships the bundles marked so, and a list of just those.
        var shipped = Versions(Path.Combine(App, "AssetBundle", "AssetVersion.byte"));
        Assert.Equal(["image/common"], shipped.Keys);
        Assert.True(System.IO.File.Exists(Path.Combine(App, "AssetBundle", $"image/common_{shipped["image/common"].MD5}.ab")));
    }

    [Fact]
    public void RebuildRaisesTheVersionOfChangedBundlesOnlyAndDropsTheirOldFiles()
    {
        // Also runs the build and then hands the path on, so the list exists by the time Versions
        // reads it.
        var first = Versions(Path.Combine(Out, "AssetVersion.byte").Also(_ => Build()));
        File("lua/start/start.lua", "return 3");
        var built = Build();
        var second = Versions(Path.Combine(Out, "AssetVersion.byte"));

        // One flag per bundle in manifest order; only lua/start had its source changed.
        Assert.Equal([true, false, false], built.Select(b => b.Changed));
        Assert.Equal(2u, second["lua/start"].Version);
        Assert.NotEqual(first["lua/start"].MD5, second["lua/start"].MD5);
        Assert.Equal((1u, first["ui/main"].MD5), (second["ui/main"].Version, second["ui/main"].MD5));
        Assert.False(System.IO.File.Exists(Path.Combine(Out, $"lua/start_{first["lua/start"].MD5}.ab")));
        Assert.True(System.IO.File.Exists(Path.Combine(Out, $"lua/start_{second["lua/start"].MD5}.ab")));

        // Building again without a change must leave the version at 2, so it counts changes and
        // not builds.
        Build();
        Assert.Equal(2u, Versions(Path.Combine(Out, "AssetVersion.byte"))["lua/start"].Version);
    }

    [Fact]
    public void ABundleRemovedAndAddedBackNeverReusesAVersion()
    {
        // lua/start goes through version 1, then 2, then absence from the lists, then 3.
        Build();
        File("lua/start/start.lua", "return 3");
        Build(); // lua/start at 2
        File(ContentManifest.FileName, """{ "bundles": [ { "name": "image/common", "folder": "image", "assetPrefix": "assets/bundle/image/" } ] }""");
        Build(); // lua/start gone from the lists
        Assert.DoesNotContain("lua/start", Versions(Path.Combine(Out, "AssetVersion.byte")).Keys);
        Manifest("""["assets/bundle/image/logo.bin"]""");
        // The content equals that of version 1, yet neither 1 nor 2 may be given out again.
        File("lua/start/start.lua", "return 1"); // even the first content again
        Build();
        Assert.Equal(3u, Versions(Path.Combine(Out, "AssetVersion.byte"))["lua/start"].Version);
        // The version list had dropped lua/start in between, so its last number has to outlive the
        // list; the history file holds it as name;version.
        Assert.Contains("lua/start;3", System.IO.File.ReadAllLines(Path.Combine(Out, ContentBuilder.HistoryFileName)));
    }

    [Fact]
    public void CleanUpDeletesOnlyThisBundlesOwnOlderFilesAfterTheListsAreReplaced()
    {
        Build();
        string lua = Path.Combine(Out, "lua");
        // Look-alikes of an older lua/start file that belong to nobody or to another bundle: kept.
        string[] strangers = ["start_x_0123456789abcdef0123456789abcdef.ab", "startx_0123456789abcdef0123456789abcdef.ab",
                              "start_0123456789abcdef0123456789abcdef.ab.tmp", "start_0123456789ABCDEF0123456789abcde.ab"];
        // An older file of lua/start is named start_, an MD5 in hex and .ab, and each of these
        // departs from that: an extra x_ part, a longer bundle name, a .tmp ending, and capital
        // letters with one digit too few.
        foreach (string name in strangers)
            System.IO.File.WriteAllText(Path.Combine(lua, name), "");
        // This name has the right form but stands in no list, so its later removal shows that old
        // files are found by name.
        string older = Path.Combine(lua, "start_00000000000000000000000000000000.ab");
        System.IO.File.WriteAllText(older, "");
        // The lists cannot be replaced: the build fails, and the files the old lists name must all still be there.
        Directory.CreateDirectory(Path.Combine(Out, "AssetVersion.byte.tmp"));
        File("lua/start/start.lua", "return 3");
        // ThrowsAny also accepts derived types: what matters is that the build fails, not which
        // file system exception says so.
        Assert.ThrowsAny<Exception>(() => Build());
        Assert.True(System.IO.File.Exists(older));
        // Clears the way for the list's temporary file, so the next build can finish and reach its
        // clean-up.
        Directory.Delete(Path.Combine(Out, "AssetVersion.byte.tmp"));
        Build();
        Assert.False(System.IO.File.Exists(older));
        Assert.All(strangers, name => Assert.True(System.IO.File.Exists(Path.Combine(lua, name)), name));
    }

    /// <summary>
    /// Each row is a label shown when the check for written files fails, a manifest, and a part of
    /// the expected message. In the ring, ui/main needs i/logo.bin from image/common, which in turn
    /// needs u/ui_main.tmpl from ui/main. In the two-bundle case both entries read the same folder
    /// without a prefix, so they produce the same asset name.
    /// </summary>
    public static TheoryData<string, string, string> BadManifests() => new()
    {
        { "unknown dependency", """{ "bundles": [ { "name": "ui/main", "folder": "ui", "dependencies": ["assets/none.bin"] } ] }""", "unknown asset" },
        { "dependency ring", """
            { "bundles": [
              { "name": "ui/main", "folder": "ui", "assetPrefix": "u/", "dependencies": ["i/logo.bin"] },
              { "name": "image/common", "folder": "image", "assetPrefix": "i/", "dependencies": ["u/ui_main.tmpl"] } ] }
            """, "ring" },
        { "bundle name leaving the folder", """{ "bundles": [ { "name": "../evil", "folder": "image" } ] }""", "bad bundle name" },
        // Names the client could not fetch as they stand in an address, or that change a clean-up pattern.
        { "bundle name with #", """{ "bundles": [ { "name": "ui/a#b", "folder": "image" } ] }""", "bad bundle name" },
        { "bundle name with ?", """{ "bundles": [ { "name": "ui/a?", "folder": "image" } ] }""", "bad bundle name" },
        { "bundle name with %", """{ "bundles": [ { "name": "ui/a%20b", "folder": "image" } ] }""", "bad bundle name" },
        { "bundle name with a space", """{ "bundles": [ { "name": "ui/a b", "folder": "image" } ] }""", "bad bundle name" },
        { "bundle name with a non-ASCII letter", """{ "bundles": [ { "name": "ui/é", "folder": "image" } ] }""", "bad bundle name" },
        { "bundle name with an empty folder", """{ "bundles": [ { "name": "ui//a", "folder": "image" } ] }""", "bad bundle name" },
        { "asset in two bundles", """{ "bundles": [ { "name": "a", "folder": "image" }, { "name": "b", "folder": "image" } ] }""", "is in both" },
        { "preload of an unknown bundle", """{ "bundles": [ { "name": "a", "folder": "image" } ], "preload": ["b"] }""", "unknown bundle" },
        { "missing folder", """{ "bundles": [ { "name": "a", "folder": "nowhere" } ] }""", "does not exist" },
        { "unknown key", """{ "bundles": [ { "name": "a", "folder": "image", "shiped": true } ] }""", "shiped" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void BadContentIsRefusedAndNothingIsWritten(string problem, string manifest, string message)
    {
        File(ContentManifest.FileName, manifest);
        var e = Assert.Throws<ContentBuildException>(() => Build());
        Assert.Contains(message, e.Message);
        // Passes when Out was never created as well as when it exists but is empty.
        Assert.False(Directory.Exists(Out) && Directory.EnumerateFileSystemEntries(Out).Any(), problem);
    }

    [Fact]
    public async Task ServerServesTheBuildIgnoringQueriesAndTakesFaultsThroughItsControlEndpoint()
    {
        Build();
        // Port 0 lets the system choose a free port, so the address has to be read from the server
        // afterwards.
        await using var server = await ContentServer.StartAsync(Out, 0);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        string url = server.BaseAddress;
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", url);

        var bytes = await http.GetByteArrayAsync(url + "AssetVersion.byte?time=123.456");
        Assert.Equal(System.IO.File.ReadAllBytes(Path.Combine(Out, "AssetVersion.byte")), bytes);
        // The slashes are escaped so that the client does not resolve the ".." itself before
        // sending; the path points into the content folder beside Out, and the server must answer
        // 404.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(url + "..%2Fcontent%2Fbundles.json")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(url + "nothing.ab")).StatusCode);

        // One rule per line, each a path pattern, a colon and a fault.
        var post = await http.PostAsync(url + "_control/faults", new StringContent("preload.*:status=503\nui/*:reset"));
        Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        // The pattern must match preload.byte although the request carries a query.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(url + "preload.byte?x=1")).StatusCode);
        // No such bundle file exists, so without the rule this would be a plain 404 answer; the
        // exception shows that the connection was cut.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(url + "ui/main_0.ab"));
        Assert.Equal(HttpStatusCode.BadRequest,
            (await http.PostAsync(url + "_control/faults", new StringContent("x:explode"))).StatusCode);

        // DELETE removes the rules, after which preload.byte is served normally again.
        await http.DeleteAsync(url + "_control/faults");
        Assert.Equal("lua/start\nui/main", await http.GetStringAsync(url + "preload.byte"));
        Assert.Contains("preload.byte", server.RequestedPaths);
    }

    [Theory]
    [InlineData("a*:delay=100", FaultKind.Delay, 100)]
    [InlineData("ui/main_*.ab:truncate=10", FaultKind.Truncate, 10)]
    [InlineData("x:status=404", FaultKind.Status, 404)]
    [InlineData("x:RESET", FaultKind.Reset, 0)]
    [InlineData("lua/*:stall=20", FaultKind.Stall, 20)]
    [InlineData("lua/*:dribble=50", FaultKind.Dribble, 50)]
    [InlineData("lua/*:chunked", FaultKind.Chunked, 0)]
    [InlineData("AssetVersion.byte:bomb=64", FaultKind.Bomb, 64)]
    public void FaultRulesParse(string text, FaultKind kind, int value)
    {
        // The kind is read without regard to case (RESET), and kinds that take no number report
        // the value 0. Writing the rule out and parsing it again must give the same three parts;
        // the text itself is not compared, since its spelling may change.
        var rule = FaultRule.Parse(text);
        Assert.Equal((kind, value), (rule.Kind, rule.Value));
        var again = FaultRule.Parse(rule.ToString());
        Assert.Equal((rule.Pattern, rule.Kind, rule.Value), (again.Pattern, again.Kind, again.Value));
    }

    /// <summary>
    /// In order: no colon, a missing number, a status that is not three digits, a negative delay,
    /// an unknown kind, a zero size, and a missing number again.
    /// </summary>
    [Theory]
    [InlineData("nocolon")]
    [InlineData("x:delay")]
    [InlineData("x:status=42")]
    [InlineData("x:delay=-5")]
    [InlineData("x:teleport=1")]
    [InlineData("x:bomb=0")]
    [InlineData("x:dribble")]
    public void BadFaultRulesAreRefused(string text) => Assert.Throws<FormatException>(() => FaultRule.Parse(text));
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs an action in the middle of an expression and returns the value unchanged; the rebuild
    /// test uses it to build before its path is read.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}

public class AssetTypeTests
{
    /// <summary>
    /// The cases include two that a plain look at the last extension would get wrong: x.PNG must
    /// match in spite of its capitals, and f.sdf.ttf must become an SDF font although it also ends
    /// in .ttf.
    /// </summary>
    [Theory]
    [InlineData("assets/bundle/ui/a.tmpl", BundleEntryType.Template)]
    [InlineData("assets/bundle/scene/s.stage", BundleEntryType.Scene)]
    [InlineData("assets/bundle/image/x.PNG", BundleEntryType.Texture)]
    [InlineData("assets/bundle/atlas/a.spriteatlas", BundleEntryType.SpriteAtlas)]
    [InlineData("assets/bundle/font/f.ttf", BundleEntryType.Font)]
    [InlineData("assets/bundle/font/f.sdf.ttf", BundleEntryType.SdfFont)]
    [InlineData("assets/lua/start/start.lua.bytes", BundleEntryType.Text)]
    [InlineData("assets/bundle/data/d.json", BundleEntryType.Text)]
    [InlineData("assets/bundle/wav/w.ogg", BundleEntryType.Audio)]
    [InlineData("assets/bundle/anim/run.anim", BundleEntryType.Animation)]
    [InlineData("assets/bundle/data/blob.dat", BundleEntryType.Binary)]
    public void FileExtensionDecidesTheEntryKind(string name, BundleEntryType type) =>
        Assert.Equal(type, AssetTypes.FromFileName(name));
}
