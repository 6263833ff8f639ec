namespace Tamo.Engine.Raylib;

/// <summary>
/// An engine host in a native window: the <see cref="EngineHost"/> with the window's input polled before each
/// frame, the render frame drawn after it, and sound. Frames are paced at 60 per second on the real clock;
/// on the fake clock (a fixed delta per frame) they run as fast as they are drawn. Disposing quits the engine
/// host first, while the window still holds the drawing context, then closes the window.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private const int FramesPerSecond = 60;
    private readonly bool _ownsWindow;
    private bool _disposed;

    private RaylibHost(EngineHost engine, bool ownsWindow)
    {
        Engine = engine;
        _ownsWindow = ownsWindow;
    }

    /// <summary>Opens the window and starts the host in it.</summary>
    /// <exception cref="InvalidOperationException">no display, the window could not be made, or a host is already running.</exception>
    public static RaylibHost Open(GameLoopOptions options, int width, int height, string title, bool sound = true)
    {
        var engine = EngineHost.ForBackend(options);
        try
        {
            Display.SetSize(width, height);
            RaylibWindow.Open(width, height, title);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
        var host = new RaylibHost(engine, ownsWindow: true);
        Raylib_cs.Raylib.SetTargetFPS(options.FakeClock ? 0 : FramesPerSecond);
        if (sound) Audio.SetDevice(RaylibAudioDevice.Start());
        GameLoop.BeforeFrame += RaylibInput.Poll;
        GameLoop.Render += host.Draw;
        return host;
    }

    /// <summary>The engine host inside the window.</summary>
    public EngineHost Engine { get; }

    /// <summary>Whether the user asked to close the window.</summary>
    public bool CloseRequested => RaylibWindow.CloseRequested;

    /// <summary>The file the next drawn frame is saved to as a PNG, or none; cleared once that frame is drawn.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Why the last screenshot could not be saved, or none.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>Runs one frame (input, steps, drawing) and lets the sound device stream.</summary>
    public void Step()
    {
        Engine.Step();
        Audio.Device.Update();
    }

    private void Draw()
    {
        string? shot = ScreenshotPath;
        ScreenshotPath = null;
        try
        {
            RaylibRenderer.DrawFrame(RenderFrame.AllLists, Gui.Commands, shot);
        }
        catch (IOException e) when (shot != null)
        {
            ScreenshotError = e.Message;
        }
    }

    /// <summary>Quits the engine host (app-quit steps, attached stops, engine reset, sound off), then closes the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Engine.Dispose();
        }
        finally
        {
            if (_ownsWindow) RaylibWindow.Close();
        }
    }
}
