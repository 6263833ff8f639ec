/*
 * Checks how CAssetLoadManager loads assets whose bundles are current, out of date, shipped or
 * absent, and how it treats their dependencies. InitializeAsync builds and serves the content,
 * then fills the server's version rows and the asset table straight from the build output, without
 * running a start-up update. A test next describes the device with Have, HaveOld or HaveShipped,
 * starts a load and steps frames until its callbacks arrive. Have installs a whole new set of
 * local rows and the other two add single rows, so Have comes first. The server's request log then
 * shows what was really downloaded.
 */
using System.Text;
using Tamo.ContentTool;
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Bundles;

namespace Tamo.Framework.Tests.HotUpdate;

/// <summary>The load manager against a real content build served on loopback: a → b → c by dependencies.</summary>
public sealed class LoadManagerTests : IAsyncLifetime
{
    /// <summary>
    /// Dependencies are declared by asset name, as here, while versions and downloads go by bundle
    /// name; the asset table translates one into the other.
    /// </summary>
    private const string A = "assets/bundle/ui/a.tmpl";
    private const string B = "assets/bundle/data/b.json";
    private const string C = "assets/bundle/image/c.bin";

    private const string LogoView = "assets/bundle/ui/logo.tmpl";
    private const string Logo = "assets/bundle/image/logo.png";
    // A 2 x 2 picture.
    private const string LogoPng = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEUlEQVR4nGM4oaHxH4QZYAwASgQIXRyHR0QAAAAASUVORK5CYII=";
    // A view whose image names the picture of its dependency bundle.
    private const string LogoTemplate = """
        { "format": "tamo.tree", "version": 1, "roots": [ { "id": 1, "name": "logo_view", "components": [
          { "id": 2, "type": "Tamo.Engine.UiRect", "fields": { "_sizeDelta": [120, 120] } },
          { "id": 3, "type": "Tamo.Engine.UiRawImage", "fields": { "_texture": { "asset": "assets/bundle/image/logo.png" } } } ] } ] }
        """;

    // A game table as a JSON text asset: rows keyed by their "key", one field holding JSON in a string.
    private const string LevelsJson = """
        [ { "key": 12, "name": "森林 🌲", "stars": 3, "drops": "[4, 5]" },
          { "key": 7, "name": "Cave", "stars": 1, "drops": "[]" } ]
        """;

    private readonly BundleWorld _world = new();
    private ContentServer _server = null!;
    private CAssetLoadManager _loader = null!;
    private CGamePath _path = null!;
    /// <summary>
    /// The server's rows. The version manager works with the same row objects, so a test can use
    /// Assert.Same to show that a local row has become the server's.
    /// </summary>
    private Dictionary<string, FileVersionData> _web = null!;
    private string Out => Path.Combine(_world.Root, "out");

    public async Task InitializeAsync()
    {
        string content = Path.Combine(_world.Root, "content");
        void Put(string rel, byte[] bytes) { Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, rel))!); File.WriteAllBytes(Path.Combine(content, rel), bytes); }
        Put("a/a.tmpl", BundleWorld.TemplateBytes("a_root"));
        Put("b/b.json", "{}"u8.ToArray());
        Put("b/levels.json", Encoding.UTF8.GetBytes(LevelsJson));
        Put("c/c.bin", "c"u8.ToArray());
        Put("c/logo.png", Convert.FromBase64String(LogoPng));
        Put("l/logo.tmpl", Encoding.UTF8.GetBytes(LogoTemplate));
        // Each folder becomes one bundle, so data/b holds b.json and levels.json, and image/c
        // holds c.bin and logo.png. The logo view and the end of the a, b, c chain therefore both
        // depend on image/c.
        Put("bundles.json", Encoding.UTF8.GetBytes("""
            { "bundles": [
              { "name": "ui/logo", "folder": "l", "assetPrefix": "assets/bundle/ui/", "dependencies": ["assets/bundle/image/logo.png"] },
              { "name": "ui/a", "folder": "a", "assetPrefix": "assets/bundle/ui/", "dependencies": ["assets/bundle/data/b.json"], "loadLevel": 2 },
              { "name": "data/b", "folder": "b", "assetPrefix": "assets/bundle/data/", "dependencies": ["assets/bundle/image/c.bin"] },
              { "name": "image/c", "folder": "c", "assetPrefix": "assets/bundle/image/" } ] }
            """));
        // No folder for shipped bundles is given; HaveShipped puts its file in place itself.
        new ContentBuilder(TextWriter.Null).Build(content, Out, null);
        _server = await ContentServer.StartAsync(Out, 0);

        var root = new Node("CRoot");
        var pools = root.AddComponent<CAssetManager>();
        pools.InitManagerData(name => name);
        _loader = root.AddComponent<CAssetLoadManager>();
        _loader.Init();
        _loader.DownLoadAsset = root.AddComponent<CFileDownLoad>();
        // No CHotUpdate runs here, so the version manager is handed to the path explicitly.
        _path = new CGamePath(Folders.DataPath, Folders.ReadOnlyAssets, Folders.Writable)
        {
            AssetUrl = _server.BaseAddress,
            VersionManager = _loader.VersionManager,
        };
        _loader.GamePath = _path;
        pools.BundleDataManager!.GetBundlePath = _path.GetBundlePath;

        var versionFile = new CVersionFile();
        _web = versionFile.ReadVersion(Path.Combine(Out, "AssetVersion.byte"));
        _loader.VersionManager!.WetFileVersion = _web;
        _loader.AssetDependBundle!.SetAssetBundleData(versionFile.ReadAssetDepend(Path.Combine(Out, "AssetDepend.byte")));
        // The list a finished download is recorded in. UpdateBundelPath already ends with a
        // separator, so file names are simply appended to it.
        _loader.VersionManager.SetLocalFilePath(_path.UpdateBundelPath + "AssetVersion.byte");
    }

    /// <summary>
    /// The loader goes while the server still runs, and the folders both of them use go last.
    /// </summary>
    public async Task DisposeAsync()
    {
        _loader.Dispose();
        await _server.DisposeAsync();
        _world.Dispose();
    }

    /// <summary>The device holds these bundles as downloaded files; the others are absent.</summary>
    private void Have(params string[] bundles)
    {
        var local = new Dictionary<string, FileVersionData>();
        foreach (var name in bundles)
        {
            var row = _web[name];
            // The server's own row is reused, so version and digest match and the bundle counts as
            // current.
            local[name] = row;
            string file = $"{name}_{row.MD5}.ab";
            // A bundle name contains a slash, so "ui/a" needs a folder "ui" before the copy.
            Directory.CreateDirectory(Path.GetDirectoryName(_path.UpdateBundelPath + file)!);
            // Copies without overwriting, so naming a bundle that is already in place throws.
            File.Copy(Path.Combine(Out, file), _path.UpdateBundelPath + file);
        }
        // Hands over a new dictionary, whereas the two helpers below write into the current one;
        // calling this after them would put their rows at risk.
        _loader.VersionManager!.SetLocalVersionData(local);
    }

    /// <summary>The device holds an older build of the bundle: an older version under another digest.</summary>
    private string HaveOld(string name)
    {
        var row = _web[name];
        // The version is higher than the server's, for example 8 against 1, and the bundle still
        // counts as out of date: what matters is that the versions differ, not which is larger.
        var old = new FileVersionData { BundleName = name, Version = row.Version + 7, MD5 = new string('a', 32), Size = 3, Dependencies = row.Dependencies, LoadLevel = row.LoadLevel };
        _loader.VersionManager!.LocalFileVersion[name] = old;
        string oldFile = _path.UpdateBundelPath + $"{name}_{old.MD5}.ab";
        Directory.CreateDirectory(Path.GetDirectoryName(oldFile)!);
        // A readable archive without the wanted asset, so loading the old file by mistake could
        // not pass for success. The path is returned so that a test can check its deletion.
        File.WriteAllBytes(oldFile, BundleWorld.Archive(("old", "old")));
        return oldFile;
    }

    /// <summary>The device holds the bundle only in the app's read-only asset folder, as a shipped bundle.</summary>
    private void HaveShipped(string name)
    {
        // The row is current but no file is placed under UpdateBundelPath, so the load has to find
        // the bundle in the read-only folder.
        var row = _web[name];
        _loader.VersionManager!.LocalFileVersion[name] = row;
        string file = Path.Combine(Folders.ReadOnlyAssets, CVersionFile.BundleFolder, $"{name}_{row.MD5}.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(Path.Combine(Out, $"{name}_{row.MD5}.ab"), file);
    }

    /// <summary>
    /// How the device holds image/c, the bundle with the picture; the view's own bundle is current
    /// in each case.
    /// </summary>
    public enum PictureBundle { Current, OutOfDate, Shipped }

    /// <summary>
    /// OutOfDate has no sync case, because a synchronous load must answer at once and cannot wait
    /// for the download.
    /// </summary>
    [Theory]
    [InlineData(PictureBundle.Current, false)]
    [InlineData(PictureBundle.OutOfDate, false)]
    [InlineData(PictureBundle.Shipped, false)]
    [InlineData(PictureBundle.Current, true)]
    [InlineData(PictureBundle.Shipped, true)]
    public void ViewGetsThePictureOfItsDependencyBundleWhenBuilt(PictureBundle picture, bool sync)
    {
        if (picture == PictureBundle.Current)
            Have("ui/logo", "image/c");
        else
        {
            Have("ui/logo");
            if (picture == PictureBundle.OutOfDate)
                HaveOld("image/c");
            else
                HaveShipped("image/c");
        }

        Node view;
        if (sync)
            view = Assert.IsType<Node>(_loader.GetAssetSync(LogoView));
        else
        {
            var got = new List<object?>();
            _loader.GetAssetAsync(LogoView, (obj, _) => got.Add(obj));
            _world.StepUntil(() => got.Count == 1);
            view = Assert.IsType<Node>(got[0]);
        }

        var texture = view.GetComponent<UiRawImage>()!.Texture;
        Assert.NotNull(texture);
        Assert.Equal(("logo", 2, 2), (texture.Name, texture.Width, texture.Height));
        // The picture the view shows is the one the bundle hands out, not a second copy.
        Assert.Same(texture, _loader.GetAssetSync(Logo));
        // Compares the whole request log: one file when the picture's bundle is out of date,
        // otherwise nothing.
        Assert.Equal(picture == PictureBundle.OutOfDate ? ["image/c_" + _web["image/c"].MD5 + ".ab"] : [], _server.RequestedPaths);
        Assert.Empty(_world.EngineErrors);
    }

    [Fact]
    public void ADependencyBundleIsCountedAgainstTheAssetAndReleasedWithIt()
    {
        Have("ui/logo", "image/c");
        var got = new List<object?>();
        _loader.GetAssetAsync(LogoView, (obj, _) => got.Add(obj));
        _world.StepUntil(() => got.Count == 1);
        var bundles = _loader.GetComponent<CAssetManager>()!.BundleDataManager!;
        // One loaded view counts once against its own bundle and once against the bundle it
        // depends on.
        Assert.Equal((1, 1), (bundles.GetBundleCounter("ui/logo"), bundles.GetBundleCounter("image/c")));

        // Handed back and left idle: the pool, then the source, then both bundles are let go.
        _loader.UnuseSource(got[0]!, LogoView);
        // Steps one unit of time at a time until image/c is marked for release, with 120 steps as
        // the limit so that a bundle that is never let go fails the checks below instead of
        // hanging.
        for (int i = 0; i < 120 && !bundles.dicBundleReleaseTime.ContainsKey("image/c"); i++)
            _world.Advance(1f);
        Assert.Equal((0, 0), (bundles.GetBundleCounter("ui/logo"), bundles.GetBundleCounter("image/c")));
        Assert.True(bundles.dicBundleReleaseTime.ContainsKey("ui/logo"));
        // A counter of zero only marks the bundle for release. It is unloaded after a further
        // wait, so time moves on before the check is called.
        _world.Advance(25f);
        bundles.CheckRelease(false);
        Assert.Null(bundles.GetAssetBundle("image/c"));
        Assert.Null(bundles.GetAssetBundle("ui/logo"));
    }

    [Fact]
    public void OutOfDateAssetReportsFalseFirstThenLoadsOnceItsDownloadEnds()
    {
        Have("data/b", "image/c");
        string oldFile = HaveOld("ui/a");
        // A synchronous load of an out-of-date bundle gives null rather than the old content.
        Assert.Null(_loader.GetAssetSync(A));

        var results = new List<bool>();
        _loader.StartTask(_loader.DownLoad(A, results.Add, null));
        var got = new List<(object? Obj, int Param)>();
        // A second caller for the same bundle while its download is under way. The last check of
        // this test shows that both share one request.
        _loader.GetAssetAsync(A, (obj, p) => got.Add((obj, p)), true, 7);
        // Stops at the first report, which only says that the asset is not ready yet; the load
        // must still be waiting then.
        _world.StepUntil(() => results.Count > 0);
        Assert.Equal([false], results);
        Assert.Empty(got);

        _world.StepUntil(() => got.Count == 1);
        Assert.Equal([false, true], results);
        var node = Assert.IsType<Node>(got[0].Obj);
        Assert.Equal(("a", 7), (node.Name, got[0].Param));
        Assert.False(File.Exists(oldFile));
        // The row has to be replaced in memory and written to the list on disk, or the next start
        // would take the bundle for out of date again.
        Assert.Same(_web["ui/a"], _loader.VersionManager!.GetLocalVersionData("ui/a"));
        Assert.Contains(_web["ui/a"].Serial(), File.ReadAllLines(_path.UpdateBundelPath + "AssetVersion.byte"));
        Assert.Single(_server.RequestedPaths, p => p.StartsWith("ui/a_"));
    }

    [Fact]
    public void OnlyTheOutOfDateEndOfADependencyChainIsQueuedAndWaitedForOnce()
    {
        // The asset's own bundle is current and the stale one sits two steps down the chain, so
        // the loader has to follow dependencies of dependencies to find it.
        Have("ui/a", "data/b");
        HaveOld("image/c");
        // Counts calls of the callback that tells the caller a download is needed; one is expected
        // for the whole chain.
        int needed = 0;
        var got = new List<object?>();
        _loader.GetAssetAsync(A, (obj, _) => got.Add(obj), () => needed++, true, 0);
        // Waits for the download count to reach zero as well, so the request log and the local row
        // are final when they are checked.
        _world.StepUntil(() => got.Count == 1 && _loader.DownLoadAsset!.DownLoadCount == 0);

        Assert.IsType<Node>(got[0]);
        Assert.Equal(1, needed);
        Assert.True(_world.Logged("info", $"DownLoadDependAsset AssetName={C} BundleName=image/c"));
        Assert.Single(_world.Logs, l => l.Text == "DownLoadDependAsset wait asset=image/c");
        Assert.Equal(["image/c_" + _web["image/c"].MD5 + ".ab"], _server.RequestedPaths);
        Assert.False(_loader.VersionManager!.FileNeedUpdate("image/c"));
    }

    [Fact]
    public void TwoRequestsForOneDownloadingBundleAreBothAnswered()
    {
        Have("data/b", "image/c");
        HaveOld("ui/a");
        var got = new List<int>();
        // The parameters 1 and 2 tell the two callbacks apart. The results are sorted later
        // because the order of the answers is not part of the check.
        _loader.GetAssetAsync(A, (_, p) => got.Add(p), true, 1);
        _loader.GetAssetAsync(A, (_, p) => got.Add(p), true, 2);
        _world.StepUntil(() => got.Count == 2);
        Assert.Equal([1, 2], got.Order());
        Assert.Single(_server.RequestedPaths, p => p.StartsWith("ui/a_"));
    }

    [Fact]
    public void FailedDownloadEndsWithoutTheCallback()
    {
        Have("data/b", "image/c");
        HaveOld("ui/a");
        _server.AddFault(FaultRule.Parse("ui/a_*:status=500"));
        var results = new List<bool>();
        var got = new List<object?>();
        _loader.StartTask(_loader.DownLoad(A, results.Add, null));
        _loader.GetAssetAsync(A, (obj, _) => got.Add(obj));
        // The first false means "not ready yet" and the second is the final result, so two reports
        // mark the end of the failed download.
        _world.StepUntil(() => results.Count == 2);
        // Gives a wrongly delivered callback a few frames to show up before its absence is
        // checked.
        _world.Frames(5);
        Assert.Equal([false, false], results);
        Assert.Empty(got);
        Assert.Contains(_world.Logs, l => l.Level == "exception" && l.Text.StartsWith("down load file=") && l.Text.EndsWith(" fail"));
        // The local row was not moved forward, so the bundle still counts as out of date after the
        // failure.
        Assert.True(_loader.VersionManager!.FileNeedUpdate("ui/a"));
    }

    [Fact]
    public void CurrentAssetsLoadWithoutDownloadsAtOnceOrThroughThePacedQueue()
    {
        Have("ui/a", "data/b", "image/c");
        var now = new List<(object? Obj, int P1, object? P2)>();
        // The number and the extra object must come back unchanged with the asset.
        _loader.GetAssetCallObjectAsync(A, (obj, p1, p2) => now.Add((obj, p1, p2)), 3, "extra");
        _world.StepUntil(() => now.Count == 1);
        Assert.IsType<Node>(now[0].Obj);
        Assert.Equal((3, "extra"), (now[0].P1, now[0].P2));

        // Not instantiated at once: delivered by the paced step, ten frames after the request is queued.
        var paced = new List<object?>();
        _loader.GetAssetAsync(A, (obj, _) => paced.Add(obj), false, 0);
        int frames = _world.StepUntil(() => paced.Count == 1);
        // Ten frames of pacing plus a small margin for the load itself; fewer than ten would mean
        // that the queue was bypassed.
        Assert.InRange(frames, 10, 14);
        // Two requests for one template give two separate nodes, so changing one cannot affect the
        // other.
        Assert.NotSame(now[0].Obj, paced[0]);
        Assert.Empty(_server.RequestedPaths);
    }

    [Fact]
    public void UnknownAssetsAndEmptyHandBacksOnlyLog()
    {
        Have("ui/a", "data/b", "image/c");
        var results = new List<bool>();
        _loader.StartTask(_loader.DownLoad("assets/bundle/ui/none.tmpl", results.Add, null));
        _world.StepUntil(() => results.Count > 0);
        // An unknown asset gets a single false, unlike an out-of-date one, which reports again
        // when its download ends.
        Assert.Equal([false], results);
        Assert.True(_world.Logged("error", "Not find asset in bundle assets/bundle/ui/none.tmpl"));

        var node = Assert.IsType<Node>(_loader.GetAssetSync(A));
        // With no asset name the loader cannot tell where the node belongs; the error names the
        // node itself, "a".
        _loader.UnuseSource(node, "");
        Assert.True(_world.Logged("error", "Can not unuse asset a"));
        Assert.False(_loader.CheckSource("assets/bundle/ui/none.tmpl"));
        Assert.True(_loader.CheckSource(A));
    }

    /// <summary>
    /// Nothing is placed on the device beforehand, so the script's request also has to download
    /// data/b, as the last line checks.
    /// </summary>
    [Fact]
    public void ALuaScriptReadsAGameTableFromAJsonTextAssetOfABundle()
    {
        using var env = new LuaEnv();
        // Sets rows to nil first and fills it in the callback, which lets the test poll that
        // global to learn when the asset has arrived.
        env.DoString("""
            rows = nil
            CAssetLoadManager.Instance:GetAssetAsync('assets/bundle/data/levels.json', function(asset)
                local levels = ConfigData.parse(asset.Bytes)
                local row = levels:get_Item(12)
                local names = {}
                for _, level in pairs(levels:GetRawArray()) do names[#names + 1] = level:get_Item('name').m_Value end
                rows = string.format('%d %s %d %d %s %s', levels.Count, row:get_Item('name').m_Value, row:get_Item('stars').AsInt,
                    row:get_Item('drops'):get_Item(1).AsInt, table.concat(names, ','), tostring(levels:get_Item(0)))
            end)
            """);
        _world.StepUntil(() => env.DoString("return rows").FirstOrDefault() != null, 10);
        // In order: 2 rows; name and stars of the row with key 12; element 1 of its drops, counted
        // from zero, so "[4, 5]" gives 5; both names in file order; and nil for key 0, which shows
        // that get_Item on the table looks up keys, not positions.
        Assert.Equal("2 森林 🌲 3 5 森林 🌲,Cave nil", env.DoString("return rows").Single());
        Assert.Contains(_server.RequestedPaths, p => p.StartsWith("data/b_"));
    }
}
