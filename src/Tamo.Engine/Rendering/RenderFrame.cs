using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// What the frame draws, built once per frame in the loop's render step: one draw list per enabled camera
/// (render-texture cameras first, then by depth), the screen overlay filled by the overlay sources, and the
/// debug GUI's commands. The backend executes them in that order; headless runs and tests inspect them.
/// </summary>
public static class RenderFrame
{
    private static readonly List<DrawList> _cameraLists = [];
    private static readonly List<IOverlaySource> _overlaySources = [];
    private static readonly List<Camera> _cameraScratch = [];

    public static IReadOnlyList<DrawList> CameraLists => _cameraLists;

    /// <summary>Screen-space quads drawn after every camera.</summary>
    public static DrawList Overlay { get; } = new();

    /// <summary>The camera lists, then the overlay.</summary>
    public static IEnumerable<DrawList> AllLists
    {
        get
        {
            foreach (var l in _cameraLists) yield return l;
            yield return Overlay;
        }
    }

    public static void AddOverlaySource(IOverlaySource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_overlaySources.Contains(source)) _overlaySources.Add(source);
    }

    public static void RemoveOverlaySource(IOverlaySource source) => _overlaySources.Remove(source);

    /// <summary>Builds this frame's lists: call it in <see cref="GameLoop.Render"/>, after the late-frame steps.</summary>
    public static void Build()
    {
        _cameraLists.Clear();
        _cameraScratch.Clear();
        _cameraScratch.AddRange(Camera.AllCameras);
        // Stable: equal depths keep the order the cameras were enabled in.
        var ordered = _cameraScratch.Select((c, i) => (c, i))
            .OrderBy(p => p.c.TargetTexture == null ? 1 : 0).ThenBy(p => p.c.Depth).ThenBy(p => p.i);
        foreach (var (camera, _) in ordered)
            if (camera.PixelWidth > 0 && camera.PixelHeight > 0) _cameraLists.Add(camera.BuildDrawList());
        _cameraScratch.Clear();

        Overlay.Clear();
        foreach (var source in _overlaySources.ToArray())
        {
            try { source.SubmitOverlay(Overlay); }
            catch (Exception e) { EngineLog.Exception(e); }
        }

        Gui.BeginFrame(PointerForGui());
        GameLoop.DrawGui();
    }

    /// <summary>Installs <see cref="Build"/> into the loop's render step (again after every loop reset).</summary>
    public static void Install() => GameLoop.Render += Build;

    /// <summary>Forgets the lists and overlay sources, for tests and restarts.</summary>
    public static void Reset()
    {
        _cameraLists.Clear();
        _overlaySources.Clear();
        Overlay.Clear();
        Gui.Reset();
    }

    // Touches count from the bottom-left; the debug GUI from the top-left.
    private static GuiPointer PointerForGui()
    {
        var p = InputState.PointerPosition;
        return new GuiPointer(new Vector2(p.X, Display.Height - p.Y),
            InputState.GetMouseButton(MouseButton.Left),
            InputState.GetMouseButtonDown(MouseButton.Left),
            InputState.GetMouseButtonUp(MouseButton.Left));
    }
}
