using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tamo.Engine.Raylib;

/// <summary>The one native window. Keeps <see cref="Display"/> in step with its size.</summary>
public static class RaylibWindow
{
    /// <summary>Whether the window is open.</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>Why no window can be opened here, or none when one can.</summary>
    public static string? UnavailableReason()
    {
        // raylib crashes the process instead of failing when X has no display to connect to.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no display: DISPLAY is not set (run on a desktop, under xvfb-run, or with --headless)";
        return null;
    }

    /// <summary>Opens the window with a drawable area of that size.</summary>
    /// <exception cref="InvalidOperationException">no display, or the window could not be created.</exception>
    public static void Open(int width, int height, string title)
    {
        if (IsOpen) throw new InvalidOperationException("the window is already open");
        if (UnavailableReason() is { } reason) throw new InvalidOperationException(reason);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException($"the window ({width}x{height}) could not be created: no OpenGL 3.3 context");
        // Escape is the game's back key, not a way to close the window.
        RL.SetExitKey(KeyboardKey.Null);
        IsOpen = true;
        Display.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        RaylibInput.Attach(title);
    }

    /// <summary>Whether the user asked to close the window (its close button).</summary>
    public static bool CloseRequested => IsOpen && RL.WindowShouldClose();

    /// <summary>Sets the window's drawable size.</summary>
    public static void Resize(int width, int height)
    {
        if (!IsOpen) return;
        RL.SetWindowSize(width, height);
        Display.SetSize(width, height);
    }

    /// <summary>Takes a size change made by the user into <see cref="Display"/>; call once per frame.</summary>
    public static void TrackSize()
    {
        if (IsOpen && RL.IsWindowResized()) Display.SetSize(Math.Max(1, RL.GetScreenWidth()), Math.Max(1, RL.GetScreenHeight()));
    }

    /// <summary>Closes the window and its graphics context; does nothing when none is open.</summary>
    public static void Close()
    {
        if (!IsOpen) return;
        RaylibInput.Detach();
        RaylibResources.DisposeAll();
        RL.CloseWindow();
        IsOpen = false;
    }
}
