/*
 * Drives CSceneManager against a one-bundle content build and checks the progress numbers it
 * reports. InitializeAsync starts the served content, adds the manager to its root and steps one
 * frame before a test runs; DisposeAsync takes the content down before the world. A test first
 * settles where the bundle is (on the device, only on the server, or on neither), then calls Load,
 * which steps frames until a closing report arrives.
 */
using System.Text;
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
    private ServedContent _content = null!;
    private CSceneManager _scenes = null!;

    public async Task InitializeAsync()
    {
        _content = await ServedContent.StartAsync(_world,
            """{ "bundles": [ { "name": "scene/battle", "folder": "s", "assetPrefix": "assets/bundle/scene/" } ] }""",
            ("s/battle.stage", Encoding.UTF8.GetBytes(BattleTree)));
        _scenes = _content.Root.AddComponent<CSceneManager>();
        _world.Frames(1);
    }

    public async Task DisposeAsync()
    {
        await _content.DisposeAsync();
        _world.Dispose();
    }

    private void HaveBattle() => _content.Have("scene/battle");

    /// <summary>
    /// Notes the frame in which each report came, and steps the world until the last value is 100
    /// (loaded) or -1 (failed). The count is tested first because reports[^1] throws on an empty
    /// list.
    /// </summary>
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

    /// <summary>
    /// The count grows by IntFrameAdd and is capped at 100: step 15 gives 90 and then 100, not 105.
    /// Step 0 must not hang at zero; it reports 100 at once.
    /// </summary>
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
        // HaveBattle is not called, so the bundle has to be fetched; the exact list below shows
        // that the download adds no report of its own.
        _scenes.IntFrameAdd = 50;
        var reports = Load("battle");

        Assert.Equal([50, 100], reports.Select(r => r.Now));
        Assert.NotNull(Scenes.GetLoadedScene("battle"));
    }

    [Fact]
    public void FailedDownloadReportsMinusOne()
    {
        // With the bundle on neither side, the single report carries -1 as both count and maximum.
        _content.LoseOnServer("scene/battle");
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
