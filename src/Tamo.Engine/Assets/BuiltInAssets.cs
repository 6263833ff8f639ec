namespace Tamo.Engine;

/// <summary>
/// Assets shipped with the app in the "builtin" folder of the read-only asset folder, loaded by a path without
/// extension: "ui/ui_alert" finds builtin/ui/ui_alert.tree.json for a <see cref="NodeTemplate"/>. Each asset type
/// has a loader with the extensions it reads; the rendering and audio sides add theirs. Loaded assets are cached
/// until <see cref="UnloadUnused"/>.
/// </summary>
public static class BuiltInAssets
{
    /// <summary>The folder under the read-only asset folder that holds the built-in assets.</summary>
    public const string FolderName = "builtin";

    private sealed record Loader(Type Type, string[] Extensions, Func<string, string, Asset> Load);

    private static readonly List<Loader> _loaders = [];
    /// <summary>A cached asset: held strongly until <see cref="UnloadUnused"/> finds it unused, weakly after that.</summary>
    private sealed class Entry(Asset asset)
    {
        public Asset? Strong = asset;
        public readonly WeakReference<Asset> Weak = new(asset);

        public Asset? Alive => Strong ?? (Weak.TryGetTarget(out var a) ? a : null);
    }

    private static readonly Dictionary<(string Path, Type Type), Entry> _cache = new();

    static BuiltInAssets()
    {
        RegisterLoader([NodeTreeFile.Extension], (file, name) => new NodeTemplate(name, NodeTreeFile.Load(file)));
        RegisterLoader([".txt", ".json", ".bytes", ".ini", ".lua", ".xml", ".csv"], (file, name) => new TextAsset(name, File.ReadAllBytes(file)));
        RegisterLoader([".png", ".jpg", ".jpeg"], (file, name) => Texture.FromImageBytes(File.ReadAllBytes(file), name));
        RegisterLoader([".png", ".jpg", ".jpeg"], (file, name) => Sprite.FromTexture(Texture.FromImageBytes(File.ReadAllBytes(file), name), name: name));
        RegisterLoader([".wav", ".ogg"], (file, name) => AudioClip.FromBytes(File.ReadAllBytes(file), name));
        RegisterLoader([".ttf", ".otf"], (file, name) => Font.FromBytes(name, File.ReadAllBytes(file)));
    }

    /// <summary>The folder the built-in assets are read from.</summary>
    public static string Folder => System.IO.Path.Combine(Folders.ReadOnlyAssets, FolderName);

    /// <summary>Resolves asset names in tree files against the built-in assets.</summary>
    public static IAssetResolver Resolver { get; } = new BuiltInResolver();

    /// <summary>
    /// Adds a loader for asset type T; <paramref name="load"/> gets the file path and the asset's path name.
    /// Later loaders are tried first, so a backend can take over a type.
    /// </summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, string, T> load) where T : Asset
    {
        lock (_loaders) _loaders.Insert(0, new Loader(typeof(T), extensions, (f, n) => load(f, n)));
    }

    /// <summary>The built-in asset at <paramref name="path"/> (no extension) as a <typeparamref name="T"/>, cached; none when missing or of another type.</summary>
    public static T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>The asset at <paramref name="path"/> (no extension) of the given type, or null (logged) when there is none.</summary>
    public static Asset? Load(string path, Type type)
    {
        if (!IsSafe(path))
        {
            EngineLog.Error($"built-in asset path \"{path}\" is not a relative path inside the asset folder");
            return null;
        }
        string key = path.Replace('\\', '/');
        lock (_cache)
        {
            if (_cache.TryGetValue((key, type), out var entry) && entry.Alive is { IsDisposed: false } cached)
            {
                entry.Strong = cached;
                return cached;
            }
        }
        Loader[] loaders;
        lock (_loaders) loaders = [.. _loaders];
        foreach (var loader in loaders)
        {
            if (!type.IsAssignableFrom(loader.Type)) continue;
            foreach (var ext in loader.Extensions)
            {
                string file = System.IO.Path.Combine(Folder, key + ext);
                if (!File.Exists(file)) continue;
                Asset asset;
                try { asset = loader.Load(file, key); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NodeTreeException or InvalidDataException or ArgumentException)
                {
                    EngineLog.Error($"built-in asset {key}: {e.Message}");
                    return null;
                }
                lock (_cache) _cache[(key, type)] = new Entry(asset);
                return asset;
            }
        }
        EngineLog.Warn($"built-in asset \"{key}\" ({type.Name}) not found in {Folder}");
        return null;
    }

    /// <summary>
    /// Lets go of cached assets that no live component's stored field refers to. They stay cached weakly, so
    /// whoever still holds one gets the same asset from the next load, and the memory collector frees the rest.
    /// The scene is scanned only when something was loaded since the last call, so calling this often is cheap.
    /// </summary>
    public static void UnloadUnused()
    {
        lock (_cache)
        {
            bool anyStrong = false;
            foreach (var e in _cache.Values) anyStrong |= e.Strong != null;
            if (!anyStrong)
            {
                PruneDead();
                return;
            }
        }
        var used = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        AssetScan.CollectFromScenes(used);
        lock (_cache)
        {
            foreach (var e in _cache.Values)
                if (e.Strong != null && !used.Contains(e.Strong)) e.Strong = null;
            PruneDead();
        }
    }

    private static void PruneDead()
    {
        List<(string, Type)>? dead = null;
        foreach (var (key, e) in _cache)
            if (e.Alive is not { IsDisposed: false }) (dead ??= []).Add(key);
        if (dead != null)
            foreach (var key in dead) _cache.Remove(key);
    }

    internal static void ResetCache()
    {
        lock (_cache) _cache.Clear();
    }

    private static bool IsSafe(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || System.IO.Path.IsPathRooted(path) || path.Contains(':')) return false;
        foreach (var part in path.Split('/', '\\'))
            if (part is ".." or "." || part.Length == 0) return false;
        return true;
    }

    private sealed class BuiltInResolver : IAssetResolver
    {
        public Asset? Resolve(string name, Type assetType) => Load(name, assetType);
    }
}
