/*
 * Runs the start-up content update against a real content build served over loopback, then checks
 * what was requested, what lies on disk and what loads. InitializeAsync writes the content, builds
 * it into Out and starts the server. A test calls Start, which puts new managers on a new node and
 * steps frames until the update task is done, then Stop, which tears them down. State passes from
 * one run to the next through the version list and bundle files under Folders.Writable, so tests
 * edit content or damage those files between two runs. The two small classes at the end call the
 * selection rules of CHotUpdate directly, without a server.
 */
using System.Text;
using Tamo.ContentTool;
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Bundles;

namespace Tamo.Framework.Tests.HotUpdate;

/// <summary>The start-up content update end to end: a content build, the content server on loopback, the real client parts.</summary>
public sealed class HotUpdateFlowTests : IAsyncLifetime
{
    private readonly BundleWorld _world = new();
    private ContentServer _server = null!;
    private string Content => Path.Combine(_world.Root, "content");
    private string Out => Path.Combine(_world.Root, "out");
    /// <summary>
    /// The device's own version list. It outlives Stop, so tests read it to see what a run recorded
    /// and damage it to see how the next run copes.
    /// </summary>
    private string LocalList => Path.Combine(Folders.Writable, "AssetBundle", "AssetVersion.byte");

    private sealed record Run(CAssetLoadManager Loader, CGamePath Path, List<(int Now, int Max)> Progress, int Exits, Node Root)
    {
        /// <summary>
        /// Redeclared with a setter because the ShowExit callback counts up after construction; the
        /// positional parameter only gives the starting value.
        /// </summary>
        public int Exits { get; set; } = Exits;
        /// <summary>
        /// Frame of the latest progress callback. It stays 0 when a run downloads nothing, so it
        /// means something only if Progress has entries.
        /// </summary>
        public int LastProgressFrame { get; set; }
        public int DoneFrame { get; set; }
    }

    public async Task InitializeAsync()
    {
        Put("lua/start/start.lua", "return 1");
        Put("ui/ui_main.tmpl", Encoding.UTF8.GetString(BundleWorld.TemplateBytes("ui_main")));
        Put("image/logo.bin", "logo");
        Put("extra/more.json", "{}");
        // The four bundles stand for different cases: lua/start and ui/main are preloaded,
        // image/common is shipped and is named by a dependency of ui/main, and data/extra is
        // neither, so a request for it would show that the start-up fetches too much.
        Put("bundles.json", """
            { "bundles": [
              { "name": "lua/start", "folder": "lua", "assetPrefix": "assets/lua/", "assetSuffix": ".bytes", "loadLevel": 3 },
              { "name": "ui/main", "folder": "ui", "assetPrefix": "assets/bundle/ui/", "loadLevel": 2, "dependencies": ["assets/bundle/image/logo.bin"] },
              { "name": "image/common", "folder": "image", "assetPrefix": "assets/bundle/image/", "shipped": true },
              { "name": "data/extra", "folder": "extra", "assetPrefix": "assets/bundle/data/" } ],
              "preload": ["lua/start", "ui/main"] }
            """);
        Build();
        // Port 0 lets the system pick a free port, which is why Start takes the address from
        // BaseAddress.
        _server = await ContentServer.StartAsync(Out, 0);
    }

    /// <summary>
    /// The server stops first because the folder it serves lies under the world's root.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _world.Dispose();
    }

    /// <summary>
    /// Overwrites an existing file, so a second Put to the same path followed by Build is how a
    /// test publishes newer content.
    /// </summary>
    private void Put(string relative, string text)
    {
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Building again into the same Out raises the version of a bundle whose content changed:
    /// lua/start goes from 1 to 2 in the tests below. Its digest, and with it the file name,
    /// changes too.
    /// </summary>
    private void Build() => new ContentBuilder(TextWriter.Null).Build(Content, Out, Folders.ReadOnlyAssets);

    /// <summary>One start of the app: new managers on a new root, the update run to its end.</summary>
    private Run Start(float endCheckSpace = 1f)
    {
        var root = new Node("CRoot");
        var pools = root.AddComponent<CAssetManager>();
        pools.InitManagerData(name => name);
        var loader = root.AddComponent<CAssetLoadManager>();
        loader.Init();
        loader.DownLoadAsset = root.AddComponent<CFileDownLoad>();
        var path = new CGamePath(Folders.DataPath, Folders.ReadOnlyAssets, Folders.Writable) { AssetUrl = _server.BaseAddress };
        loader.GamePath = path;
        // Bundles are located through the path object, so LoadSync takes a bare bundle name
        // whether the file was downloaded or shipped.
        pools.BundleDataManager!.GetBundlePath = path.GetBundlePath;
        // Made before the flow because the callbacks below write into it.
        var run = new Run(loader, path, [], 0, root);
        var flow = new CHotUpdate(loader, path, new FileReader())
        {
            EndCheckSpace = endCheckSpace,
            UpdateProgress = (now, max) => { run.Progress.Add((now, max)); run.LastProgressFrame = Clock.FrameCount; },
            ShowExit = () => run.Exits++,
        };
        // Cleared just before the task starts, so BundleRequests speaks of this run alone.
        _server.ClearRequestLog();
        var task = loader.StartTask(flow.UpdateVersion());
        _world.StepUntil(() => task.IsDone, 20);
        // Read straight after the stepping ends; the distance to LastProgressFrame is the time the
        // update waited after its last file.
        run.DoneFrame = Clock.FrameCount;
        return run;
    }

    /// <summary>
    /// Ends a run as closing the app would. UnloadAll is static and reaches beyond this run's
    /// managers; without it a later Start could meet bundles that are still loaded.
    /// </summary>
    private void Stop(Run run)
    {
        run.Loader.Dispose();
        Node.DestroyImmediate(run.Root);
        Bundle.UnloadAll(true);
    }

    /// <summary>
    /// Keeps the .ab paths and so leaves out the version list, asset table and preload list.
    /// Sorting makes the comparison independent of download order, so expected names must be
    /// written in sorted order as well.
    /// </summary>
    private string[] BundleRequests => [.. _server.RequestedPaths.Where(p => p.EndsWith(".ab")).Order()];

    /// <summary>
    /// Reads the digest from the current build output. To name the file of an older build, call it
    /// before the next Build.
    /// </summary>
    private string Md5(string bundle) => new CVersionFile().ReadVersion(Path.Combine(Out, "AssetVersion.byte"))[bundle].MD5;

    private string LuaText(Run run)
    {
        var bundle = run.Loader.GetComponent<CAssetManager>()!.BundleDataManager!.LoadSync("lua/start", false);
        // The asset name is the bundle's prefix, the path below its folder and the suffix:
        // "assets/lua/" + "start/start.lua" + ".bytes".
        string text = bundle!.LoadAsset<TextAsset>("assets/lua/start/start.lua.bytes")!.Text;
        bundle.Unload(true);
        return text;
    }

    [Theory]
    [InlineData(0f, 0, 1)] // looked for every frame: start-up goes on in the frame after the last file
    [InlineData(1f, 30, 61)] // once a (fake) second of 60 frames
    public void TheUpdateEndsAsSoonAsItsEndCheckLooksAfterTheLastFile(float endCheckSpace, int minFrames, int maxFrames)
    {
        var run = Start(endCheckSpace);
        // Guards the next check: without progress calls LastProgressFrame would be 0 and the range
        // would measure the whole run.
        Assert.Equal(2, run.Progress.Count);
        Assert.InRange(run.DoneFrame - run.LastProgressFrame, minFrames, maxFrames);
        Stop(run);
    }

    [Fact]
    public void FirstRunCopiesTheShippedListDownloadsThePreloadSetAndASecondRunDownloadsNothing()
    {
        var first = Start();
        Assert.True(_world.Logged("info", "---------GetAssetVersion------ Copy"));
        Assert.Equal([$"lua/start_{Md5("lua/start")}.ab", $"ui/main_{Md5("ui/main")}.ab"], BundleRequests);
        // The first number counts finished files from 1 and the second is the size of the download
        // set, here two preload bundles; the shipped image/common is not counted.
        Assert.Equal([(1, 2), (2, 2)], first.Progress);
        Assert.Equal(0, first.Exits);

        // The shipped row stayed, the downloaded ones joined: one Format 3 line per local bundle.
        var rows = File.ReadAllLines(LocalList);
        // This list also has a row for data/extra. It is not among the names expected locally,
        // since nothing fetched that bundle.
        var server = new CVersionFile().ReadVersion(Path.Combine(Out, "AssetVersion.byte"));
        Assert.Equal(new[] { "image/common", "lua/start", "ui/main" }.Select(n => server[n].Serial()).Order(), rows.Order());

        // The shipped bundle loads from the app's read-only folder through the package form.
        string shipped = first.Path.GetBundlePath("image/common");
        Assert.StartsWith("jar:file://" + Folders.DataPath + "!assets/AssetBundle/image/common_", shipped);
        var image = first.Loader.GetComponent<CAssetManager>()!.BundleDataManager!.LoadSync("image/common", true);
        Assert.Equal("logo"u8.ToArray(), image?.LoadAsset("assets/bundle/image/logo.bin"));
        Assert.IsType<Node>(first.Loader.GetAssetSync("assets/bundle/ui/ui_main.tmpl"));
        Assert.Equal("return 1", LuaText(first));
        Stop(first);

        // Without this the Copy line of the first run would still be found below.
        _world.Logs.Clear();
        var second = Start();
        Assert.False(_world.Logged("info", "---------GetAssetVersion------ Copy"));
        Assert.Empty(BundleRequests);
        Assert.Empty(second.Progress);
        Assert.Equal(rows.Order(), File.ReadAllLines(LocalList).Order());
        Stop(second);
    }

    [Fact]
    public void ChangedBundleIsDownloadedItsOldFileDeletedAndTheNewOneLoads()
    {
        Stop(Start());
        // Taken before the rebuild, while Md5 still gives the digest of the installed version.
        string oldFile = Path.Combine(Folders.Writable, "AssetBundle", $"lua/start_{Md5("lua/start")}.ab");
        Assert.True(File.Exists(oldFile));

        Put("lua/start/start.lua", "return 2");
        Build();
        var run = Start();
        // ui/main was rebuilt with the same content, so it must not be requested again.
        Assert.Equal([$"lua/start_{Md5("lua/start")}.ab"], BundleRequests);
        Assert.Equal([(1, 1)], run.Progress);
        Assert.False(File.Exists(oldFile));
        Assert.Equal("return 2", LuaText(run));
        // A row starts with name and version, so this shows that version 2 was saved to disk and
        // not just held in memory.
        Assert.Contains(File.ReadAllLines(LocalList), l => l.StartsWith("lua/start;2;"));
        Stop(run);
    }

    public static TheoryData<string> Faults() => ["truncate", "wrong digest", "server error"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void FailedDownloadShowsTheExitAlertKeepsTheOldBundleAndTheUpdateStillEnds(string fault)
    {
        // Installs version 1 of both preload bundles, the state that the failed update has to fall
        // back on.
        Stop(Start());
        string oldFile = Path.Combine(Folders.Writable, "AssetBundle", $"lua/start_{Md5("lua/start")}.ab");
        // Two bundles change but the fault hits one, so the test sees a failure and a success
        // within the same update.
        Put("lua/start/start.lua", "return 2 -- a newer script");
        Put("ui/ui_main.tmpl", Encoding.UTF8.GetString(BundleWorld.TemplateBytes("ui_main_v2")));
        Build();
        // Worked out after Build, so it is the new file the client is about to ask for.
        string served = Path.Combine(Out, $"lua/start_{Md5("lua/start")}.ab");
        switch (fault)
        {
            case "truncate":
                // The star stands in for the digest in the file name, so the rule hits lua/start
                // and leaves ui/main alone.
                _server.AddFault(FaultRule.Parse("lua/start_*:truncate=30"));
                break;
            case "wrong digest":
                var bytes = File.ReadAllBytes(served);
                // Inverts the last byte and keeps the length, so a size check would pass and the
                // digest has to reveal the damage.
                bytes[^1] ^= 0xFF;
                File.WriteAllBytes(served, bytes);
                break;
            default:
                _server.AddFault(FaultRule.Parse("lua/start_*:status=500"));
                break;
        }

        var run = Start();
        Assert.Equal(1, run.Exits);
        // Only ui/main finished: the count stops at 1 while the total stays 2.
        Assert.Equal([(1, 2)], run.Progress);
        Assert.True(File.Exists(oldFile));
        Assert.Empty(Directory.GetFiles(Path.Combine(Folders.Writable, "AssetBundle", "lua"), "*.downloading"));
        Assert.False(File.Exists(Path.Combine(Folders.Writable, "AssetBundle", $"lua/start_{Md5("lua/start")}.ab")));
        Assert.Equal("return 1", LuaText(run));
        // The saved rows must match the files on disk: lua/start stays at version 1 with its old
        // file, while ui/main moves to 2 although its neighbour failed.
        var lines = File.ReadAllLines(LocalList);
        Assert.Contains(lines, l => l.StartsWith("lua/start;1;"));
        Assert.Contains(lines, l => l.StartsWith("ui/main;2;"));
        Stop(run);
    }

    /// <summary>
    /// Each row holds a fault rule and the start of the error line it must cause. The second value
    /// also decides whether the test checks for an empty request log.
    /// </summary>
    public static TheoryData<string, string> UnreadableLists() => new()
    {
        { "AssetVersion.byte:status=503", "the server's version list" },
        { "AssetVersion.byte:truncate=10", "the server's version list" },
        { "AssetDepend.byte:reset", "the server's asset table" },
        // With the test's short limits: no byte for 1 s, or longer than 1 s plus the size at 1 MB/s.
        { "AssetVersion.byte:stall=0", "the server's version list" },
        { "AssetDepend.byte:dribble=300", "the server's asset table" },
        { "AssetVersion.byte:bomb=64", "the server's version list" },
    };

    [Theory]
    [MemberData(nameof(UnreadableLists))]
    public void UnreadableServerListsShowTheExitAlertAndLeaveNothingToDownload(string fault, string list)
    {
        // Shortens the limits before the run, so that the stall and dribble cases end within the
        // test's time.
        BundleWorld.Limits();
        _server.AddFault(FaultRule.Parse(fault));
        // The preload list fails in every case too, yet the test below still expects a single exit
        // alert.
        _server.AddFault(FaultRule.Parse("preload.byte:reset"));
        var run = Start();
        // Without the server's rows there is nothing to compare the local list with, so no bundle
        // may be requested.
        if (list == "the server's version list")
            Assert.Empty(BundleRequests);
        Assert.Equal(1, run.Exits);
        Assert.Contains(_world.Logs, l => l.Level == "error" && l.Text.StartsWith(list + " did not arrive or cannot be read"));
        Assert.True(File.Exists(LocalList));
        Stop(run);
    }

    [Fact]
    public void ACurrentRowWhoseFileIsGoneIsFetchedAgain()
    {
        Stop(Start());
        // The local row still equals the server's, so comparing versions would find nothing to do.
        // The single request proves that the update also looks for the file itself.
        File.Delete(Path.Combine(Folders.Writable, "AssetBundle", $"ui/main_{Md5("ui/main")}.ab"));
        var run = Start();
        Assert.Equal([$"ui/main_{Md5("ui/main")}.ab"], BundleRequests);
        Assert.Equal(0, run.Exits);
        Assert.IsType<Node>(run.Loader.GetAssetSync("assets/bundle/ui/ui_main.tmpl"));
        Stop(run);
    }

    public static TheoryData<string, bool, int> BrokenLocalFiles() => new()
    {
        // case, whether the update ends in the exit alert, bundles fetched again
        { "torn last line", false, 0 },
        { "garbage line", false, 0 },
        { "empty list", false, 3 },  // the preload set, with the shipped bundle its dependency names
        { "list is a folder", true, 0 },
        { "list past the size cap", true, 0 },
        { "data folder cannot be written", true, 0 },
    };

    [Theory]
    [MemberData(nameof(BrokenLocalFiles))]
    public void BrokenLocalFilesEndInARunningUpdateOrTheExitAlertWithTheReason(string broken, bool alert, int fetched)
    {
        Stop(Start());
        // The messages counted below must come from the second run, not from the clean install.
        _world.Logs.Clear();
        switch (broken)
        {
            case "torn last line":
                // A row cut off inside its digest, with no line end and version 9 where the intact
                // row has 1. Zero fetches shows that the intact row still counts.
                File.AppendAllText(LocalList, "ui/main;9;" + Md5("ui/main")[..7]);
                break;
            case "garbage line":
                File.AppendAllText(LocalList, "\u0001\u0002 not a row at all\n");
                break;
            case "empty list":
                File.WriteAllText(LocalList, "");
                break;
            case "list is a folder":
                File.Delete(LocalList);
                // A folder at the list's path makes opening it as a file fail, unlike a missing
                // list, which the first run handles by copying the shipped one.
                Directory.CreateDirectory(LocalList);
                break;
            case "list past the size cap":
                BundleWorld.Limits(maxListMiB: 1);
                // Appends 1,048,577 bytes, one more than the 1 MiB cap, so the file is over the
                // limit whatever the list already held.
                using (var file = new FileStream(LocalList, FileMode.Append))
                    file.Write(new byte[(1 << 20) + 1]);
                break;
            default:
                // A fresh install whose data folder is not writable: a file stands where it should be.
                Directory.Delete(Folders.Writable, true);
                // The downloaded bundles went with the folder, so zero requests here means that
                // the update stopped before downloading, not that everything was present.
                File.WriteAllText(Folders.Writable, "");
                break;
        }
        var run = Start();
        Assert.Equal(alert ? 1 : 0, run.Exits);
        Assert.Equal(fetched, BundleRequests.Length);
        var failures = _world.Logs.Where(l => l.Text.StartsWith("the content update failed: ")).ToList();
        Assert.Equal(alert ? 1 : 0, failures.Count);
        Assert.DoesNotContain(_world.Logs, l => l.Level == "exception");
        if (!alert)
            Assert.IsType<Node>(run.Loader.GetAssetSync("assets/bundle/ui/ui_main.tmpl"));
        Stop(run);
    }

    [Fact]
    public void AListThatCannotBeSavedAfterTheDownloadsIsRetriedThenReportedAndTheJournalStillNamesTheNewFiles()
    {
        Stop(Start());
        Put("lua/start/start.lua", "return 2");
        Build();
        // A folder at the path of the list's temporary file makes each save fail, while the bundle
        // downloads next to it still succeed.
        Directory.CreateDirectory(LocalList + ".saving");
        var run = Start();
        Assert.Equal(1, run.Exits);
        // One line per attempt; the failure message checked below names the same number.
        Assert.Equal(3, _world.Logs.Count(l => l.Text.StartsWith("cannot save the local version list")));
        var failure = Assert.Single(_world.Logs, l => l.Text.StartsWith("the content update failed: "));
        Assert.StartsWith("the content update failed: the local version list could not be saved after 3 attempts: ", failure.Text);
        Assert.Contains("AssetVersion.byte.saving", failure.Text);
        Stop(run);

        Directory.Delete(LocalList + ".saving");
        var next = Start();
        // The saved list never got the new row, so the download must have been recorded elsewhere,
        // or lua/start would be requested again.
        Assert.Empty(BundleRequests);
        Assert.Equal(0, next.Exits);
        Assert.Equal("return 2", LuaText(next));
        Stop(next);
    }

    /// <summary>
    /// Counterpart to the fault cases above: the exit alert must not appear when nothing is wrong.
    /// </summary>
    [Fact]
    public void ReadableServerListsShowNoAlert()
    {
        var run = Start();
        Assert.Equal(0, run.Exits);
        Stop(run);
    }
}

/// <summary>
/// Checks the two start-up selection rules on hand-made version lists, one bundle at a time.
/// </summary>
public class StartUpSelectionTests
{
    /// <summary>
    /// A null version leaves the row out of that list, which stands for a bundle the device or the
    /// server does not have.
    /// </summary>
    private static CAssetFileVersionManager Lists(uint? local, string localMd5, uint? web, string webMd5)
    {
        var versions = new CAssetFileVersionManager();
        if (local is { } l)
            versions.LocalFileVersion["b"] = new FileVersionData { BundleName = "b", Version = l, MD5 = localMd5 };
        if (web is { } w)
            versions.WetFileVersion["b"] = new FileVersionData { BundleName = "b", Version = w, MD5 = webMd5 };
        return versions;
    }

    [Theory]
    [InlineData(1u, "aa", 2u, "bb", true, true)]     // a new version
    [InlineData(1u, "aa", 1u, "bb", false, false)]   // same version, other digest: the version decides
    [InlineData(1u, "aa", 1u, "aa", false, false)]   // up to date
    [InlineData(null, "", 1u, "aa", false, true)]    // new on the server: only a preload entry fetches it
    [InlineData(1u, "aa", null, "", false, false)]   // no longer on the server
    public void VersionsDecideWhatTheStartUpFetches(uint? local, string localMd5, uint? web, string webMd5, bool changed, bool preloadFetches)
    {
        var versions = Lists(local, localMd5, web, webMd5);
        // This rule needs a row on both sides with a changed version. The next one also accepts a
        // missing local row: for local null and server 1 they give false and true.
        Assert.Equal(changed, CHotUpdate.FileNeedUpdateStartUp("b", versions));
        Assert.Equal(preloadFetches, CHotUpdate.FileNeedDownLoadStartUp("b", versions));
    }
}

public sealed class PreloadListTests : IDisposable
{
    private readonly BundleWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void PreloadSetTakesListedServerBundlesAndTheirDependenciesOnceAndExactlyAsWritten()
    {
        var loader = new Node("CRoot").AddComponent<CAssetLoadManager>();
        loader.Init();
        var web = loader.VersionManager!.WetFileVersion;
        // One dependency maps to image/common through the asset table filled below; the unmapped
        // name and the empty one must add nothing.
        web["ui/main"] = new FileVersionData { BundleName = "ui/main", Dependencies = ["assets/bundle/image/logo.png", "assets/none", ""] };
        web["image/common"] = new FileVersionData { BundleName = "image/common" };
        web["lua/start"] = new FileVersionData { BundleName = "lua/start" };
        loader.AssetDependBundle!.AddData("assets/bundle/image/logo.png", new AssetData("image/common", false));
        var update = new CHotUpdate(loader, new CGamePath(Folders.DataPath, Folders.ReadOnlyAssets, Folders.Writable), new FileReader());

        // Lines are split at the line feed alone, so "lua/start\r" keeps its carriage return,
        // matches no server row and is dropped, as is "unknown". image/common arrives as a
        // dependency of ui/main and again by name, but is kept once.
        var set = update.AnalyzePreload("ui/main\nlua/start\r\nimage/common\nunknown\n");
        Assert.Equal(["ui/main", "image/common"], set.Keys);
        loader.Dispose();
    }
}
