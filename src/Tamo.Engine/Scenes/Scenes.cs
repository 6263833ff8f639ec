namespace Tamo.Engine;

/// <summary>
/// The loaded scenes. New nodes go to the active scene; nodes kept across scene loads live in a scene of their own.
/// </summary>
public static partial class Scenes
{
    private const string KeepSceneName = "KeepAcrossScenes";

    private static readonly List<Scene> _loaded = [];
    private static Scene? _active;
    private static Scene? _keep;

    /// <summary>The scene new nodes are created in; an empty untitled scene until one is loaded.</summary>
    public static Scene ActiveScene
    {
        get
        {
            if (_active == null)
            {
                _active = new Scene("", -1);
                _loaded.Add(_active);
            }
            return _active;
        }
    }

    /// <summary>The loaded scenes in load order, without the scene of kept nodes.</summary>
    public static IReadOnlyList<Scene> Loaded => _loaded;

    internal static Scene KeepScene => _keep ??= new Scene(KeepSceneName, -1);

    /// <summary>The loaded scenes and the scene of kept nodes.</summary>
    internal static IEnumerable<Scene> AllLoaded()
    {
        foreach (var s in _loaded) yield return s;
        if (_keep != null) yield return _keep;
    }

    internal static void ResetState()
    {
        foreach (var scene in AllLoaded().ToArray()) scene.DestroyAll();
        _loaded.Clear();
        _active = null;
        _keep = null;
        _buildList.Clear();
        _loading.Clear();
        _deferredLoads.Clear();
        _deferredUnloads.Clear();
        _sources.Clear();
        _building = null;
    }
}
