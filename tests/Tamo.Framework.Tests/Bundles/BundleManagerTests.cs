/*
 * Checks how CAssetBundleDataManager loads bundles, counts their uses and frees them after a wait,
 * using one archive on disk and the clock that BundleWorld steps. A registered load enters the
 * bundle in dicBundleData; AddBundleCounter and DelBundleCounter move its count, and reaching zero
 * enters a due time in dicBundleReleaseTime. A due bundle goes when CheckRelease is called, so the
 * tests advance the clock first and call it afterwards.
 */
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Bundles;

public sealed class BundleManagerTests : IDisposable
{
    private readonly BundleWorld _world = new();
    private readonly CAssetBundleDataManager _manager = new();

    public BundleManagerTests()
    {
        _world.Write("bundles/ui/main.ab", BundleWorld.Archive(("assets/bundle/ui/main.tmpl", "main")));
        // Maps ui/main to the archive written above, and ui/none to a path where no file exists.
        _manager.GetBundlePath = name => Path.Combine(_world.Root, "bundles", name + ".ab");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Reads the engine's own list instead of the manager's table, so a second copy, or one left
    /// behind by a release, is seen even when the table looks right.
    /// </summary>
    private int LoadedCopies => Bundle.AllLoaded.Count(b => b.Source.EndsWith("ui/main.ab", StringComparison.Ordinal));

    [Fact]
    public void CountsAndReleaseTimesFollowTheUsesOnTheRealClock()
    {
        Assert.NotNull(_manager.LoadSync("ui/main", true));
        _manager.AddBundleCounter("ui/main");
        _manager.AddBundleCounter("ui/main");

        _manager.DelBundleCounter("ui/main");
        Assert.Equal(1, _manager.GetBundleCounter("ui/main"));
        Assert.Empty(_manager.dicBundleReleaseTime);

        _world.Advance(5);
        _manager.DelBundleCounter("ui/main");
        // The clock moves only when the world steps, so this reads the same time the manager just
        // used and the exact float comparison holds.
        float due = Clock.RealTimeSinceStartup + 20f;
        Assert.Equal(0, _manager.GetBundleCounter("ui/main"));
        Assert.Equal(due, _manager.dicBundleReleaseTime["ui/main"]);

        // In use again before its time: the release is called off.
        _world.Advance(10);
        _manager.AddBundleCounter("ui/main");
        Assert.Empty(_manager.dicBundleReleaseTime);
        _world.Advance(30);
        _manager.CheckRelease(false);
        Assert.NotNull(_manager.GetAssetBundle("ui/main"));

        _manager.DelBundleCounter("ui/main");
        due = _manager.dicBundleReleaseTime["ui/main"];
        // Half a second short of the 20 s wait, so the pass must leave the bundle loaded.
        _world.Advance(19.5f);
        _manager.CheckRelease(false);
        Assert.NotNull(_manager.GetAssetBundle("ui/main"));
        _world.Advance(due - Clock.RealTimeSinceStartup);
        // Rules out float rounding: with the clock exactly on the due time, the next pass shows
        // that a bundle is freed at that moment and not only after it.
        Assert.Equal(due, Clock.RealTimeSinceStartup);
        _manager.CheckRelease(false);
        Assert.Null(_manager.GetAssetBundle("ui/main"));
        Assert.Empty(_manager.dicBundleReleaseTime);
        Assert.Equal(0, LoadedCopies);
    }

    [Fact]
    public void TwoFrameTaskLoadsInOneFrameLoadTheBundleOnce()
    {
        // Both tasks start before a frame is stepped, so the two requests overlap.
        var first = _world.Tasks.StartTask(_manager.CoroutineLoadBundle("ui/main"));
        var second = _world.Tasks.StartTask(_manager.CoroutineLoadBundle("ui/main"));
        _world.StepUntil(() => first.IsDone && second.IsDone);

        Assert.Equal(1, LoadedCopies);
        var bundle = _manager.GetAssetBundle("ui/main");
        Assert.NotNull(bundle);
        Assert.Same(bundle, _manager.LoadSync("ui/main", true));
        // Loading alone is not a use: it neither raises the count nor starts the wait.
        Assert.Equal(0, _manager.GetBundleCounter("ui/main"));
        Assert.Empty(_manager.dicBundleReleaseTime);
    }

    [Fact]
    public void ReleasingACountedBundleKeepsItsCountAndALaterPassOnlyDropsTheTime()
    {
        _manager.LoadSync("ui/main", true);
        _manager.AddBundleCounter("ui/main");
        _manager.ReleaseOneBundle("ui/main");
        Assert.Null(_manager.GetAssetBundle("ui/main"));
        Assert.Equal(1, _manager.GetBundleCounter("ui/main"));
        Assert.Equal(0, LoadedCopies);

        _manager.DelBundleCounter("ui/main");
        // Past the 20 s wait, so a release time held for the bundle that is already gone would be
        // due in this pass.
        _world.Advance(21);
        _manager.CheckRelease(true);
        Assert.Empty(_manager.dicBundleReleaseTime);
        Assert.Empty(_manager.dicBundleData);
    }

    [Fact]
    public void MissingBundlesAndUncountedReleasesOnlyReport()
    {
        // The two ways of loading report differently: the synchronous one logs an engine error
        // with the bundle name, the task a warning with the full path.
        Assert.Null(_manager.LoadSync("ui/none", true));
        Assert.Contains("Not Find AssetBundle path(ui/none)", _world.EngineErrors);

        var task = _world.Tasks.StartTask(_manager.CoroutineLoadBundle("ui/none"));
        _world.StepUntil(() => task.IsDone);
        Assert.True(_world.Logged("warn", "AssetBundle not find =" + Path.Combine(_world.Root, "bundles", "ui/none.ab")));
        Assert.Empty(_manager.dicBundleData);

        _manager.DelBundleCounter("ui/main");
        Assert.Contains("bundle not find ui/main", _world.EngineErrors);
        Assert.Empty(_manager.dicBundleReleaseTime);
    }

    [Fact]
    public void SyncLoadWithoutRegisteringLeavesTheTableAlone()
    {
        var bundle = _manager.LoadSync("ui/main", false);
        Assert.NotNull(bundle);
        Assert.Empty(_manager.dicBundleData);
        // The manager holds no record of this bundle, so the caller has to unload it.
        bundle.Unload(true);
    }
}
