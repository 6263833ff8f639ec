using Tamo.Engine;

namespace Tamo.Window.Tests.Rendering;

/// <summary>The engine host a UI drawing test runs in, sized to the shared test window, and its end.</summary>
internal static class UiWindowState
{
    private static EngineHost? _host;

    /// <summary>A fresh headless host on the fake clock, with the screen sized to the test window.</summary>
    public static EngineHost Begin()
    {
        _host = EngineHost.Headless();
        Display.SetSize(WindowFixture.Width, WindowFixture.Height);
        return _host;
    }

    public static void End()
    {
        _host?.Dispose();
        _host = null;
    }
}
