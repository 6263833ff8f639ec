using Tamo.Engine;
using Tamo.Engine.Raylib;

namespace Tamo.Window.Tests.Rendering;

/// <summary>One 320 x 240 window shared by the drawing tests (raylib has one window per process).</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"tamo-window-{Environment.ProcessId}");

    public WindowFixture()
    {
        if (RaylibWindow.UnavailableReason() != null) return;
        Directory.CreateDirectory(_folder);
        RaylibWindow.Open(Width, Height, "Tamo window tests");
    }

    /// <summary>Draws the lists (and GUI) for a few frames and returns the last frame as read back from its PNG.</summary>
    public Screenshot Draw(IReadOnlyList<DrawList> lists, IReadOnlyList<GuiCommand>? gui = null)
    {
        string path = Path.Combine(_folder, $"shot-{Guid.NewGuid():N}.png");
        // The first frames after a change may still show the old picture on some drivers.
        for (int i = 0; i < 3; i++) RaylibRenderer.DrawFrame(lists, gui, i == 2 ? path : null);
        var shot = Screenshot.Load(path);
        File.Delete(path);
        return shot;
    }

    public void Dispose()
    {
        RaylibWindow.Close();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
