using Tamo.Engine;
using Tamo.Engine.Raylib;
using Tamo.Framework;

namespace Tamo.Game;

/// <summary>
/// Runs the app: an engine host (in a window with input, rendering and sound, or headless), folders and
/// screen from the options, the boot scene, and the frame loop until the window closes, the game quits or
/// the frame count is reached; then the host's one shutdown. Returns the process exit code.
/// </summary>
public sealed class GameApp(AppOptions options)
{
    public const int ExitOk = 0;
    public const int ExitStartFailed = 1;
    public const int ExitCrashed = 3;
    public const int ExitScreenshotFailed = 4;

    private EngineHost? _engine;
    private RaylibHost? _window;
    private LuaDevReload? _devReload;

    public int Run()
    {
        if (!Prepare(out string? error))
        {
            Console.Error.WriteLine($"Tamo: {error}");
            return ExitStartFailed;
        }
        try
        {
            StartHost();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Tamo: cannot start: {e.Message}");
            return ExitStartFailed;
        }
        try
        {
            if (!Configure(out error))
            {
                Console.Error.WriteLine($"Tamo: {error}");
                return ExitStartFailed;
            }
            // A boot scene that fails to build (logged by the scene loader) is a failed start, not a crash mid-game.
            Scenes.Load(Scenes.BootSceneIndex);
            if (Scenes.GetLoadedScene(BootScene.Name) == null)
            {
                Console.Error.WriteLine($"Tamo: cannot start: the boot scene {BootScene.FilePath} did not load");
                return ExitStartFailed;
            }
            try
            {
                RunFrames();
                return ScreenshotSaved() ? ExitOk : ExitScreenshotFailed;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Tamo: stopped by an error: {e}");
                return ExitCrashed;
            }
        }
        finally
        {
            _devReload?.Dispose();
            if (_window != null) _window.Dispose();
            else _engine?.Dispose();
        }
    }

    // Checked and applied before any window opens, so a wrong switch does not flash one. The settings are
    // the framework's and outlive the engine's reset as the host starts; folders and fonts come after it.
    private bool Prepare(out string? error)
    {
        error = null;
        if (options.AssetsDir != null && !Directory.Exists(options.AssetsDir))
        {
            error = $"--assets: no such folder: {options.AssetsDir}";
            return false;
        }
        if (options.DataDir != null)
        {
            try
            {
                // Made now, so a bad path fails here and not mid-game.
                Directory.CreateDirectory(options.DataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = $"--data: cannot use {options.DataDir}: {e.Message}";
                return false;
            }
        }
        foreach (var setting in options.Settings)
            GameConfig.Instance.AddOverride(setting);
        return options.DevFolder == null || ConfigureDevMode(options.DevFolder, out error);
    }

    // A wrong folder must stop the start: falling back to the bundles would run scripts other than the ones being edited.
    private bool ConfigureDevMode(string folder, out string? error)
    {
        error = null;
        string full = Path.GetFullPath(folder);
        string entry = Path.Combine(full, GameLua.EntryModule.Replace('.', Path.DirectorySeparatorChar) + ".lua");
        if (!Directory.Exists(full))
            error = $"--dev: no such folder: {full} (give the folder of Lua sources, like content/lua)";
        else if (!File.Exists(entry))
            error = $"--dev: {full} is not a folder of Lua sources: it has no {Path.GetRelativePath(full, entry)} (the entry module {GameLua.EntryModule})";
        if (error != null) return false;
        GameConfig.Instance.AddOverride(new SettingOverride("path", "LuaDevFolder", full));
        TerminalEcho.DevelopmentMode = true;
        _devReload = new LuaDevReload(full);
        Console.Error.WriteLine($"Tamo: development mode: Lua from {full}; saving a file there restarts the Lua side");
        return true;
    }

    private void StartHost()
    {
        var loop = new GameLoopOptions
        {
            FakeClock = options.FixedDt != null,
            FakeFrameDelta = options.FixedDt ?? 1f / 60f,
        };
        if (options.Headless)
        {
            _engine = EngineHost.Headless(loop);
            Display.SetSize(options.Width, options.Height);
        }
        else
        {
            // A file left from an earlier run must not pass for this run's screenshot.
            if (options.Screenshot != null && File.Exists(options.Screenshot)) File.Delete(options.Screenshot);
            _window = RaylibHost.Open(loop, options.Width, options.Height, "Tamo");
            _engine = _window.Engine;
        }
        GameShutdown.AttachTo(_engine);
        if (_devReload != null) GameLoop.BeforeFrame += _devReload.Poll;
    }

    private bool Configure(out string? error)
    {
        error = null;
        if (options.AssetsDir != null) Folders.ReadOnlyAssets = options.AssetsDir;
        if (options.DataDir != null) Folders.Writable = options.DataDir;
        // The shipped texts are Chinese and the shipped font has no CJK glyphs.
        try
        {
            CjkFallbackFont.Install(options.CjkFont);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = $"--cjk-font: {e.Message}";
            return false;
        }
        return BootScene.Register(out error);
    }

    // The loop's hooks log their errors and go on, so whether the file came out is checked here.
    private bool ScreenshotSaved()
    {
        if (options.Screenshot == null) return true;
        if (_window is { ScreenshotError: null } && File.Exists(options.Screenshot)) return true;
        Console.Error.WriteLine($"Tamo: the screenshot {options.Screenshot} was not saved: {_window?.ScreenshotError ?? "the last frame was not drawn"}");
        return false;
    }

    private void RunFrames()
    {
        var times = options.FrameTimes != null ? new List<double>() : null;
        var watch = new System.Diagnostics.Stopwatch();
        try
        {
            for (int frame = 1; ; frame++)
            {
                bool last = frame == options.Frames;
                watch.Restart();
                if (_window != null)
                {
                    if (last) _window.ScreenshotPath = options.Screenshot;
                    _window.Step();
                }
                else
                {
                    _engine!.Step();
                }
                times?.Add(watch.Elapsed.TotalMilliseconds);
                if (last || GameLoop.IsQuitRequested || (_window?.CloseRequested ?? false)) return;
            }
        }
        finally
        {
            if (times != null) WriteFrameTimes(options.FrameTimes!, times);
        }
    }

    private static void WriteFrameTimes(string path, List<double> times)
    {
        try
        {
            File.WriteAllLines(path, times.Select(t => t.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tamo: the frame times were not written to {path}: {e.Message}");
        }
    }
}
