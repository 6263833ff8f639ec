using System.Numerics;
using Tamo.Engine;
using Tamo.Engine.Raylib;

namespace Tamo.Window.Tests.Rendering;

/// <summary>Drives a booted UI in the test window as a player would, and takes its picture once it has settled.</summary>
internal static class SettledFrames
{
    /// <summary>
    /// Moves the pointer away from the controls, steps long enough for their colour transitions to settle,
    /// then draws and saves the frame.
    /// </summary>
    public static Screenshot Shoot(string path)
    {
        InputState.SetPointerPosition(new Vector2(1, 1));
        for (int i = 0; i < 30; i++)
            GameLoop.Step(1f / 60);
        for (int i = 0; i < 3; i++)
            RaylibRenderer.DrawFrame([.. RenderFrame.AllLists], Gui.Commands, i == 2 ? path : null);
        return Screenshot.Load(path);
    }

    /// <summary>A press and release at a point given from the top left of a window <paramref name="height"/> high.</summary>
    public static void Click(Vector2 at, int height)
    {
        InputState.SetPointerPosition(new Vector2(at.X, height - at.Y));
        GameLoop.Step(1f / 60);
        InputState.SetMouseButton(MouseButton.Left, true);
        GameLoop.Step(1f / 60);
        InputState.SetMouseButton(MouseButton.Left, false);
        GameLoop.Step(1f / 60);
    }
}
