/*
 * Covers the readers of the game's text settings: GameConfig and CGameLanguage, which look values
 * up by section, and CFileTable, which reads a flat list of keys and values. The sectioned loaders
 * take bytes, so their tests need no files; the flat table is also read from a file in the
 * writable folder. Missing entries give an empty string, and missing flat files an empty table,
 * while null data given to a sectioned loader throws.
 */
using System.Text;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Foundation;

public sealed class SettingsTableTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly WritableTempFolder _folder = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Cover_file_replaces_base_values_key_by_key()
    {
        var config = new GameConfig();
        config.InitConfig(Encoding.UTF8.GetBytes("[app settings]\nASSET_URL=http://base/\nPLATFORM_ID=7\n"));
        // The second load carries a byte order mark, which must not become part of the section
        // name. It leaves PLATFORM_ID alone because it does not name it.
        config.InitConfig(Encoding.UTF8.GetBytes("\uFEFF[app settings]\nASSET_URL=http://cover/\n"));

        Assert.Equal("http://cover/", config.GetValue("app settings", "ASSET_URL", "x"));
        Assert.Equal("7", config.GetValue("app settings", "PLATFORM_ID", "x"));
        // Once settings are loaded, a missing key or section gives an empty string and not the
        // fallback passed in.
        Assert.Equal("", config.GetValue("app settings", "MISSING", "fallback"));
        Assert.Equal("", config.GetValue("no section", "MISSING", "fallback"));
    }

    [Fact]
    public void Loaders_refuse_missing_data()
    {
        Assert.Throws<ArgumentNullException>(() => new GameConfig().InitConfig(null));
        Assert.Throws<ArgumentNullException>(() => new CGameLanguage().InitAppLanguage(null));
    }

    [Fact]
    public void Language_texts_come_from_the_current_language_section()
    {
        var language = new CGameLanguage();
        language.InitAppLanguage(Encoding.UTF8.GetBytes("[CH]\nLAN_EXIT_GAME=退出游戏\n[EN]\nLAN_EXIT_GAME=Quit\n"));
        // The Chinese text comes back before LanguageType is set, so CH is the starting language.
        Assert.Equal("退出游戏", language.GetAppLanguage("LAN_EXIT_GAME"));
        language.LanguageType = "EN";
        Assert.Equal("Quit", language.GetAppLanguage("LAN_EXIT_GAME"));
        Assert.Equal("", language.GetAppLanguage("NOT_THERE"));
        language.Dispose();
        // Dispose empties the texts, and a lookup afterwards still answers with an empty string
        // instead of throwing.
        Assert.Equal("", language.GetAppLanguage("LAN_EXIT_GAME"));
    }

    [Theory]
    [InlineData("SHOW_LOG = 1", true, "SHOW_LOG", "1")]
    [InlineData("  url=a=b  ", true, "url", "a=b")]
    [InlineData("key =", true, "key", "")]
    [InlineData("no separator", false, "", "")]
    public void Reads_flat_entries(string line, bool isEntry, string key, string value)
    {
        // The first "=" separates key from value and the outer spaces are trimmed: "  url=a=b  "
        // gives "url" and "a=b". A line without "=" is no entry, and both results are then empty.
        Assert.Equal(isEntry, CFileTable.getEntryFromString(line, out var k, out var v));
        Assert.Equal((key, value), (k, v));
    }

    [Fact]
    public void Flat_file_is_empty_when_missing_and_a_repeated_key_keeps_the_later_value()
    {
        Assert.Empty(CFileTable.getFileTableAtPath(_folder.File("none")));
        Assert.Empty(CFileTable.getFileTable(null));

        var path = _folder.File("user_setting");
        File.WriteAllText(path, "a = 1\nnoise\nb = 2\n");
        // The line "noise" has no separator and is skipped without ending the read, so "b" is
        // still found.
        Assert.Equal(new[] { "a", "b" }, CFileTable.getFileTableAtPath(path).Keys);

        File.WriteAllText(path, "a = 1\nb = 2\na = 3\n");
        var table = CFileTable.getFileTableAtPath(path);
        // A repeated key keeps its first place and takes the last value: a, b, a gives a = 3, then
        // b = 2.
        Assert.Equal(new[] { "a", "b" }, table.Keys);
        Assert.Equal("3", table["a"]);
    }
}
