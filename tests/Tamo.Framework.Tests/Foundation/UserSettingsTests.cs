using System.Text;
using Tamo.Framework.Tests.Foundation;
using Tamo.Framework.Tests.Startup;

namespace Tamo.Framework.Tests.Foundation;

public sealed class UserSettingsTests : IDisposable
{
    private readonly EngineScope _engine = new();
    private readonly LogCapture _log = new();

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
        Assert.Equal("SHOW_LOG = 1\n", File.ReadAllText(path));

        File.Delete(path);
        GlobalConfigure.set_value("SHOW_LOG", "1");
        GlobalConfigure.set_value("NEW_EMPTY", "");
        Assert.False(File.Exists(path));

        GlobalConfigure.set_value("VOLUME", "80");
        Assert.Equal("SHOW_LOG = 1\nNEW_EMPTY = \nVOLUME = 80\n", File.ReadAllText(path));

        GlobalConfigure.InitUserSettingData();
        Assert.Equal("1", GlobalConfigure.get_value("SHOW_LOG"));
        Assert.Equal("80", GlobalConfigure.get_value("VOLUME"));
        Assert.Equal("", GlobalConfigure.get_value("MISSING"));
    }

    [Fact]
    public void A_repeated_key_in_the_file_fails_to_load()
    {
        File.WriteAllText(GlobalConfigure.SettingPath, "SHOW_LOG = 1\nSHOW_LOG = 2\n");
        Assert.Throws<InvalidDataException>(GlobalConfigure.InitUserSettingData);
    }

    [Fact]
    public void A_save_that_cannot_write_is_logged_and_keeps_the_value()
    {
        Directory.CreateDirectory(GlobalConfigure.SettingPath);
        GlobalConfigure.set_value("K", "v");
        Assert.Single(_log.Errors);
        Assert.Equal("v", GlobalConfigure.get_value("K"));
    }

    [Fact]
    public void Console_key_comes_from_the_app_settings()
    {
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
        Assert.Equal(new SettingOverride(section, key, value), SettingOverride.Parse(text));
    }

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
        config.AddOverride(SettingOverride.Parse("app settings/ASSET_URL=http://127.0.0.1:1/"));
        config.InitConfig(Encoding.UTF8.GetBytes("[app settings]\nASSET_URL=http://base/\n"));
        config.InitConfig(Encoding.UTF8.GetBytes("[app settings]\nASSET_URL=http://cover/\n"));
        config.ApplyOverrides();
        Assert.Equal("http://127.0.0.1:1/", config.GetValue("app settings", "ASSET_URL"));

        config.InitConfig(Encoding.UTF8.GetBytes("[app settings]\nASSET_URL=http://again/\n"));
        config.ApplyOverrides();
        Assert.Equal("http://127.0.0.1:1/", config.GetValue("app settings", "ASSET_URL"));
    }
}
