namespace Tamo.Framework;

/// <summary>
/// One app setting given on the command line as "SECTION/KEY=VALUE", applied over the shipped files
/// so a run can point the app at other servers without editing them.
/// </summary>
public sealed record SettingOverride(string Section, string Key, string Value)
{
    /// <summary>The key is what follows the last "/" before the first "="; the value may hold "=" and "/".</summary>
    public static SettingOverride Parse(string text)
    {
        var equals = text.IndexOf('=');
        var slash = equals < 0 ? -1 : text[..equals].LastIndexOf('/');
        if (equals < 0 || slash < 0)
            throw new FormatException($"a setting must read SECTION/KEY=VALUE, not \"{text}\"");
        var section = text[..slash].Trim();
        var key = text[(slash + 1)..equals].Trim();
        if (section.Length == 0 || key.Length == 0)
            throw new FormatException($"a setting needs a section and a key: \"{text}\"");
        return new SettingOverride(section, key, text[(equals + 1)..].Trim());
    }
}
