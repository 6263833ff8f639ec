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

    /// <summary>
    /// Switches to the language the app setting names, once the texts are read; empty keeps the current one,
    /// and a language the texts have no section for is an error that keeps it too.
    /// </summary>
    public void UseLanguage(string languageType)
    {
        if (string.IsNullOrEmpty(languageType) || languageType == LanguageType) return;
        if (!_appLanguage.checkSection(languageType))
        {
            GameDebug.LogError?.Invoke($"the start-up language '{languageType}' (app settings/LanguageType) has no texts in default_language.ini; the texts stay in '{LanguageType}'");
            return;
        }
        LanguageType = languageType;
    }

    public void Dispose() => _appLanguage = new IniFile();
}
