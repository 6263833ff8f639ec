using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The player's own settings: a flat key/value table kept in "user_setting" of the writable folder
/// and rewritten whenever a value changes.
/// </summary>
public static class GlobalConfigure
{
    private static readonly object _lock = new();
    private static OrderedDictionary<string, string> _dicSettingDatas = new(StringComparer.Ordinal);

    public static string SettingPath => Folders.Writable + "/user_setting";

    /// <summary>
    /// The user setting "SHOW_LOG" opens the debug console when it holds this value. It is read from
    /// the app settings ("debug_tools" / "SHOW_LOG_KEY") so a build can change it; empty opens nothing.
    /// </summary>
    public static string SHOW_LOG_KEY => GameConfig.Instance.GetValue("debug_tools", "SHOW_LOG_KEY");

    public static string GetPlatformName() => "android";

    public static string get_value(string key) => _dicSettingDatas.TryGetValue(key, out var value) ? value : "";

    /// <summary>Writes the file only when the stored value changes.</summary>
    public static void set_value(string key, string value)
    {
        lock (_lock)
        {
            if (!_dicSettingDatas.TryGetValue(key, out var stored))
            {
                stored = "";
                _dicSettingDatas.Add(key, stored);
            }
            if (stored == value)
                return;
            _dicSettingDatas[key] = value;
            save_setting();
        }
    }

    public static void save_setting()
    {
        lock (_lock)
        {
            try
            {
                // A crash halfway through must not leave the player with half a settings file.
                AtomicFile.WriteAllText(SettingPath, CFileTable.Write(_dicSettingDatas));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameDebug.LogError?.Invoke("save_setting failed: " + e.Message);
            }
        }
    }

    /// <summary>
    /// Loads the file; a missing file is an empty table. A broken file never stops the game: one that
    /// cannot be read or is not text is logged, moved to "user_setting.broken" and the table starts
    /// empty; one with a repeated key keeps the later value, is logged, copied there and rewritten clean.
    /// </summary>
    public static void InitUserSettingData()
    {
        var path = SettingPath;
        var repeated = new List<string>();
        try
        {
            var table = CFileTable.ReadFile(path, repeated);
            lock (_lock)
                _dicSettingDatas = table;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            lock (_lock)
                _dicSettingDatas = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            SetAside(path, $"cannot be read ({e.Message})", move: true);
            return;
        }
        if (repeated.Count == 0)
            return;
        SetAside(path, "repeats the keys " + string.Join(", ", repeated.Distinct().Select(k => "\"" + k + "\"")) + "; the later values count", move: false);
        save_setting();
    }

    /// <summary>Forgets the values read, so the next run reads its own folder's file.</summary>
    internal static void ForgetUserSettings()
    {
        lock (_lock) _dicSettingDatas = new OrderedDictionary<string, string>(StringComparer.Ordinal);
    }

    private static void SetAside(string path, string fault, bool move)
    {
        var aside = path + ".broken";
        try
        {
            if (move)
                File.Move(path, aside, overwrite: true);
            else
                File.Copy(path, aside, overwrite: true);
            GameDebug.LogError?.Invoke($"the user settings file {path} {fault}; it was set aside as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError?.Invoke($"the user settings file {path} {fault}; setting it aside failed: {e.Message}");
        }
    }
}
