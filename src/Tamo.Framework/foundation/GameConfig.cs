using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The app settings: the shipped base file and then the cover file loaded into one table,
/// so the cover file's values replace the base file's key by key.
/// </summary>
public class GameConfig : CSingleInstance<GameConfig>
{
    public const string SourceBasePathReal = "Assets/Editor/Source/";
    public const string AssetBasePathReal = "Assets/bundle/";
    public const string LayerScene = "Scene";
    public const string LayerFloor = "Floor";

    private readonly IniFile _iniFile = new();
    private readonly List<SettingOverride> _overrides = new();

    public void InitConfig(byte[]? bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes, "settings file bytes");
        _iniFile.open_string(SettingsText.Decode(bytes));
    }

    /// <summary>Keeps a setting that replaces the files' value each time they have been read.
    /// The command line's alone: an override outlives a restart, so a script could aim the development
    /// folder at any folder on the machine with one.</summary>
    [HiddenFromScripts]
    public void AddOverride(SettingOverride setting) => _overrides.Add(setting);

    [HiddenFromScripts]
    public void ApplyOverrides()
    {
        foreach (var setting in _overrides)
            _iniFile.setString(setting.Section, setting.Key, setting.Value);
    }

    /// <summary>Empty text when the section or the key is missing, whatever default is passed.</summary>
    public string GetValue(string section, string key, string defaultValue = "") => _iniFile.getString(section, key, "");

    /// <summary>
    /// The development search paths for Lua files: "path" / "LuaPath" split at ";" with "{project}" filled
    /// in, or the default development layout around the data folder.
    /// </summary>
    public string[] GetLuaPathList()
    {
        var paths = GetValue("path", "LuaPath");
        if (paths.Length > 0)
        {
            var project = Folders.DataPath.Replace("Assets", "");
            return paths.Split(';').Select(path => path.Replace("{project}", project)).ToArray();
        }
        var root = Folders.DataPath.Replace("game/Assets", "");
        return
        [
            root + "client/lua/?.lua",
            root + "deploy/?.lua",
            root + "game/Assets/?.lua",
            root + "data/lua/?.lua",
            root + "client/demo/?.lua",
        ];
    }
}
