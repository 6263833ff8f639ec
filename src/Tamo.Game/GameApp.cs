using Tamo.Engine;
using Tamo.Engine.Raylib;
using Tamo.Framework;

namespace Tamo.Game;

/// <summary>
/// Runs the app: folders and screen from the options, a window with input, rendering and audio (or none,
/// headless), the boot scene, and the frame loop until the window closes, the game quits or the frame
/// count is reached. Returns the process exit code.
/// </summary>
public sealed class GameApp(AppOptions options)
{
    public const int ExitOk = 0;
    public const int ExitStartFailed = 1;
    public const int ExitCrashed = 3;
    public const int ExitScreenshotFailed = 4;

    private string? _screenshotThisFrame;
    private LuaDevReload? _devReload;
    private string? _screenshotError;

    public int Run()
    {
        if (!Configure(out string? error))
        {
            Console.Error.WriteLine($"Tamo: {error}");
            return ExitStartFailed;
        }
        try
        {
            StartBackend();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Tamo: cannot start: {e.Message}");
            return ExitStartFailed;
        }
        // A boot scene that fails to build (logged by the scene loader) is a failed start, not a crash mid-game.
        Scenes.Load(Scenes.BootSceneIndex);
        if (Scenes.GetLoadedScene(BootScene.Name) == null)
        {
            Console.Error.WriteLine($"Tamo: cannot start: the boot scene {BootScene.FilePath} did not load");
            Stop();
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
        finally
        {
            Stop();
        }
    }

    private bool Configure(out string? error)
    {
        error = null;
        if (options.AssetsDir != null)
        {
            if (!Directory.Exists(options.AssetsDir)) { error = $"--assets: no such folder: {options.AssetsDir}"; return false; }
            Folders.ReadOnlyAssets = options.AssetsDir;
        }
        if (options.DataDir != null)
        {
            try
            {
                Folders.Writable = options.DataDir;
                _ = Folders.Writable; // creates it now, so a bad path fails here and not mid-game
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = $"--data: cannot use {options.DataDir}: {e.Message}";
                return false;
            }
        }
        GameLoop.Init(new GameLoopOptions
        {
            FakeClock = options.FixedDt != null,
            FakeFrameDelta = options.FixedDt ?? 1f / 60f,
        });
        RenderFrame.Reset();
        Display.Reset();
        Display.SetSize(options.Width, options.Height);
        foreach (var setting in options.Settings)
            GameConfig.Instance.AddOverride(setting);
        if (options.DevFolder != null && !ConfigureDevMode(options.DevFolder, out error))
            return false;
        // The shipped texts are Chinese and the shipped font has no CJK glyphs.
        FontFallbacks.Clear();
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

    private void StartBackend()
    {
        GameLoop.Render += RenderFrame.Build;
        if (_devReload != null) GameLoop.BeforeFrame += _devReload.Poll;
        if (options.Headless) return;
        // A file left from an earlier run must not pass for this run's screenshot.
        if (options.Screenshot != null && File.Exists(options.Screenshot)) File.Delete(options.Screenshot);
        RaylibWindow.Open(options.Width, options.Height, "Tamo");
        Raylib_cs.Raylib.SetTargetFPS(60);
        Audio.SetDevice(RaylibAudioDevice.Start());
        GameLoop.BeforeFrame += RaylibInput.Poll;
        GameLoop.Render += Draw;
    }

    private void Draw()
    {
        try
        {
            RaylibRenderer.DrawFrame(RenderFrame.AllLists, Gui.Commands, _screenshotThisFrame);
        }
        catch (IOException e) when (_screenshotThisFrame != null)
        {
            _screenshotError = e.Message;
        }
    }

    // The loop's hooks log their errors and go on, so whether the file came out is checked here.
    private bool ScreenshotSaved()
    {
        if (options.Screenshot == null) return true;
        if (_screenshotError == null && File.Exists(options.Screenshot)) return true;
        Console.Error.WriteLine($"Tamo: the screenshot {options.Screenshot} was not saved: {_screenshotError ?? "the last frame was not drawn"}");
        return false;
    }

    private void RunFrames()
    {
        for (int frame = 1; ; frame++)
        {
            bool last = frame == options.Frames;
            _screenshotThisFrame = last ? options.Screenshot : null;
            GameLoop.Step();
            Audio.Device.Update();
            if (last || GameLoop.IsQuitRequested || RaylibWindow.CloseRequested) return;
        }
    }

    private void Stop()
    {
        _devReload?.Dispose();
        GameLoop.Shutdown();
        Audio.SetDevice(null);
        RaylibWindow.Close();
    }
}
