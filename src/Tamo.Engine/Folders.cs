namespace Tamo.Engine;

/// <summary>
/// The app's folders. <see cref="ReadOnlyAssets"/> holds what ships with the app (settings files, built-in
/// assets under "builtin/"); <see cref="Writable"/> is the player's own data folder (downloads, settings, logs).
/// Both can be set, for instance by tests or by a command-line switch of the app.
/// </summary>
public static class Folders
{
    private static string? _readOnlyAssets;
    private static string? _writable;
    private static bool _writableCreated;

    /// <summary>The folder of the app's files: where the executable and its assemblies live.</summary>
    public static string DataPath => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>The read-only asset folder; by default "assets" next to the executable.</summary>
    public static string ReadOnlyAssets
    {
        get => _readOnlyAssets ??= Path.Combine(DataPath, "assets");
        set => _readOnlyAssets = Normalize(value);
    }

    /// <summary>The per-user writable folder, created on first use; by default "Tamo" in the user's local data folder (~/.local/share/Tamo).</summary>
    public static string Writable
    {
        get
        {
            if (_writable == null)
            {
                string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "tamo-user");
                _writable = Path.Combine(root, "Tamo");
            }
            if (!_writableCreated)
            {
                Directory.CreateDirectory(_writable);
                _writableCreated = true;
            }
            return _writable;
        }
        set
        {
            _writable = Normalize(value);
            _writableCreated = false;
        }
    }

    /// <summary>The writable folder chosen so far, without choosing the default (which would create it).</summary>
    internal static string? WritableIfChosen => _writable;

    /// <summary>Forgets overrides, so the defaults apply again.</summary>
    internal static void ResetToDefaults()
    {
        _readOnlyAssets = null;
        _writable = null;
        _writableCreated = false;
    }

    private static string Normalize(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("folder path is empty", nameof(path));
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
    }
}
