using System.Collections;
using System.Text;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// Hosts the Lua environment: reads every Lua bundle of the server's version list into memory at
/// start-up, serves <c>require</c> from that table, and ticks the environment at an interval of game time.
/// </summary>
public class CLua : Component
{
    private const string LuaBundlePrefix = "lua/";
    private const int AssetPrefixLength = 11;
    private const int AssetExtensionLength = 10;

    private LuaEnv? _LuaEnv;
    private string[]? _luaPaths;
    private float _lastGCTime;
    public float GCSpace = 1;
    private Dictionary<string, byte[]>? _dicLuaString = new();

    /// <summary>The bundles to preload from; set by the start-up sequence.</summary>
    public ILuaBundleSource? BundleSource;

    /// <summary>
    /// A folder of Lua sources that <c>require</c> reads before the preloaded bundles, so an author can
    /// edit a script and restart without rebuilding bundles. Empty: the setting "path" / "LuaDevFolder".
    /// Not for scripts: Lua read from it runs unchecked, so only the app's own start-up may choose it.
    /// </summary>
    [HiddenFromScripts]
    public string DevLuaFolder = string.Empty;

    /// <summary>
    /// Script types (by the names scripts know them by) bound one per frame from this component's first frame on,
    /// their members compiled on a pool thread while the content updates, so the entry script's and first screen's
    /// first calls find them ready. The boot scene lists what its entry script and first screen use.
    /// </summary>
    [HiddenFromScripts]
    public string[] PrepareTypes = [];

    private int _prepared;

    public LuaEnv? LuaEnv => _LuaEnv;

    [HiddenFromScripts]
    public string[] LuaPaths { set => _luaPaths = value; }

    public float lastGCTime => _lastGCTime;

    public Dictionary<string, byte[]>? dicLuaString => _dicLuaString;

    /// <exception cref="InvalidOperationException">a development folder is set but is not a folder.</exception>
    public void StartLua()
    {
        if (_LuaEnv != null)
        {
            // A second environment would orphan the first one and the scripts running in it.
            GameDebug.LogError?.Invoke("StartLua: Lua is already started");
            return;
        }
        string devFolder = DevLuaFolder.Length > 0 ? DevLuaFolder : GameConfig.Instance.GetValue("path", "LuaDevFolder");
        // Running the bundles' scripts instead of the ones being edited would look like edits that do nothing.
        if (devFolder.Length > 0 && !Directory.Exists(devFolder))
            throw new InvalidOperationException($"the Lua development folder {Path.GetFullPath(devFolder)} does not exist (setting path/LuaDevFolder)");
        GameDebug.Log?.Invoke("---------StartLua------1");
        _LuaEnv = new LuaEnv();
        GameDebug.Log?.Invoke("---------StartLua------2");
        LuaPb.Register(_LuaEnv);
        GameDebug.Log?.Invoke("---------StartLua------3");
        if (devFolder.Length > 0)
        {
            GameDebug.LogWarn?.Invoke("Lua development folder: " + devFolder);
            var folder = new LuaSourceFolder(devFolder);
            _LuaEnv.AddLoader("the development folder " + devFolder, folder.Read, folder.PathOf);
        }
        _LuaEnv.AddLoader("the preloaded Lua bundles", name => LuaFileLoader(ref name));
        GameDebug.Log?.Invoke("---------StartLua------4");
    }

    /// <summary>Fills the chunk table from every Lua bundle of the server's version list, one bundle after another.</summary>
    public IEnumerator PreloadLuaBundle()
    {
        if (BundleSource == null)
        {
            GameDebug.LogError?.Invoke("no Lua bundle source is set: no scripts were preloaded");
            yield break;
        }
        var luaBundles = BundleSource.GetWebVersionList().Where(v => v.BundleName.StartsWith(LuaBundlePrefix, StringComparison.Ordinal)).ToList();
        foreach (FileVersionData versionData in luaBundles)
            yield return LoadOneBundleLua(versionData);
    }

    public IEnumerator LoadOneBundleLua(FileVersionData versionData)
    {
        GameDebug.Log?.Invoke("LoadOneBundleLua   1");
        Bundle? bundle = BundleSource?.LoadSync(versionData.BundleName);
        if (bundle == null)
        {
            GameDebug.LogError?.Invoke(string.Format("Not find lua bundle {0}", versionData.BundleName));
            yield break;
        }
        string[] names = bundle.GetAllAssetNames();
        AssetLoadOp load = bundle.LoadAllAssetsAsync();
        yield return load;
        try
        {
            AddChunks(versionData.BundleName, names, load.AllAssets);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private void AddChunks(string bundleName, string[] names, object[] assets)
    {
        Dictionary<string, byte[]>? table = _dicLuaString;
        if (table == null) return;
        if (assets.Length != names.Length)
        {
            GameDebug.LogError?.Invoke($"lua bundle {bundleName}: {assets.Length} of its {names.Length} scripts loaded");
            return;
        }
        for (int i = 0; i < names.Length; i++)
        {
            string name = names[i];
            byte[]? bytes = assets[i] switch { TextAsset text => text.Bytes, byte[] raw => raw, _ => null };
            if (name.Length <= AssetPrefixLength + AssetExtensionLength || bytes == null)
            {
                GameDebug.LogError?.Invoke($"lua bundle {bundleName}: '{name}' is not a script asset");
                continue;
            }
            string chunkName = name.Substring(AssetPrefixLength, name.Length - AssetPrefixLength - AssetExtensionLength).Replace('/', '.');
            if (!table.TryAdd(chunkName, bytes))
            {
                GameDebug.LogError?.Invoke($"lua bundle {bundleName}: chunk {chunkName} is already loaded from another bundle; the rest of this bundle is skipped");
                return;
            }
        }
    }

    /// <summary>The module loader: the bytes of a preloaded chunk, or null when there is none (require then fails).</summary>
    public byte[]? LuaFileLoader(ref string filePath) =>
        _dicLuaString != null && _dicLuaString.TryGetValue(filePath, out byte[]? bytes) ? bytes : null;

    public void DoFile(string strFilePaht)
    {
        GameDebug.Log?.Invoke("string");
        RunChunk($"require '{EscapeLuaString(strFilePaht)}'");
    }

    public void DoString(string strLuaData) => RunChunk(strLuaData);

    private void RunChunk(string text)
    {
        if (_LuaEnv == null) throw new InvalidOperationException("Lua has not been started");
        _LuaEnv.DoString(text, "chunk");
    }

    // The boot scene makes this component long before Lua starts: the compiler of the binding's thunks gets ready meanwhile.
    protected override void OnCreated() => LuaBindings.WarmUpInBackground();

    protected override void OnFrame()
    {
        _LuaEnv?.RunPosted();
        // One type a frame, so the frames of the start screen stay short.
        if (_prepared < PrepareTypes.Length)
            LuaBindings.Prepare([PrepareTypes[_prepared++]]);
        float now = Clock.Time;
        if (now - _lastGCTime > GCSpace && _LuaEnv != null)
        {
            _LuaEnv.Tick();
            _lastGCTime = now;
        }
    }

    protected override void OnDestroyed() => DisposeEnv();

    public void Dispose()
    {
        DisposeEnv();
        _dicLuaString?.Clear();
        _dicLuaString = null;
        _luaPaths = null;
    }

    private void DisposeEnv()
    {
        _LuaEnv?.Dispose();
        _LuaEnv = null;
    }

    private static string EscapeLuaString(string s)
    {
        var sb = new StringBuilder(s.Length + 8);
        foreach (char c in s)
        {
            sb.Append(c switch
            {
                '\\' => "\\\\",
                '\'' => "\\'",
                '\n' => "\\n",
                '\r' => "\\r",
                '\0' => "\\0",
                _ => c.ToString(),
            });
        }
        return sb.ToString();
    }
}
