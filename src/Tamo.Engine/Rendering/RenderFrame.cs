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
    private static readonly List<IOverlaySource> _sourceScratch = [];
    private static readonly List<DrawList> _allLists = [];

    /// <summary>This frame's camera lists, in drawing order.</summary>
    public static IReadOnlyList<DrawList> CameraLists => _cameraLists;

    /// <summary>Screen-space quads drawn after every camera.</summary>
    public static DrawList Overlay { get; } = new();

    /// <summary>The camera lists, then the overlay: what the backend draws, in order.</summary>
    public static IReadOnlyList<DrawList> AllLists => _allLists;

    /// <summary>Makes <paramref name="source"/> add quads to the overlay every frame.</summary>
    public static void AddOverlaySource(IOverlaySource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_overlaySources.Contains(source)) _overlaySources.Add(source);
    }

    /// <summary>Stops <paramref name="source"/> adding quads to the overlay.</summary>
    public static void RemoveOverlaySource(IOverlaySource source) => _overlaySources.Remove(source);

    /// <summary>Builds this frame's lists: call it in <see cref="GameLoop.Render"/>, after the late-frame steps.</summary>
    public static void Build()
    {
        _cameraLists.Clear();
        _cameraScratch.Clear();
        _cameraScratch.AddRange(Camera.AllCameras);
        // Insertion sort: stable, so equal depths keep the order the cameras were enabled in; allocates nothing.
        for (int i = 1; i < _cameraScratch.Count; i++)
        {
            var c = _cameraScratch[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(_cameraScratch[j], c)) { _cameraScratch[j + 1] = _cameraScratch[j]; j--; }
            _cameraScratch[j + 1] = c;
        }
        foreach (var camera in _cameraScratch)
            if (camera.PixelWidth > 0 && camera.PixelHeight > 0) _cameraLists.Add(camera.BuildDrawList());
        _cameraScratch.Clear();

        Overlay.Clear();
        // A copy, so a source may add or remove sources while submitting.
        _sourceScratch.AddRange(_overlaySources);
        foreach (var source in _sourceScratch)
        {
            try { source.SubmitOverlay(Overlay); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        _sourceScratch.Clear();

        _allLists.Clear();
        _allLists.AddRange(_cameraLists);
        _allLists.Add(Overlay);

        Gui.BeginFrame(PointerForGui());
        GameLoop.DrawGui();
    }

    /// <summary>Installs <see cref="Build"/> into the loop's render step; the host does this as it starts.</summary>
    internal static void Install() => GameLoop.Render += Build;

    /// <summary>Forgets the lists and overlay sources; part of the host's reset.</summary>
    internal static void Reset()
    {
        _cameraLists.Clear();
        _allLists.Clear();
        _overlaySources.Clear();
        Overlay.Clear();
        Gui.Reset();
    }

    // Render-texture cameras draw before screen cameras; within each, lower depth first.
    private static bool DrawsAfter(Camera a, Camera b)
    {
        int ta = a.TargetTexture == null ? 1 : 0, tb = b.TargetTexture == null ? 1 : 0;
        return ta != tb ? ta > tb : a.Depth > b.Depth;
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
