namespace Tamo.Framework;

/// <summary>The start-up texts shown before Lua runs, one section per language.</summary>
public class CGameLanguage
{
    private IniFile _appLanguage = new();

    /// <summary>The section of the current language.</summary>
    public string LanguageType { get; set; } = "CH";

    public void InitAppLanguage(byte[]? bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes, "language file bytes");
        _appLanguage.open_string(SettingsText.Decode(bytes));
    }

    public string GetAppLanguage(string key) => _appLanguage.getString(LanguageType, key, "");

    public void Dispose() => _appLanguage = new IniFile();
}
