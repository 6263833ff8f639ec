/*
 * Exercises the asset manager's reference counting, pooling and timed release against two small
 * bundle archives written to a temporary world. Each test runs on its own world and manager,
 * requests a source by bundle name and asset path, hands it back through UnuseSource, then reads
 * the counters of the pool and of the bundle. Releases depend on time, so tests step the world's
 * clock forward, and a source leaves memory in stages: pool, then source, then bundle.
 */
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Bundles;

public sealed class SourcePoolTests : IDisposable
{
    private const string Logo = "assets/bundle/image/logo";
    private const string Panel = "assets/bundle/ui/panel.tmpl";
    private readonly BundleWorld _world = new();
    /// <summary>
    /// InitManagerData has to run before GetBundlePath is assigned, because the constructor reaches
    /// into BundleDataManager right after it. The path function turns "ui/panel" into
    /// bundles/ui/panel.ab under the world's root, which is where the archives are written.
    /// </summary>
    private readonly CAssetManager _assets;

    public SourcePoolTests()
    {
        _world.Write("bundles/image/common.ab", BundleWorld.Archive((Logo, "logo"), ("assets/bundle/image/bg", "bg")));
        _world.Write("bundles/ui/panel.ab", BundleWorld.Archive((Panel, BundleEntryType.Template, BundleWorld.TemplateBytes("panel_root"))));
        _assets = new Node("CRoot").AddComponent<CAssetManager>();
        _assets.InitManagerData(name => name);
        _assets.BundleDataManager!.GetBundlePath = name => Path.Combine(_world.Root, "bundles", name + ".ab");
    }

    /// <summary>
    /// The manager goes first, while the world holding its bundle files still exists.
    /// </summary>
    public void Dispose()
    {
        _assets.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Pools are keyed by asset path, not by bundle name. Call this only after a request has
    /// created the pool, and not once a release pass has removed it.
    /// </summary>
    private PoolData Pool(string name) => _assets.SourcePool!.dicSourcePool[name];

    [Fact]
    public void TwoSyncRequestsForATemplateMakeTwoInstancesAndHandedBackOnesAreReusedOldestFirst()
    {
        var a = Assert.IsType<Node>(_assets.GetSourceSync("ui/panel", Panel, true));
        var b = Assert.IsType<Node>(_assets.GetSourceSync("ui/panel", Panel, true));
        Assert.NotSame(a, b);
        // The template bytes were made with "panel_root", yet both instances are called "panel",
        // the asset's file name without folder or extension.
        Assert.Equal(("panel", "panel"), (a.Name, b.Name));
        Assert.Equal("child", a.GetChild(0).Name);
        Assert.Equal(2, Pool(Panel).Recommend);

        _assets.UnuseSource(a, Panel);
        _assets.UnuseSource(b, Panel);
        Assert.Equal(2, Pool(Panel).PoolCount());
        Assert.Same(a, _assets.GetSourceSync("ui/panel", Panel, true));
        Assert.Same(b, _assets.GetSourceSync("ui/panel", Panel, true));
        // Taking the two pooled instances out again brings the count back to 2, not 4, since
        // returns had lowered it.
        Assert.Equal(2, Pool(Panel).Recommend);
        // Four requests leave the bundle counter at 1: it follows the loaded source, not the
        // instances made from it.
        Assert.Equal(1, _assets.BundleDataManager!.GetBundleCounter("ui/panel"));
    }

    // The passes run on physics steps but keep their real-time period at any frame rate.
    [Theory]
    [InlineData(4)]
    [InlineData(20)]
    [InlineData(144)]
    public void PooledInstanceIsDestroyedByTheFirstPassTwentySecondsAfterItsReturn(int fps)
    {
        var a = Assert.IsType<Node>(_assets.GetSourceSync("ui/panel", Panel, true));
        _assets.UnuseSource(a, Panel);
        float returned = Clock.RealTimeSinceStartup;
        // A pass every 2 s and a wait of 20 s put the destruction between 20 and 22 s after the
        // return. The limits 19.9 and 22.1 sit just outside that window.
        while (Clock.RealTimeSinceStartup < returned + 19.9f)
            _world.Advance(1f / fps);
        Assert.False(a.IsDestroyed);
        while (Clock.RealTimeSinceStartup < returned + 22.1f)
            _world.Advance(1f / fps);
        Assert.True(a.IsDestroyed);
        Assert.Equal(0, Pool(Panel).Recommend);
        Assert.Contains(_world.EngineLogs, l => l.StartsWith("destroy "));
    }

    [Fact]
    public void SharedSourceHandedOutTwiceAndBackOnceStaysInUse()
    {
        object? first = _assets.GetSourceSync("image/common", Logo, false);
        object? second = _assets.GetSourceSync("image/common", Logo, false);
        Assert.NotNull(first);
        Assert.Same(first, second);
        // Two requests raised the count to 2 and one return leaves 1. That single user must keep
        // pool, source and bundle alive through the 120 s below, far beyond the release wait.
        _assets.UnuseSource(first, Logo);
        Assert.Equal(1, Pool(Logo).Recommend);
        Assert.Equal(1, _assets.BundleDataManager!.GetBundleCounter("image/common"));

        _world.Advance(120);
        _world.Frames(3);
        Assert.True(_assets.CheckSource(Logo));
        Assert.NotNull(_assets.BundleDataManager.GetAssetBundle("image/common"));
    }

    [Fact]
    public void QueuedRequestsAreDeliveredOneEveryTenFrames()
    {
        // Loading the source up front leaves only the queue's pacing to measure, with no load time
        // mixed into the frame numbers.
        Assert.NotNull(_assets.GetSourceSync("image/common", Logo, false));
        var deliveredAt = new List<(int Frame, int Param)>();
        int start = Clock.FrameCount;
        for (int i = 1; i <= 3; i++)
            _assets.GetSourceASync("image/common", Logo, false, (obj, p, _) =>
            {
                Assert.NotNull(obj);
                deliveredAt.Add((Clock.FrameCount - start, p));
            }, i, null, 5, blQueue: true);
        // FrameInstantiate counts queued requests still undelivered, so it falls from 3 to 0 once
        // the third arrives at frame 30. The 35 frames leave five spare.
        Assert.Equal(3, Pool(Logo).FrameInstantiate);

        _world.Frames(35);
        Assert.Equal([(10, 1), (20, 2), (30, 3)], deliveredAt);
        Assert.Equal(0, Pool(Logo).FrameInstantiate);
    }

    [Fact]
    public void AsyncRequestsWaitForOneSourceLoadAndAreAnsweredInOrder()
    {
        var answers = new List<int>();
        for (int i = 0; i < 3; i++)
            _assets.GetSourceASync("image/common", Logo, false, (obj, p, _) => answers.Add(obj == null ? -1 : p), i, null, 5, false);
        // No frame has run yet, so the requests are only recorded and the load has not begun.
        Assert.Equal(LoadType.NONE, Pool(Logo).SourceLoadType);

        _world.StepUntil(() => answers.Count == 3);
        // A null object would be recorded as -1, so this checks success as well as order.
        Assert.Equal([0, 1, 2], answers);
        Assert.Equal(1, _assets.BundleDataManager!.GetBundleCounter("image/common"));
        Assert.Single(Bundle.AllLoaded);
    }

    [Fact]
    public void WhileTheGameTimeStandsStillLoadsStartAndReleasePassesRun()
    {
        // With scaled time frozen, both the load start and the release wait must run on real time.
        Clock.TimeScale = 0f;
        var answers = new List<int>();
        for (int i = 0; i < 2; i++)
            _assets.GetSourceASync("image/common", Logo, false, (obj, p, _) => answers.Add(obj == null ? -1 : p), i, null, 5, false);
        _world.StepUntil(() => answers.Count == 2, 10);
        Assert.Equal([0, 1], answers);

        var panel = Assert.IsType<Node>(_assets.GetSourceSync("ui/panel", Panel, true));
        _assets.UnuseSource(panel, Panel);
        float returned = Clock.RealTimeSinceStartup;
        while (Clock.RealTimeSinceStartup < returned + 22.1f)
            _world.Advance(0.25f);
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void UnusedPoolThenSourceThenBundleAreReleasedInTurn()
    {
        var bundles = _assets.BundleDataManager!;
        object? logo = _assets.GetSourceSync("image/common", Logo, false);
        _assets.UnuseSource(logo!, Logo);
        float returned = Clock.RealTimeSinceStartup;

        // Passes every 2 s: the first finds the pool unused and starts its 20 s wait.
        void RunUntil(float t) { while (Clock.RealTimeSinceStartup < returned + t) _world.Advance(0.25f); }

        // The pool goes between 19 and 23 s. Only then does the source begin its own 20 s wait,
        // which ends between 41 and 45 s and drops the bundle counter to 0.
        RunUntil(19);
        Assert.True(_assets.SourcePool!.dicSourcePool.ContainsKey(Logo));
        RunUntil(23);
        Assert.False(_assets.SourcePool.dicSourcePool.ContainsKey(Logo));
        Assert.True(_assets.BundleSourceManager!.CheckSource(Logo));
        Assert.Equal(1, bundles.GetBundleCounter("image/common"));

        RunUntil(41);
        Assert.True(_assets.BundleSourceManager.CheckSource(Logo));
        RunUntil(45);
        Assert.False(_assets.BundleSourceManager.CheckSource(Logo));
        Assert.Equal(0, bundles.GetBundleCounter("image/common"));
        // This is a due time on the real-time clock, not a duration: due at 63 and read at 45
        // leaves 18 s.
        float bundleDue = bundles.dicBundleReleaseTime["image/common"];
        Assert.InRange(bundleDue - Clock.RealTimeSinceStartup, 15f, 20f);

        // Passing true does not override the due time; the bundle stays until the clock reaches
        // it.
        bundles.CheckRelease(true);
        Assert.NotNull(bundles.GetAssetBundle("image/common"));
        _world.Advance(bundleDue - Clock.RealTimeSinceStartup);
        bundles.CheckRelease(true);
        Assert.Null(bundles.GetAssetBundle("image/common"));
        Assert.Empty(Bundle.AllLoaded);
    }

    [Fact]
    public void RequestsForAnUnloadableSourceWaitUntilASyncLoadSucceeds()
    {
        var answers = new List<object?>();
        _assets.GetSourceASync("", Logo, false, (obj, _, _) => answers.Add(obj), 0, null, 5, false);
        // A failed load gives no null answer: the request stays pending and the load type returns
        // to NONE.
        _world.Frames(20);
        Assert.Empty(answers);
        Assert.Equal(LoadType.NONE, Pool(Logo).SourceLoadType);

        // The waiting callback is answered inside this call, as no frame is stepped before the
        // check.
        Assert.NotNull(_assets.GetSourceSync("image/common", Logo, false));
        Assert.Single(answers);
        Assert.NotNull(answers[0]);
    }

    [Fact]
    public void HandingBackAnObjectWithoutAPoolOnlyLogs()
    {
        // No pool exists under this path, so the node is left untouched and still belongs to the
        // caller.
        var stranger = new Node("stranger");
        _assets.UnuseSource(stranger, "assets/bundle/ui/none.tmpl");
        Assert.Contains("Unuse no pool object name stranger assets/bundle/ui/none.tmpl", _world.EngineErrors);
        Assert.False(stranger.IsDestroyed);
    }
}
