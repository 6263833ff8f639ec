/*
 * Tests the user settings kept by GlobalConfigure, from the table in memory to the user_setting
 * file and back, and the command line overrides laid over GameConfig. EngineScope gives each test
 * its own writable folder, and the constructor loads the settings from it while it is still empty.
 * Calling InitUserSettingData again stands for a restart: it rebuilds the table from the file.
 * LogCapture records the errors that broken or blocked files must cause.
 */
using System.Text;
using Tamo.Framework.Tests.Foundation;
using Tamo.Framework.Tests.Startup;

namespace Tamo.Framework.Tests.Foundation;

public sealed class UserSettingsTests : IDisposable
{
    private readonly EngineScope _engine = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// Runs after the field initializers, so the settings path already lies in this test's writable
    /// folder and the table of an earlier test is replaced.
    /// </summary>
    public UserSettingsTests() => GlobalConfigure.InitUserSettingData();

    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void The_file_is_written_only_when_a_value_changes()
    {
        var path = GlobalConfigure.SettingPath;
        Assert.Equal(_engine.WritablePath + "/user_setting", path);

        GlobalConfigure.set_value("SHOW_LOG", "1");
        Assert.Equal(Mark + "SHOW_LOG = 1\n", File.ReadAllText(path));

        // With the file deleted, its absence after the next two calls proves that neither of them
        // saved.
        File.Delete(path);
        GlobalConfigure.set_value("SHOW_LOG", "1");
        // A missing key already reads as an empty string, so this is no change and saves nothing.
        // The entry still joins the table, as the next save shows.
        GlobalConfigure.set_value("NEW_EMPTY", "");
        Assert.False(File.Exists(path));

        GlobalConfigure.set_value("VOLUME", "80");
        Assert.Equal(Mark + "SHOW_LOG = 1\nNEW_EMPTY = \nVOLUME = 80\n", File.ReadAllText(path));

        // Reads the file again, so the values below come from disk and not from memory.
        GlobalConfigure.InitUserSettingData();
        Assert.Equal("1", GlobalConfigure.get_value("SHOW_LOG"));
        Assert.Equal("80", GlobalConfigure.get_value("VOLUME"));
        Assert.Equal("", GlobalConfigure.get_value("MISSING"));
    }

    /// <summary>
    /// The first line of a saved file. It tells the reader that keys and values are escaped; files
    /// without it are taken literally.
    /// </summary>
    private const string Mark = CFileTable.EscapedMark + "\n";

    /// <summary>
    /// Each case holds something the "key = value" line format would lose or misread without
    /// escaping: line breaks, "=" in a key, outer spaces, or backslashes that look like escapes.
    /// </summary>
    [Theory]
    [InlineData("NAME", "line one\nline two")]
    [InlineData("k=ey", "v=alue")]
    [InlineData("  spaced key  ", "  spaced value  ")]
    [InlineData("back\\slash", "C:\\new\\table\\")]
    [InlineData("crlf", "a\r\nb\r")]
    [InlineData("\ttab", "\t")]
    [InlineData("empty", "")]
    [InlineData(" ", " ")]
    [InlineData("escape text", "\\u0041 \\n \\")]
    [InlineData("中文", "值 = 1 # not a comment")]
    public void Keys_and_values_round_trip_exactly(string key, string value)
    {
        // The neighbours on both sides show that an odd key or value does not spill into the
        // entries around it.
        GlobalConfigure.set_value("before", "1");
        GlobalConfigure.set_value(key, value);
        GlobalConfigure.set_value("after", "2");
        GlobalConfigure.InitUserSettingData();
        Assert.Equal(new[] { "before", key, "after" }, CFileTable.getFileTableAtPath(GlobalConfigure.SettingPath).Keys);
        Assert.Equal(value, GlobalConfigure.get_value(key));
        Assert.Equal("1", GlobalConfigure.get_value("before"));
        Assert.Equal("2", GlobalConfigure.get_value("after"));
        Assert.Empty(_log.Errors);
    }

    /// <summary>Files the writer made before keys and values were escaped: they read back as they stand, and a save keeps that.</summary>
    [Theory]
    [InlineData("SHOW_LOG = 1\nVOLUME = 80\n", "SHOW_LOG", "1")]
    [InlineData("PATH = C:\\new\\table\n", "PATH", "C:\\new\\table")]
    [InlineData("URL = http://h/?a=1&b=2\n", "URL", "http://h/?a=1&b=2")]
    [InlineData("RAW = \\u0041\\n\n", "RAW", "\\u0041\\n")]
    [InlineData("noise line\n# K = commented? no: a key\n", "# K", "commented? no: a key")]
    public void Files_written_before_escaping_read_back_unchanged(string text, string key, string value)
    {
        // No mark on the first line, so a text such as C:\new\table must keep its backslashes and
        // not gain a line break from "\n".
        File.WriteAllText(GlobalConfigure.SettingPath, text);
        GlobalConfigure.InitUserSettingData();
        Assert.Equal(value, GlobalConfigure.get_value(key));

        // Changing another key forces a save, which rewrites the whole file in the current format.
        // The old value must survive that conversion too.
        GlobalConfigure.set_value("another", "x");
        GlobalConfigure.InitUserSettingData();
        Assert.Equal(value, GlobalConfigure.get_value(key));
        Assert.Empty(_log.Errors);
        Assert.False(File.Exists(GlobalConfigure.SettingPath + ".broken"));
    }

    /// <summary>
    /// Each row holds the file's bytes, the entries expected after loading, and whether the file is
    /// moved away (true) or copied aside and rewritten (false).
    /// </summary>
    public static TheoryData<byte[], string[], bool> BrokenFiles => new()
    {
        // The later value wins, the original is kept aside and the file is rewritten clean.
        { Encoding.UTF8.GetBytes("A = 1\nB = 2\nA = 3\n"), ["A=3", "B=2"], false },
        // Not text: the table starts empty and the file is moved aside.
        { [0xFF, 0xFE, 0x80, 0x41, 0x20, 0x3D, 0x20, 0x31, 0x0A, 0xC3], [], true },
        { Encoding.UTF8.GetBytes("A = 1\n\0\0\0B = 2\n"), [], true },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_logged_set_aside_and_the_settings_load(byte[] content, string[] expected, bool moved)
    {
        var path = GlobalConfigure.SettingPath;
        File.WriteAllBytes(path, content);
        GlobalConfigure.InitUserSettingData();

        Assert.Equal(expected, CFileTableEntries());
        // In the rewritten case A is 3, the later of its two values; in the moved cases the table
        // is empty, so A reads as an empty string.
        Assert.Equal(moved ? "" : "3", GlobalConfigure.get_value("A"));
        var error = Assert.Single(_log.Errors);
        Assert.Contains(path + ".broken", error);
        // The set-aside file holds the user's bytes unchanged, even where they are not valid text.
        Assert.Equal(content, File.ReadAllBytes(path + ".broken"));
        Assert.Equal(moved, !File.Exists(path));

        // The next start reads the same table without complaint.
        GlobalConfigure.InitUserSettingData();
        // The error count stays at one because the first load left either a clean file or none at
        // all.
        Assert.Equal(expected, CFileTableEntries());
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_logged_and_the_settings_start_empty()
    {
        Directory.CreateDirectory(GlobalConfigure.SettingPath);
        GlobalConfigure.InitUserSettingData();
        Assert.Contains("it is a folder", Assert.Single(_log.Errors));
        Assert.Equal("", GlobalConfigure.get_value("A"));
    }

    /// <summary>
    /// Reads the entries from disk, not from GlobalConfigure, so it shows what was saved. A file
    /// that was moved away counts as an empty table.
    /// </summary>
    private static string[] CFileTableEntries()
    {
        var path = GlobalConfigure.SettingPath;
        var table = File.Exists(path) ? CFileTable.getFileTableAtPath(path) : new OrderedDictionary<string, string>();
        return table.Select(e => e.Key + "=" + e.Value).ToArray();
    }

    [Fact]
    public void A_save_that_cannot_write_is_logged_and_keeps_the_value()
    {
        // The constructor has already loaded the settings, so the single error below comes from
        // the save and not from a load.
        Directory.CreateDirectory(GlobalConfigure.SettingPath);
        GlobalConfigure.set_value("K", "v");
        Assert.Single(_log.Errors);
        // The value stays in memory for this run although it could not be stored.
        Assert.Equal("v", GlobalConfigure.get_value("K"));
    }

    [Fact]
    public void Console_key_comes_from_the_app_settings()
    {
        // Needs a GameConfig without this section; the key is looked up at each access, so the
        // load on the next line shows at once.
        Assert.Equal("", GlobalConfigure.SHOW_LOG_KEY);
        GameConfig.Instance.InitConfig(Encoding.UTF8.GetBytes("[debug_tools]\nSHOW_LOG_KEY=abc123\n"));
        Assert.Equal("abc123", GlobalConfigure.SHOW_LOG_KEY);
        Assert.Equal("android", GlobalConfigure.GetPlatformName());
    }

    [Theory]
    [InlineData("app settings/ASSET_URL=http://127.0.0.1:9000/", "app settings", "ASSET_URL", "http://127.0.0.1:9000/")]
    [InlineData("a/b/KEY=x=y", "a/b", "KEY", "x=y")]
    [InlineData("debug_tools/SHOW_LOG=", "debug_tools", "SHOW_LOG", "")]
    public void Parses_command_line_settings(string text, string section, string key, string value)
    {
        // The first "=" ends the path, and the last "/" before it splits section from key:
        // "a/b/KEY=x=y" gives "a/b", "KEY" and "x=y". Slashes in the value therefore do no harm.
        Assert.Equal(new SettingOverride(section, key, value), SettingOverride.Parse(text));
    }

    /// <summary>
    /// Refused are a missing slash, a missing "=", an empty section and an empty key. In "=a/b" the
    /// slash comes after the "=", so no section or key is left.
    /// </summary>
    [Theory]
    [InlineData("no slash=1")]
    [InlineData("section/key")]
    [InlineData("/key=1")]
    [InlineData("section/=1")]
    [InlineData("=a/b")]
    public void Refuses_malformed_command_line_settings(string text)
    {
        var error = Assert.Throws<FormatException>(() => SettingOverride.Parse(text));
        Assert.Contains(text, error.Message);
    }

    [Fact]
    public void Command_line_settings_win_over_both_files_each_time_they_are_read()
    {
        var config = GameConfig.Instance;
        // The override is added before any file is loaded and is kept apart from the loaded values
        // until ApplyOverrides.
        config.AddOverride(SettingOverride.Parse("app settings/ASSET_URL=http://127.0.0.1:1/"));
        config.InitConfig(Encoding.UTF8.GetBytes("[app settings]\nASSET_URL=http://base/\n"));
        config.InitConfig(Encoding.UTF8.GetBytes("[app settings]\nASSET_URL=http://cover/\n"));
        config.ApplyOverrides();
        Assert.Equal("http://127.0.0.1:1/", config.GetValue("app settings", "ASSET_URL"));

        // A later load overwrites the value again, so ApplyOverrides must follow each round of
        // loading; the stored override can be applied repeatedly.
        config.InitConfig(Encoding.UTF8.GetBytes("[app settings]\nASSET_URL=http://again/\n"));
        config.ApplyOverrides();
        Assert.Equal("http://127.0.0.1:1/", config.GetValue("app settings", "ASSET_URL"));
    }
}
