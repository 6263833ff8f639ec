using Tamo.Engine;

namespace Tamo.Window.Tests.Rendering;

/// <summary>The engine state a UI drawing test starts from in the shared window, and its teardown.</summary>
internal static class UiWindowState
{
    /// <summary>A fresh loop on the fake clock and an empty frame and UI, sized to the test window.</summary>
    public static void Begin()
    {
        GameLoop.Init(new GameLoopOptions { FakeClock = true });
        RenderFrame.Reset();
        UiSystem.Reset();
        Display.SetSize(WindowFixture.Width, WindowFixture.Height);
        RenderFrame.Install();
    }

    public static void End()
    {
        GameLoop.Reset();
        RenderFrame.Reset();
        UiSystem.Reset();
    }
}
