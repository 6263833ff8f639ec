namespace Tamo.Engine;

/// <summary>
/// A loaded bundle archive: named assets decoded on first use and kept until the bundle is unloaded.
/// Loading reads and checks the whole file; a damaged file loads nothing and reports why.
/// </summary>
public sealed class Bundle
{
    private static readonly List<Bundle> _loaded = [];

    private readonly BundleArchive _archive;
    private readonly Dictionary<string, object> _decoded = new(StringComparer.Ordinal);
    private readonly string[] _names;

    /// <summary>The path or name the bundle was loaded from.</summary>
    public string Source { get; }
    /// <summary>False once <see cref="Unload"/> ran.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>The bundles loaded now, in load order.</summary>
    public static IReadOnlyList<Bundle> AllLoaded { get { lock (_loaded) return [.. _loaded]; } }

    internal IAssetResolver Resolver { get; }

    private Bundle(BundleArchive archive, string source)
    {
        _archive = archive;
        Source = source;
        Resolver = new BundleAssetResolver(this);
        _names = [.. archive.Entries.Select(e => e.Name)];
    }

    /// <summary>Loads a bundle file; "jar:file://…!assets/…" names a file of the read-only asset folder.</summary>
    public static Bundle? LoadFromFile(string path)
    {
        var (bundle, error) = Open(path);
        if (bundle == null)
        {
            EngineLog.Error(error!);
            return null;
        }
        return Register(bundle);
    }

    /// <summary>Loads a bundle from archive bytes; <paramref name="source"/> names it in logs. None (and a logged reason) when the bytes are no valid archive.</summary>
    public static Bundle? LoadFromMemory(byte[] data, string source)
    {
        try
        {
            return Register(new Bundle(BundleArchive.Parse(data), source));
        }
        catch (BundleFormatException e)
        {
            EngineLog.Error($"bundle '{source}' cannot be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads and checks the file on a worker thread; the bundle is registered on the main thread when the op completes.</summary>
    public static BundleLoadOp LoadFromFileAsync(string path) => new(Task.Run(() => Open(path)));

    /// <summary>Like <see cref="LoadFromMemory"/>, with the table checked on a worker thread.</summary>
    public static BundleLoadOp LoadFromMemoryAsync(byte[] data, string source) =>
        new(Task.Run(() =>
        {
            try { return ((Bundle?)new Bundle(BundleArchive.Parse(data), source), (string?)null); }
            catch (BundleFormatException e) { return (null, $"bundle '{source}' cannot be loaded: {e.Message}"); }
        }));

    internal static (Bundle? Bundle, string? Error) Open(string path)
    {
        try
        {
            string file = BundlePath.ToFile(path);
            long length = new FileInfo(file).Length;
            if (length > BundleArchiveFormat.MaxFileBytes)
                return (null, $"bundle '{path}' cannot be loaded: {length} bytes is more than a bundle may hold");
            return (new Bundle(BundleArchive.Parse(File.ReadAllBytes(file)), path), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or BundleFormatException)
        {
            return (null, $"bundle '{path}' cannot be loaded: {e.Message}");
        }
    }

    internal static Bundle Register(Bundle bundle)
    {
        lock (_loaded) _loaded.Add(bundle);
        Scenes.AddSource(BundleSceneSource.Instance);
        return bundle;
    }

    /// <summary>The scene entry named by its full asset name or its own name, parsed; null when the bundle has none.</summary>
    internal NodeTree? FindScene(string name)
    {
        if (!IsLoaded)
            return null;
        foreach (var entry in _archive.Entries)
            if (entry.Type == BundleEntryType.Scene && (entry.Name == name || BundleAssetDecoding.AssetName(entry.Name) == name))
                return LoadAsset(entry.Name) as NodeTree;
        return null;
    }

    /// <summary>The full asset names, in the archive's order.</summary>
    public string[] GetAllAssetNames() => [.. _names];

    /// <summary>Whether the bundle holds an asset of that full name.</summary>
    public bool Contains(string name) => IsLoaded && _archive.TryGetEntry(name, out _);

    /// <summary>The entry holds an object tree (a template or a scene).</summary>
    internal bool IsTree(string name) =>
        _archive.TryGetEntry(name, out var entry) && entry.Type is BundleEntryType.Template or BundleEntryType.Scene;

    /// <summary>The named asset, or null when the bundle lacks it, it is not of <paramref name="type"/>, or it cannot be decoded.</summary>
    public object? LoadAsset(string name, Type? type = null)
    {
        if (!IsLoaded)
        {
            EngineLog.Error($"bundle '{Source}' is unloaded; cannot load '{name}'");
            return null;
        }
        if (!_archive.TryGetEntry(name, out var entry))
            return null;
        object? asset = Decode(entry);
        return asset != null && (type == null || type.IsInstanceOfType(asset)) ? asset : null;
    }

    /// <summary>The asset as a <typeparamref name="T"/>; none when missing, of another type or undecodable.</summary>
    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>Loads one asset in the background; the operation's <c>Asset</c> holds it when done.</summary>
    public AssetLoadOp LoadAssetAsync(string name, Type? type = null) => new(this, [name], type);

    /// <summary>Every asset of <paramref name="type"/> (all when null), in the order of <see cref="GetAllAssetNames"/>.</summary>
    public AssetLoadOp LoadAllAssetsAsync(Type? type = null) => new(this, _names, type);

    private object? Decode(in BundleArchiveEntry entry)
    {
        lock (_decoded)
        {
            if (_decoded.TryGetValue(entry.Name, out var done))
                return done;
        }
        object? asset;
        try
        {
            asset = BundleAssetDecoding.Decode(this, entry, _archive.Read(entry));
        }
        catch (Exception e)
        {
            EngineLog.Error($"bundle '{Source}': asset '{entry.Name}' cannot be decoded: {e.Message}");
            return null;
        }
        lock (_decoded)
        {
            if (_decoded.TryGetValue(entry.Name, out var raced))
                return raced;
            _decoded[entry.Name] = asset;
        }
        return asset;
    }

    /// <summary>
    /// Frees the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets taken from it are destroyed too;
    /// without, they stay alive for whoever holds them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        lock (_loaded) _loaded.Remove(this);
        List<object> assets;
        lock (_decoded)
        {
            assets = [.. _decoded.Values];
            _decoded.Clear();
        }
        if (!unloadAllLoadedObjects) return;
        foreach (var asset in assets)
        {
            if (asset is IDisposable disposable)
                disposable.Dispose();
            else if (asset is EngineObject obj)
                EngineObject.DestroyImmediate(obj);
        }
    }

    /// <summary>
    /// Lets go of assets nothing references any more. Assets of unloaded bundles live only as long as their users
    /// hold them, and the memory collector returns their memory in its own time: the asset manager runs this every
    /// two seconds, and a forced full collection there would stall that frame. A game that wants one calls
    /// <c>CAssetManager.CallGC</c>.
    /// </summary>
    public static void UnloadUnusedAssets() => BuiltInAssets.UnloadUnused();

    /// <summary>Unloads every bundle (tests and restart).</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in AllLoaded)
            b.Unload(unloadAllLoadedObjects);
    }
}
