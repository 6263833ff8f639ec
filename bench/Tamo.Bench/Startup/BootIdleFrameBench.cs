using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Bench.Startup;

/// <summary>
/// One headless frame of the real boot scene once the game has started and gone idle: the start-up
/// driver's registry step (game socket delivery, the dispatcher's drain, the socket manager pass, the
/// timers), the start-up controller's back-key and touch handling, the stage-life hub with one Lua
/// per-frame callback, the Lua tick, the frame-rate counter and console, the asset manager's paced
/// delivery and release passes, and the downloader with nothing queued. The entry script installs the
/// callbacks and two repeating timers, one with a text parameter and one without, so timers fire on some of the measured frames. The platform is
/// Android so the back-key check runs, and the pointer rests on the screen as touch 0. With
/// <see cref="ConsoleShown"/> the debug console's frame-rate window is drawn too, as a build showing the log does.
/// The goal is 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class BootIdleFrameBench
{
    private const string StartLua = """
        local modules = CModuleManager.Existing
        modules.EventDispatch.NetEventDeletage = function(name, data) end
        modules.TimeManager.TimerCall = function(name, param) end
        frames = 0
        modules.StageLifeClass:AddUpdate(function(dt) frames = frames + 1 end)
        modules.TimeManager:AddTimer(0, 0.1, 'TICK', 'p')
        modules.TimeManager:AddTimer(0, 0.1, 'NOW', '')
        """;

    private string? _root;

    [Params(false, true)]
    public bool ConsoleShown { get; set; }

    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("tamo-bench-boot-").FullName;
        var assets = Path.Combine(_root, "assets");
        var writable = Path.Combine(_root, "writable");
        var lua = Path.Combine(_root, "lua");
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(assets, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Directory.CreateDirectory(writable);
        Directory.CreateDirectory(Path.Combine(lua, "start"));
        File.WriteAllText(Path.Combine(lua, "start", "start.lua"), StartLua);

        _host = GameShutdown.AttachTo(EngineHost.Headless());
        EngineLog.EchoToConsole = false;
        Folders.ReadOnlyAssets = assets;
        Folders.Writable = writable;
        GameConfig.Instance.AddOverride(new SettingOverride("path", "LuaDevFolder", lua));
        Scenes.AddFileToBuildList(Path.Combine(assets, "scenes", "boot.tree.json"), "boot");
        Scenes.Load(Scenes.BootSceneIndex);

        // The shipped files are read off the main thread, so start-up takes real time as well as frames.
        _host.StepUntil(() => Node.FindAnyComponent<GameLua>()?.Lua?.LuaEnv != null, "the boot scene to start", 60);
        InputState.Platform = Platform.Android;
        InputState.SetPointerPosition(new System.Numerics.Vector2(400, 300));
        if (DebugConsole.Instance != null)
            DebugConsole.Instance.IsActive = ConsoleShown;
        // Warm: the first timer firings, a Lua tick, the release passes and the frame-rate intervals.
        for (int i = 0; i < 600; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (_root != null)
            Directory.Delete(_root, true);
    }

    [Benchmark]
    public void Frame()
    {
        GameLoop.Step(1f / 60f);
        if (!ConsoleShown)
            return;
        // Headless there is no render step, so the debug drawing runs here, as the renderer would run it.
        Gui.BeginFrame(default);
        GameLoop.DrawGui();
    }
}
