using System.Text;
using Tamo.ContentTool;
using Tamo.Engine;
using Tamo.Framework.Tests.Bundles;

namespace Tamo.Framework.Tests.Startup;

/// <summary>Scenes by name from a real content build served on loopback: download, load, progress reports.</summary>
public sealed class SceneManagerTests : IAsyncLifetime
{
    private const string Battle = "assets/bundle/scene/battle.stage";
    private const string BattleTree = """
        { "format": "tamo.tree", "version": 1, "roots": [ { "id": 1, "name": "battle_root" } ] }
        """;

    private readonly BundleWorld _world = new();
    private ContentServer _server = null!;
    private CAssetLoadManager _loader = null!;
    private CGamePath _path = null!;
    private CSceneManager _scenes = null!;
    private Dictionary<string, FileVersionData> _web = null!;
    private string Out => Path.Combine(_world.Root, "out");

    public async Task InitializeAsync()
    {
        string content = Path.Combine(_world.Root, "content");
        Directory.CreateDirectory(Path.Combine(content, "s"));
        File.WriteAllBytes(Path.Combine(content, "s", "battle.stage"), Encoding.UTF8.GetBytes(BattleTree));
        File.WriteAllText(Path.Combine(content, "bundles.json"), """
            { "bundles": [ { "name": "scene/battle", "folder": "s", "assetPrefix": "assets/bundle/scene/" } ] }
            """);
        new ContentBuilder(TextWriter.Null).Build(content, Out, null);
        _server = await ContentServer.StartAsync(Out, 0);

        var root = new Node("CRoot");
        Node.KeepAcrossScenes(root);
        var pools = root.AddComponent<CAssetManager>();
        pools.InitManagerData(name => name);
        _loader = root.AddComponent<CAssetLoadManager>();
        _loader.Init();
        _loader.DownLoadAsset = root.AddComponent<CFileDownLoad>();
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
        _loader.VersionManager.SetLocalFilePath(_path.UpdateBundelPath + "AssetVersion.byte");
        _scenes = root.AddComponent<CSceneManager>();
        _world.Frames(1);
    }

    public async Task DisposeAsync()
    {
        _loader.Dispose();
        await _server.DisposeAsync();
        _world.Dispose();
    }

    private void HaveBattle()
    {
        var row = _web["scene/battle"];
        string file = _path.UpdateBundelPath + $"scene/battle_{row.MD5}.ab";
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(Path.Combine(Out, $"scene/battle_{row.MD5}.ab"), file);
        _loader.VersionManager!.SetLocalVersionData(new Dictionary<string, FileVersionData> { ["scene/battle"] = row });
    }

    private List<(int Now, int Max, int Frame)> Load(string scene)
    {
        var reports = new List<(int, int, int)>();
        _scenes.LoadSceneAsync(scene, (now, max, text) =>
        {
            Assert.Equal("", text);
            reports.Add((now, max, Clock.FrameCount));
        });
        _world.StepUntil(() => reports.Count > 0 && reports[^1].Item1 is 100 or -1);
        return reports;
    }

    [Theory]
    [InlineData(10, new[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 })]
    [InlineData(15, new[] { 15, 30, 45, 60, 75, 90, 100 })]
    [InlineData(30, new[] { 30, 60, 90, 100 })]
    [InlineData(0, new[] { 100 })]
    public void DownloadedSceneReportsOneStepAFrameAndEndsAtAHundred(int step, int[] expected)
    {
        HaveBattle();
        _scenes.IntFrameAdd = step;
        var reports = Load("battle");

        Assert.Equal(expected, reports.Select(r => r.Now));
        Assert.All(reports, r => Assert.Equal(100, r.Max));
        // One report a frame, the last once the count reached the end.
        for (int i = 1; i < reports.Count - 1; i++)
            Assert.Equal(reports[i - 1].Frame + 1, reports[i].Frame);
        Assert.NotNull(Scenes.GetLoadedScene("battle"));
        Assert.NotNull(Node.FindByPath("battle_root"));
        // The scene's bundle was loaded for the scene only and is let go; the load manager still works.
        Assert.DoesNotContain(Bundle.AllLoaded, b => b.Contains(Battle));
    }

    [Fact]
    public void SceneIsDownloadedFirstWhenTheDeviceLacksIt()
    {
        _scenes.IntFrameAdd = 50;
        var reports = Load("battle");

        Assert.Equal([50, 100], reports.Select(r => r.Now));
        Assert.NotNull(Scenes.GetLoadedScene("battle"));
    }

    [Fact]
    public void FailedDownloadReportsMinusOne()
    {
        var row = _web["scene/battle"];
        File.Delete(Path.Combine(Out, $"scene/battle_{row.MD5}.ab"));
        var reports = Load("battle");

        Assert.Equal([(-1, -1)], reports.Select(r => (r.Now, r.Max)));
        Assert.Null(Scenes.GetLoadedScene("battle"));
    }

    [Fact]
    public void UnknownSceneReportsMinusOne()
    {
        var reports = Load("nowhere");

        Assert.Equal([(-1, -1)], reports.Select(r => (r.Now, r.Max)));
        Assert.True(_world.Logged("error", "Not find asset in bundle assets/bundle/scene/nowhere.stage"));
    }
}
