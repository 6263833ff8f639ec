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

    public void InitConfig(byte[]? bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes, "settings file bytes");
        _iniFile.open_string(SettingsText.Decode(bytes));
    }

    /// <summary>Empty text when the section or the key is missing, whatever default is passed.</summary>
    public string GetValue(string section, string key, string defaultValue = "") => _iniFile.getString(section, key, "");
}
