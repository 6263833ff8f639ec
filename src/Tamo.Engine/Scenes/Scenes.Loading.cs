namespace Tamo.Engine;

// The build list and scene loading.
public static partial class Scenes
{
    /// <summary>The index of the boot scene, the first scene the app loads.</summary>
    public const int BootSceneIndex = 0;

    private static readonly List<BuildListEntry> _buildList = [];
    private static readonly List<SceneLoadOp> _loading = [];
    private static readonly List<(BuildListEntry Entry, SceneLoadMode Mode)> _deferredLoads = [];
    private static readonly List<ISceneSource> _sources = [];
    private static readonly List<Scene> _deferredUnloads = [];
    private static Scene? _building;

    /// <summary>The number of scenes in the build list.</summary>
    public static int BuildListCount => _buildList.Count;

    /// <summary>Adds a scene whose nodes are made by <paramref name="build"/>; returns its build index.</summary>
    public static int AddToBuildList(string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return AddEntry(name, build, null);
    }

    /// <summary>
    /// Adds a scene stored as a tree file; its name is the file name without ".tree.json" unless given.
    /// The file is read when the scene loads, so a bad file fails that load (logged) and not the build list.
    /// </summary>
    public static int AddFileToBuildList(string treeFilePath, string? name = null)
    {
        string fileName = System.IO.Path.GetFileName(treeFilePath);
        name ??= fileName.EndsWith(NodeTreeFile.Extension, StringComparison.OrdinalIgnoreCase)
            ? fileName[..^NodeTreeFile.Extension.Length]
            : System.IO.Path.GetFileNameWithoutExtension(fileName);
        NodeTree? tree = null;
        return AddEntry(name, () =>
        {
            var t = tree ?? NodeTreeFile.Load(treeFilePath);
            tree = null;
            t.Build();
        }, () => tree = NodeTreeFile.Load(treeFilePath));
    }

    internal static int AddEntry(string name, Action build, Action? prepare)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("scene name is empty", nameof(name));
        if (_buildList.Exists(e => e.Name == name)) throw new ArgumentException($"scene \"{name}\" is already in the build list", nameof(name));
        int index = _buildList.Count;
        _buildList.Add(new BuildListEntry(index, name, build, prepare));
        return index;
    }

    /// <summary>Adds a source asked for scenes by name that the build list does not have (latest first).</summary>
    public static void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_sources.Contains(source)) _sources.Insert(0, source);
    }

    /// <summary>Stops asking <paramref name="source"/> for scenes.</summary>
    public static void RemoveSource(ISceneSource source) => _sources.Remove(source);

    /// <summary>The build index of a scene by name, or -1.</summary>
    public static int GetBuildIndex(string name) => _buildList.FindIndex(e => e.Name == name);

    /// <summary>The name of build list entry <paramref name="index"/>; empty when there is none.</summary>
    public static string GetBuildListName(int index) => index >= 0 && index < _buildList.Count ? _buildList[index].Name : "";

    /// <summary>The loaded scene of that name, or none.</summary>
    public static Scene? GetLoadedScene(string name) => _loaded.Find(s => s.Name == name);

    /// <summary>
    /// Loads a scene of the build list. Outside a frame the load happens now; during a frame it happens at the
    /// end of that frame, so the steps running now never see their scene vanish under them.
    /// </summary>
    public static void Load(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single) => LoadEntry(Entry(buildIndex), mode);

    /// <summary>Loads the scene of that name now (outside a frame) or at the end of the frame.</summary>
    public static void Load(string name, SceneLoadMode mode = SceneLoadMode.Single) => LoadEntry(Entry(name), mode);

    /// <summary>Loads a scene over the next frames; see <see cref="SceneLoadOp"/>.</summary>
    public static SceneLoadOp LoadAsync(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single) => StartAsync(Entry(buildIndex), mode);

    /// <summary>Loads the scene of that name over several frames.</summary>
    public static SceneLoadOp LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single) => StartAsync(Entry(name), mode);

    /// <summary>
    /// Destroys a loaded scene's nodes and removes it: now outside a frame, at the end of the frame during one.
    /// Returns false when the scene is not loaded or is the only loaded scene.
    /// </summary>
    public static bool Unload(Scene scene)
    {
        if (!scene.IsLoaded || !_loaded.Contains(scene)) return false;
        if (_loaded.Count - _deferredUnloads.Count <= 1)
        {
            EngineLog.Warn($"cannot unload {scene.Name}: it is the only loaded scene");
            return false;
        }
        if (GameLoop.InFrame)
        {
            if (!_deferredUnloads.Contains(scene)) _deferredUnloads.Add(scene);
        }
        else RemoveScene(scene);
        return true;
    }

    /// <summary>Unloads the first loaded scene with this name.</summary>
    public static bool Unload(string name) => GetLoadedScene(name) is { } scene && Unload(scene);

    /// <summary>Makes <paramref name="scene"/> the scene new root nodes go to.</summary>
    public static void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !_loaded.Contains(scene)) throw new ArgumentException($"scene {scene.Name} is not loaded", nameof(scene));
        _active = scene;
    }

    /// <summary>The scene a root node goes to while a scene builds, or null.</summary>
    internal static Scene? Building => _building;

    internal static void Pump()
    {
        for (int i = 0; i < _loading.Count; i++)
        {
            if (_loading[i].Pump())
            {
                _loading.RemoveAt(i);
                i--;
            }
        }
    }

    /// <summary>Runs the unloads and loads asked for during the frame that just ended.</summary>
    internal static void RunDeferredLoads()
    {
        for (int i = 0; i < _deferredUnloads.Count; i++)
            if (_deferredUnloads[i].IsLoaded) RemoveScene(_deferredUnloads[i]);
        _deferredUnloads.Clear();
        for (int i = 0; i < _deferredLoads.Count; i++) LoadNow(_deferredLoads[i].Entry, _deferredLoads[i].Mode);
        _deferredLoads.Clear();
    }

    /// <summary>Loads a scene now; when its data cannot be read the loaded scenes stay as they are and the error is logged.</summary>
    internal static Scene? LoadNow(BuildListEntry entry, SceneLoadMode mode, bool prepared = false)
    {
        if (!prepared && TryPrepare(entry) is { } error)
        {
            EngineLog.Error(error);
            return null;
        }
        if (mode == SceneLoadMode.Single)
            foreach (var old in _loaded.ToArray()) RemoveScene(old);
        var scene = new Scene(entry.Name, entry.Index);
        _loaded.Add(scene);
        // An additive load leaves the active scene as it was.
        if (mode == SceneLoadMode.Single || _active == null) _active = scene;
        var outer = _building;
        _building = scene;
        try { entry.Build(); }
        catch (Exception e) { EngineLog.Exception(e); }
        finally { _building = outer; }
        // Every node is in place with its values before the first creation step runs.
        foreach (var root in scene._roots.ToArray()) root.Release();
        // Roots the scene's code kept across scenes while it was building wait no longer either.
        if (_keep != null)
            foreach (var root in _keep._roots.ToArray()) root.Release();
        return scene;
    }

    /// <summary>Reads the scene's data; returns the error text, or null.</summary>
    internal static string? TryPrepare(BuildListEntry entry)
    {
        try
        {
            entry.Prepare();
            return null;
        }
        catch (NodeTreeException e)
        {
            return $"scene {entry.Name} not loaded: {e.Message}";
        }
    }

    private static void LoadEntry(BuildListEntry entry, SceneLoadMode mode)
    {
        if (GameLoop.InFrame) _deferredLoads.Add((entry, mode));
        else LoadNow(entry, mode);
    }

    private static SceneLoadOp StartAsync(BuildListEntry entry, SceneLoadMode mode)
    {
        var op = new SceneLoadOp(entry, mode);
        _loading.Add(op);
        return op;
    }

    private static void RemoveScene(Scene scene)
    {
        scene.DestroyAll();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene) _active = _loaded.Count > 0 ? _loaded[^1] : null;
    }

    private static BuildListEntry Entry(int index) =>
        index >= 0 && index < _buildList.Count
            ? _buildList[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"no scene {index} in the build list ({_buildList.Count} scenes)");

    /// <summary>A build list entry by name, else one made from the first scene source that has the scene.</summary>
    private static BuildListEntry Entry(string name)
    {
        if (_buildList.Find(e => e.Name == name) is { } entry) return entry;
        foreach (var source in _sources)
        {
            if (source.FindScene(name) is { } tree)
                return new BuildListEntry(-1, name, () => tree.Build());
        }
        throw new ArgumentException($"no scene \"{name}\" in the build list or a scene source", nameof(name));
    }
}
