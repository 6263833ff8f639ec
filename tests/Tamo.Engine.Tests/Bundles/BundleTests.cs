/*
 * Exercises Bundle from archive bytes to finished assets: loading from a file, from memory or
 * asynchronously, then asking for raw bytes, text, templates, images, sounds, fonts and scenes.
 * Each test has its own temporary folder and headless host. A refused file or damaged entry gives
 * null and a logged error, so the constructor gathers error messages in _errors for the tests to
 * inspect. Asynchronous loads need frames to finish, which StepUntil supplies, and the scene tests
 * step one frame after Scenes.Load before they look for nodes.
 */
using System.Diagnostics;
using System.Text;

namespace Tamo.Engine.Tests.Bundles;

/// <summary>A scene component whose fields name assets, as a stage's art and spawn templates do.</summary>
public sealed class StageArt : Component
{
    /// <summary>
    /// The cross-bundle scene test gives each field a different outcome: Ground is found in the
    /// scene's own bundle, Spawn in another loaded bundle, and Missing in neither.
    /// </summary>
    public Texture? Ground;
    public NodeTemplate? Spawn;
    public Texture? Missing;
}

public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests cannot see each other's files and
    /// Dispose can delete the whole tree.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tamo-bundle-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _errors = [];
    private readonly EngineHost _host = EngineHost.Headless();

    public BundleTests()
    {
        EngineLog.EchoToConsole = false;
        // Only errors are kept. A test that cares about warnings has to attach a handler of its
        // own.
        EngineLog.MessageLogged += (message, _, kind) => { if (kind == LogKind.Error) _errors.Add(message); };
        Directory.CreateDirectory(_dir);
        // Only the path is set here; the folder comes into being when a test writes a file below
        // it.
        Folders.ReadOnlyAssets = Path.Combine(_dir, "readonly");
    }

    public void Dispose()
    {
        // The host goes first, so the engine is shut down before the files it was reading from are
        // deleted.
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Entries are stored as Binary, so they load as byte arrays, which is what Text expects. Names
    /// must be unique and not empty, or the writer throws.
    /// </summary>
    private static byte[] Archive(params (string Name, string Text)[] entries)
    {
        var w = new BundleArchiveWriter();
        foreach (var (name, text) in entries)
            w.Add(name, BundleEntryType.Binary, Encoding.UTF8.GetBytes(text));
        return w.ToArray();
    }

    /// <summary>
    /// Creates any missing folders below the test folder, replaces a file of the same name, and
    /// returns the full path for loading.
    /// </summary>
    private string Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Steps frames until the op is done; its work runs on a worker thread, so real time must pass.</summary>
    private static void StepUntil(AsyncOp op)
    {
        // The limit is measured in real time, not on the host's clock, so a stuck operation fails
        // the test after ten seconds instead of hanging it.
        var watch = Stopwatch.StartNew();
        while (!op.IsDone)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "async bundle operation did not finish");
            // The sleep gives the worker thread time to run, and the step gives the engine a frame
            // in which to hand over the result.
            Thread.Sleep(1);
            GameLoop.Step();
        }
    }

    /// <summary>
    /// IsType fails on null and on any other type, so each use also asserts that the asset was
    /// loaded as raw bytes.
    /// </summary>
    private static string Text(object? asset) => Encoding.UTF8.GetString(Assert.IsType<byte[]>(asset));

    [Fact]
    public void SyncLoadListsNamesAndLoadsAssetsByNameAndType()
    {
        string path = Write("a_0.ab", Archive(("assets/bundle/data/b.json", "B"), ("assets/bundle/data/a.json", "A")));
        var bundle = Bundle.LoadFromFile(path);
        Assert.NotNull(bundle);
        // Names come back in the order they were added, b before a, not sorted.
        Assert.Equal(["assets/bundle/data/b.json", "assets/bundle/data/a.json"], bundle.GetAllAssetNames());
        Assert.Equal("A", Text(bundle.LoadAsset("assets/bundle/data/a.json")));
        // Asking twice gives the same object, with or without a matching type.
        Assert.Same(bundle.LoadAsset("assets/bundle/data/a.json"), bundle.LoadAsset("assets/bundle/data/a.json", typeof(byte[])));
        // A wrong type or an unknown name gives null and logs nothing, as the empty error list
        // below confirms.
        Assert.Null(bundle.LoadAsset("assets/bundle/data/a.json", typeof(string)));
        Assert.Null(bundle.LoadAsset("assets/bundle/data/missing.json"));
        Assert.Contains(bundle, Bundle.AllLoaded);
        Assert.Empty(_errors);
    }

    [Fact]
    public void AsyncLoadsDeliverOnTheMainThreadAndAllAssetsKeepTheNameOrder()
    {
        string path = Write("a_0.ab", Archive(("z", "1"), ("a", "2"), ("m", "3")));
        var op = Bundle.LoadFromFileAsync(path);
        // Even a tiny file is not finished on return, so callers cannot read the bundle straight
        // after the call.
        Assert.False(op.IsDone);
        StepUntil(op);
        var bundle = Assert.IsType<Bundle>(op.Bundle);

        var one = bundle.LoadAssetAsync("a");
        StepUntil(one);
        Assert.Equal("2", Text(one.Asset));

        var all = bundle.LoadAllAssetsAsync();
        StepUntil(all);
        // The contents follow the archive order z, a, m. Sorting by name would give 2, 3, 1
        // instead.
        Assert.Equal(["1", "2", "3"], all.AllAssets.Select(Text));
    }

    [Fact]
    public void PackagePathFormNamesTheReadOnlyAssetFolder()
    {
        Write("readonly/AssetBundle/ui/main_0a1b.ab", Archive(("assets/bundle/ui/main.tmpl", "T")));
        // The part after "!assets/" is looked up below Folders.ReadOnlyAssets, so this path leads
        // to the file written above under readonly.
        string path = BundlePath.PackagePrefix + Folders.DataPath + "!assets/AssetBundle/ui/main_0a1b.ab";

        var sync = Bundle.LoadFromFile(path);
        Assert.Equal("T", Text(sync?.LoadAsset("assets/bundle/ui/main.tmpl")));

        var op = Bundle.LoadFromFileAsync(path);
        StepUntil(op);
        Assert.NotNull(op.Bundle);
        // Source keeps the path as the caller wrote it, not the resolved file path.
        Assert.Equal(path, op.Bundle.Source);
    }

    [Fact]
    public void PackagePathThatClimbsOutOfTheAssetFolderIsRefused()
    {
        // The file really exists one level above the read-only folder, exactly where the ".."
        // would lead, so the null below is a refusal and not a missing file.
        Write("secret_0.ab", Archive(("x", "x")));
        Assert.Null(Bundle.LoadFromFile(BundlePath.PackagePrefix + "/app!assets/../secret_0.ab"));
        Assert.Single(_errors);
    }

    /// <summary>
    /// The cases are a file cut in half, bytes that are no archive at all, and a damaged table. The
    /// flip hits the high byte of the first name's length, turning 8 for "assets/a" into 264.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BadFiles() => new()
    {
        { "truncated", b => b[..(b.Length / 2)] },
        { "garbage", _ => Encoding.UTF8.GetBytes("<html>404 not found</html>") },
        { "flipped table byte", b => { b[BundleArchiveFormat.HeaderSize + 1] ^= 1; return b; } },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void DamagedFileLoadsNothingAndSaysWhy(string damage, Func<byte[], byte[]> apply)
    {
        string path = Write("bad_0.ab", apply(Archive(("assets/a", "aaaa"), ("assets/b", "bbbb"))));

        Assert.Null(Bundle.LoadFromFile(path));
        var op = Bundle.LoadFromFileAsync(path);
        StepUntil(op);
        Assert.Null(op.Bundle);
        Assert.Null(Bundle.LoadFromFile(Path.Combine(_dir, "missing_0.ab")));

        Assert.Empty(Bundle.AllLoaded);
        // One error each comes from the synchronous load, the asynchronous load and the missing
        // file, in that order. This is why only the first two are expected to name bad_0.ab.
        Assert.Equal(3, _errors.Count);
        Assert.All(_errors.Take(2), e => Assert.Contains("bad_0.ab", e));
        Assert.True(_errors.All(e => e.Contains("cannot be loaded")), damage);
    }

    [Fact]
    public void EntryWhoseBytesAreDamagedFailsAloneAndTheRestStillLoads()
    {
        byte[] bytes = Archive(("good", "fine"), ("bad", "broken"));
        // The last byte belongs to "bad", the entry added last. The table is untouched, so the
        // bundle itself still loads.
        bytes[^1] ^= 0x55;
        var bundle = Bundle.LoadFromFile(Write("part_0.ab", bytes));
        Assert.NotNull(bundle);
        // The damaged entry is asked for first, to show that its failure does not spoil later
        // loads from the same bundle.
        Assert.Null(bundle.LoadAsset("bad"));
        Assert.Equal("fine", Text(bundle.LoadAsset("good")));
        Assert.Contains(_errors, e => e.Contains("'bad'") && e.Contains("checksum"));
    }

    [Fact]
    public void TextAndTemplateEntriesDecodeToTheirAssetTypesAndUnloadWithAssetsDisposesThem()
    {
        var root = new Node("panel");
        new Node("label", root);
        byte[] tree = Encoding.UTF8.GetBytes(NodeTreeFile.Save(root));
        // Only the saved text is needed from here on; the live nodes are removed so that the
        // template has to build its own.
        Node.DestroyImmediate(root);
        var w = new BundleArchiveWriter();
        w.Add("assets/lua/start/start.lua.bytes", BundleEntryType.Text, Encoding.UTF8.GetBytes("return 42"));
        w.Add("assets/bundle/ui/panel.tmpl", BundleEntryType.Template, tree);
        // The archive stores these bytes with a correct checksum, so this entry fails at decoding
        // and not at reading.
        w.Add("assets/bundle/ui/broken.tmpl", BundleEntryType.Template, "{ not a tree"u8.ToArray());
        var bundle = Bundle.LoadFromMemory(w.ToArray(), "ui");
        Assert.NotNull(bundle);

        var lua = Assert.IsType<TextAsset>(bundle.LoadAsset<TextAsset>("assets/lua/start/start.lua.bytes"));
        // The asset's name drops the folders and both extensions: "start.lua.bytes" becomes
        // "start".
        Assert.Equal(("start", "return 42"), (lua.Name, lua.Text));
        var template = Assert.IsType<NodeTemplate>(bundle.LoadAsset("assets/bundle/ui/panel.tmpl", typeof(NodeTemplate)));
        Assert.Equal("panel", template.Name);
        var made = template.Instantiate();
        Assert.Equal("label", made.GetChild(0).Name);
        Assert.Null(bundle.LoadAsset("assets/bundle/ui/broken.tmpl"));
        Assert.Contains(_errors, e => e.Contains("broken.tmpl") && e.Contains("cannot be decoded"));

        // Passing true also disposes the assets already handed out, so lua and template must not
        // be used afterwards.
        bundle.Unload(true);
        Assert.True(lua.IsDisposed);
        Assert.True(template.IsDisposed);
    }

    [Fact]
    public void ImageSpriteAtlasSoundAndFontEntriesDecodeAndSpritesShareTheBundleTexture()
    {
        var w = new BundleArchiveWriter();
        w.Add("assets/bundle/image/icons.png", BundleEntryType.Texture, TestMedia.Png(4, 2));
        // A sprite names its texture by the full entry name. Its rect starts at x 2 and is 2 wide,
        // the right half of the 4 by 2 image.
        w.Add("assets/bundle/image/icon.sprite", BundleEntryType.Sprite,
            Encoding.UTF8.GetBytes("{\"texture\":\"assets/bundle/image/icons.png\",\"rect\":[2,0,2,2],\"pivot\":[0,1]}"));
        w.Add("assets/bundle/atlas/icons.spriteatlas", BundleEntryType.SpriteAtlas, Encoding.UTF8.GetBytes(
            "{\"texture\":\"assets/bundle/image/icons.png\",\"sprites\":[{\"name\":\"icons-a\",\"rect\":[0,0,2,2]},{\"name\":\"icons-b\",\"rect\":[2,0,2,2]}]}"));
        w.Add("assets/bundle/wav/click.wav", BundleEntryType.Audio, TestMedia.Wav(2205));
        // This test needs the font file installed at this path, as ReadAllBytes throws without it.
        // The same bytes are stored twice, so only the entry type can account for the different
        // IsSdf results.
        byte[] ttf = File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        w.Add("assets/bundle/font/ui.ttf", BundleEntryType.Font, ttf);
        w.Add("assets/bundle/font/ui_sdf.ttf", BundleEntryType.SdfFont, ttf);
        // The image holds 2 by 2 pixels but its header claims 10000 by 10000; the load is refused
        // with an error that quotes the claimed size.
        w.Add("assets/bundle/image/liar.png", BundleEntryType.Texture, TestMedia.Png(2, 2, claimedWidth: 10000, claimedHeight: 10000));
        var bundle = Bundle.LoadFromMemory(w.ToArray(), "media");
        Assert.NotNull(bundle);

        var texture = Assert.IsType<Texture>(bundle.LoadAsset<Texture>("assets/bundle/image/icons.png"));
        Assert.Equal((4, 2, "icons"), (texture.Width, texture.Height, texture.Name));
        var sprite = Assert.IsType<Sprite>(bundle.LoadAsset<Sprite>("assets/bundle/image/icon.sprite"));
        // Sprite and atlas must point at the bundle's one texture object, not at copies decoded
        // for each of them.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(2, 0, 2, 2), sprite.Rect);
        var atlas = Assert.IsType<SpriteAtlas>(bundle.LoadAsset<SpriteAtlas>("assets/bundle/atlas/icons.spriteatlas"));
        Assert.Same(texture, atlas.GetSprite("icons-b")?.Texture);
        Assert.NotNull(atlas.GetSprite("icons-a"));
        Assert.NotNull(bundle.LoadAsset<AudioClip>("assets/bundle/wav/click.wav"));
        Assert.False(bundle.LoadAsset<Font>("assets/bundle/font/ui.ttf")!.IsSdf);
        Assert.True(bundle.LoadAsset<Font>("assets/bundle/font/ui_sdf.ttf")!.IsSdf);

        Assert.Null(bundle.LoadAsset("assets/bundle/image/liar.png"));
        Assert.True(_errors.Any(e => e.Contains("liar.png") && e.Contains("claims 10000x10000")), string.Join("|", _errors));
    }

    [Fact]
    public void SceneEntriesOfLoadedBundlesLoadByNameUntilTheBundleIsUnloaded()
    {
        var root = new Node("battle_root");
        new Node("spawn", root);
        byte[] tree = Encoding.UTF8.GetBytes(NodeTreeFile.Save(root));
        Node.DestroyImmediate(root);
        var w = new BundleArchiveWriter();
        w.Add("assets/bundle/scene/battle.stage", BundleEntryType.Scene, tree);
        var bundle = Bundle.LoadFromMemory(w.ToArray(), "scene/battle");
        Assert.NotNull(bundle);

        // The short name "battle" is enough to find the entry ending in battle.stage.
        Scenes.Load("battle", SceneLoadMode.Additive);
        GameLoop.Step();
        var scene = Scenes.GetLoadedScene("battle");
        Assert.NotNull(scene);
        Assert.NotNull(Node.FindByPath("battle_root/spawn"));

        bundle.Unload(true);
        // Once the bundle is gone, even the full entry name is unknown, and Scenes.Load throws at
        // the call itself, without waiting for a frame.
        Assert.Throws<ArgumentException>(() => Scenes.Load("assets/bundle/scene/battle.stage"));
    }

    [Fact]
    public void SceneFromABundleFindsItsAssetsInItsBundleThenInTheOtherLoadedBundles()
    {
        var panel = new Node("panel");
        byte[] panelTree = Encoding.UTF8.GetBytes(NodeTreeFile.Save(panel));
        Node.DestroyImmediate(panel);
        var ui = new BundleArchiveWriter();
        ui.Add("assets/bundle/ui/panel.tmpl", BundleEntryType.Template, panelTree);
        var uiBundle = Bundle.LoadFromMemory(ui.ToArray(), "ui");
        Assert.NotNull(uiBundle);

        // The saved scene names its assets as the bundle lists them.
        var root = new Node("battle_root");
        var art = root.AddComponent<StageArt>();
        // These assets serve to put names into the saved tree. Each name must equal the entry name
        // in a bundle, because the loaded scene finds its assets by it.
        art.Ground = Texture.FromImageBytes(TestMedia.Png(4, 2), "assets/bundle/image/ground.png");
        art.Spawn = new NodeTemplate("assets/bundle/ui/panel.tmpl", NodeTreeFile.Parse(Encoding.UTF8.GetString(panelTree), "panel"));
        art.Missing = Texture.FromImageBytes(TestMedia.Png(1, 1), "assets/bundle/image/nowhere.png");
        byte[] sceneTree = Encoding.UTF8.GetBytes(NodeTreeFile.Save(root));
        Node.DestroyImmediate(root);
        // This bundle holds the ground texture but not the panel template, so Spawn can be filled
        // only from the ui bundle loaded earlier.
        var w = new BundleArchiveWriter();
        w.Add("assets/bundle/image/ground.png", BundleEntryType.Texture, TestMedia.Png(4, 2));
        w.Add("assets/bundle/scene/battle.stage", BundleEntryType.Scene, sceneTree);
        var bundle = Bundle.LoadFromMemory(w.ToArray(), "scene/battle");
        Assert.NotNull(bundle);
        var warnings = new List<string>();
        // Attached after both bundles are loaded, so the list holds only warnings raised from the
        // scene load onwards.
        EngineLog.MessageLogged += (message, _, kind) => { if (kind == LogKind.Warning) warnings.Add(message); };

        Scenes.Load("battle", SceneLoadMode.Additive);
        GameLoop.Step();

        var loaded = Node.FindByPath("battle_root")!.GetComponent<StageArt>()!;
        // The scene shares the object that the bundle gives out for that name, so no second
        // texture is made.
        Assert.Same(bundle.LoadAsset<Texture>("assets/bundle/image/ground.png"), loaded.Ground);
        Assert.Equal((4, 2), (loaded.Ground!.Width, loaded.Ground.Height));
        Assert.Same(uiBundle.LoadAsset<NodeTemplate>("assets/bundle/ui/panel.tmpl"), loaded.Spawn);
        // An asset that is found nowhere leaves its field null and logs a warning; the rest of the
        // scene still loads.
        Assert.Null(loaded.Missing);
        Assert.Contains(warnings, m => m.Contains("\"assets/bundle/image/nowhere.png\" not found", StringComparison.Ordinal));
    }

    [Fact]
    public void UnloadedBundleLoadsNothingMoreAndLeavesTheLoadedList()
    {
        var bundle = Bundle.LoadFromMemory(Archive(("a", "1")), "mem");
        Assert.NotNull(bundle);
        object? asset = bundle.LoadAsset("a");
        // Passing false leaves assets already handed out usable, so the bytes fetched above can
        // still be read at the end.
        bundle.Unload(false);
        Assert.False(bundle.IsLoaded);
        Assert.DoesNotContain(bundle, Bundle.AllLoaded);
        // The bundle refuses even an asset it had already loaded before.
        Assert.Null(bundle.LoadAsset("a"));
        Assert.Equal("1", Text(asset));
    }
}
