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
            var text = new System.Text.StringBuilder();
            foreach (var (key, value) in _dicSettingDatas)
                text.Append(key).Append(" = ").Append(value).Append('\n');
            var path = SettingPath;
            var temporary = path + ".tmp";
            try
            {
                // A crash halfway through must not leave the player with half a settings file.
                File.WriteAllText(temporary, text.ToString());
                File.Move(temporary, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameDebug.LogError?.Invoke("save_setting failed: " + e.Message);
            }
        }
    }

    /// <summary>A missing file is an empty table; a repeated key in the file throws.</summary>
    public static void InitUserSettingData() => _dicSettingDatas = CFileTable.getFileTableAtPath(SettingPath);

    /// <summary>Forgets the values read, so the next run reads its own folder's file.</summary>
    internal static void ForgetUserSettings()
    {
        lock (_lock) _dicSettingDatas = new(StringComparer.Ordinal);
    }
}
