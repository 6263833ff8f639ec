using System.Text;
using Tamo.ContentTool;
using Tamo.Engine;

namespace Tamo.Framework.Tests.Startup;

/// <summary>
/// Restart of the shipped boot scene: what each teardown step leaves behind at the moment the next one runs,
/// and that the next run starts on new objects without threads left over from the old one.
/// </summary>
public sealed class RestartTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tamo-restart-" + Guid.NewGuid().ToString("N"));
    private ContentServer _server = null!;
    private BootRun? _run;

    public async Task InitializeAsync()
    {
        string content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "ui"));
        File.WriteAllText(Path.Combine(content, "ui/ui_main.tmpl"), Encoding.UTF8.GetString(Bundles.BundleWorld.TemplateBytes("ui_main")));
        File.WriteAllText(Path.Combine(content, "bundles.json"), """
            { "bundles": [ { "name": "ui/main", "folder": "ui", "assetPrefix": "assets/bundle/ui/" } ],
              "preload": ["ui/main"] }
            """);
        new ContentBuilder(TextWriter.Null).Build(content, Path.Combine(_root, "out"), null);
        _server = await ContentServer.StartAsync(Path.Combine(_root, "out"), 0);
    }

    public async Task DisposeAsync()
    {
        TeardownProbe.Destroyed = null;
        _run?.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// What the teardown has done so far, read off the objects of the run being torn down: the boot scene's
    /// reload creates new singletons in the same frame, so "freed" means the old one is no longer the current one.
    /// </summary>
    private sealed record Teardown(bool DownloadInFlight, bool LoaderDisposed, bool RegistryFreed, bool LogFreed,
        bool HttpFreed, bool DriverEnabled, bool RootDestroyed, bool NewRunStarted);

    private sealed class OldRun(GameLua driver, CAssetLoadManager loader, CRoot root, Func<bool> downloadInFlight)
    {
        public readonly GameLua Driver = driver;
        public readonly CModuleManager Modules = CModuleManager.Existing!;
        public readonly LogService Log = LogService.Instance;
        public readonly Thread LogThread = LogService.Instance.LogThread!;
        public readonly CHttpHelper Http = CSingleInstance<CHttpHelper>.Instance;
        public readonly CHttpRequest HttpRequest = CGoSingleton<CHttpRequest>.Instance(null);

        public Teardown Now() => new(
            downloadInFlight(),
            loader.VersionManager == null,
            CModuleManager.Existing != Modules,
            !LogService.HasInstance || LogService.Instance != Log,
            (!CSingleInstance<CHttpHelper>.HasInstance || CSingleInstance<CHttpHelper>.Instance != Http) && HttpRequest.IsDestroyed,
            Driver.Enabled,
            root.IsDestroyed,
            Node.FindAnyComponent<GameLua>() is { } any && any != Driver);
    }

    private static void StepFrames(int frames, float delta)
    {
        for (var i = 0; i < frames; i++)
            GameLoop.Step(delta);
    }

    [Fact]
    public void A_restart_stops_the_running_download_first_and_tears_down_in_order_before_the_boot_scene_reloads()
    {
        // The bundle's body stops after 20 bytes and the connection stays open: the download is caught mid-file.
        _server.AddFault(FaultRule.Parse("ui/main_*:stall=20"));
        _run = new BootRun($"[app settings]\nASSET_URL={_server.BaseAddress}\n");
        string? partial = null;
        BootRun.StepUntil(() =>
        {
            partial = Directory.GetFiles(Folders.Writable, "*.downloading", SearchOption.AllDirectories).FirstOrDefault();
            return partial != null;
        }, "the partly downloaded bundle");
        var target = partial![..^".downloading".Length];

        var driver = BootRun.Driver;
        var old = new OldRun(driver, driver.GameStart!.AssetLoaderManager!, CRoot.Root!, () => File.Exists(partial));
        Assert.Equal(new Teardown(true, false, false, false, false, true, false, false), old.Now());

        var probe = new Node("teardown probe");
        probe.AddComponent<TeardownProbe>();
        CRoot.AddChild(probe);
        Teardown? atRootDestruction = null;
        TeardownProbe.Destroyed = () => atRootDestruction = old.Now();

        driver.RestartGame();
        _server.ClearFaults();
        // The aborted transfer hands its handler back on the main thread, which discards the partial file as
        // for any broken transfer; frames of no game time keep the one-second wait from running out meanwhile.
        BootRun.StepUntil(() => !File.Exists(partial), "the partial file to be discarded", delta: 0f);
        Assert.Equal(new Teardown(false, false, false, false, false, true, false, false), old.Now());

        // Everything else waits a second of real time.
        StepFrames(9, 0.1f);
        Assert.Equal(new Teardown(false, false, false, false, false, true, false, false), old.Now());
        Assert.False(File.Exists(target));

        StepFrames(2, 0.1f);
        Assert.Equal(new Teardown(false, true, true, true, true, false, true, false), atRootDestruction);
        Assert.Null(old.Driver.GameStart);
        Assert.True(old.LogThread.Join(TimeSpan.FromSeconds(5)), "the old logging thread kept running");

        // The boot scene loaded again and its start-up fetches the bundle afresh, this time whole.
        _run.StepUntilStarted();
        Assert.True(old.Now().NewRunStarted);
        Assert.True(File.Exists(target));
        Assert.NotSame(old.Modules, CModuleManager.Existing);
    }

    [Fact]
    public void A_restart_from_lua_runs_every_stage_again_on_new_objects_without_leftover_threads()
    {
        var socketThreads = OurThreads.Count("CSocketThread");
        var logThreads = OurThreads.Count("LogService");
        var httpThreads = OurThreads.Count("CHttpHelper");
        _run = new BootRun(startLua: """
            print('start.start ran')
            CModuleManager.Existing.EventDispatch.NetEventDeletage = function(name)
              if name == 'RESTART' then Node.FindByPath('CRoot'):GetComponent(GameLua):RestartGame() end
            end
            """);
        _run.StepUntilStarted();
        _run.WaitForLogLine("start.start ran");
        OurThreads.WaitFor("CSocketThread", socketThreads + 1);
        OurThreads.WaitFor("LogService", logThreads + 1);

        var driver = BootRun.Driver;
        var old = new OldRun(driver, driver.GameStart!.AssetLoaderManager!, CRoot.Root!, () => false);
        var oldAlert = old.Modules.Alert!;
        var oldConsole = DebugConsole.Instance;
        var replied = false;
        old.Http.AsynWebRequest(_server.BaseAddress + "preload.byte", null, CHttpHelper.HTTP_GET, 5, (_, _) => replied = true);
        BootRun.StepUntil(() => replied, "the HTTP reply");
        OurThreads.WaitFor("CHttpHelper", httpThreads + 1);
        var ticks = 0;
        old.Modules.TimeManager!.TimerCall = (_, _) => ticks++;
        old.Modules.TimeManager.AddTimer(0, 0.05f, "tick", "");

        old.Modules.EventDispatch!.PassToNet("RESTART", null);
        StepFrames(9, 0.1f);
        Assert.True(ticks > 0, "the timer never fired before the teardown");
        Assert.Same(old.Modules, CModuleManager.Existing);

        StepFrames(2, 0.1f);
        Assert.Equal(new Teardown(false, true, true, true, true, false, true, false), old.Now() with { NewRunStarted = false });
        Assert.True(old.Now().NewRunStarted);
        Assert.Null(old.Modules.EventDispatch);
        Assert.Null(old.Modules.TimeManager);
        Assert.Null(old.Modules.GameSocket);
        Assert.Null(old.Modules.GameLanguage);
        // The boot scene's reload already started the next run's logging thread, after the teardown joined the
        // old one, so two threads never wrote the log at once; the socket thread comes later.
        Assert.False(old.LogThread.IsAlive, "the old logging thread still ran when the next one started");
        OurThreads.WaitFor("LogService", logThreads + 1);
        // The framework does not wait for the old socket and HTTP threads; the test does, then counts.
        Assert.True(old.Modules.SocketThread!.Stopped.Wait(TimeSpan.FromSeconds(5)), "the old socket thread kept running");
        Assert.True(old.Http.Stopped.Wait(TimeSpan.FromSeconds(5)), "the old HTTP thread kept running");
        OurThreads.WaitFor("CSocketThread", socketThreads);
        OurThreads.WaitFor("CHttpHelper", httpThreads);

        var ticksAtTeardown = ticks;
        _run.StepUntilStarted();
        _run.WaitForLogLine("start.start ran", times: 2);
        var modules = CModuleManager.Existing!;
        Assert.NotSame(old.Modules, modules);
        Assert.NotSame(old.Modules.SocketThread, modules.SocketThread);
        Assert.NotSame(oldConsole, DebugConsole.Instance);
        Assert.NotSame(oldAlert, modules.Alert);
        Assert.False(modules.Alert!.IsDestroyed);
        Assert.Single(Scenes.Loaded, s => s.Name == "boot");
        Assert.Equal(ticksAtTeardown, ticks);
        OurThreads.WaitFor("CSocketThread", socketThreads + 1);
        OurThreads.WaitFor("LogService", logThreads + 1);
        var lines = _run.WaitForLogLine("---------StartLua------4", times: 2);
        Assert.Equal(2, lines.Count(l => l.EndsWith(" : ---------startgame------finish", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_restart_asked_for_while_the_game_is_paused_still_happens()
    {
        _run = new BootRun();
        _run.StepUntilStarted();
        var old = CModuleManager.Existing!;
        Clock.TimeScale = 0f;
        try
        {
            BootRun.Driver.RestartGame();
            StepFrames(11, 0.1f);
            Assert.NotSame(old, CModuleManager.Existing);
            _run.StepUntilStarted();
        }
        finally
        {
            Clock.TimeScale = 1f;
        }
    }

    [Fact]
    public void A_second_restart_call_before_the_first_ends_leaves_the_next_run_alone()
    {
        _run = new BootRun();
        _run.StepUntilStarted();
        var driver = BootRun.Driver;
        var old = CModuleManager.Existing!;
        driver.RestartGame();
        StepFrames(3, 0.1f);
        driver.RestartGame();
        StepFrames(15, 0.1f);
        _run.StepUntilStarted();
        StepFrames(15, 0.1f);
        var modules = CModuleManager.Existing!;
        Assert.NotSame(old, modules);
        Assert.NotNull(modules.EventDispatch);
        Assert.NotNull(modules.TimeManager);
        Assert.True(LogService.Instance.LogThread!.IsAlive);
        Assert.False(CRoot.Root!.IsDestroyed);
        Assert.Single(Scenes.Loaded, s => s.Name == "boot");
    }
}

/// <summary>Sits under the root and reports the moment the root is destroyed.</summary>
public sealed class TeardownProbe : Component
{
    public static Action? Destroyed;

    protected override void OnDestroyed() => Destroyed?.Invoke();
}
