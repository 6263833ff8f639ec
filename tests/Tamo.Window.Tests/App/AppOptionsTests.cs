/*
 * Checks how AppOptions.Parse turns command-line arguments into settings, without starting a game.
 * An empty command line must give the defaults, options must be read in both spellings, and a bad
 * line must throw an AppOptionsException whose message says what to correct.
 */
using Tamo.Game;

namespace Tamo.Window.Tests.App;

public class AppOptionsTests
{
    [Fact]
    public void Defaults_open_a_window_that_runs_until_closed()
    {
        var o = AppOptions.Parse([]);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.FixedDt);
        Assert.Equal((960, 540), (o.Width, o.Height));
    }

    [Fact]
    public void Every_option_is_read_with_its_value_in_either_form()
    {
        // Mixes the two spellings, a value as the next argument and a value after an equals sign.
        // The upper-case X in 1280X720 must separate width from height just as a lower-case one
        // does.
        var o = AppOptions.Parse(["--frames", "30", "--screenshot=shot.png", "--size", "1280X720", "--data", "d", "--assets=a", "--fixed-dt", "0.5", "--cjk-font", "cjk.ttc", "--frame-times", "t.txt"]);
        Assert.Equal(30, o.Frames);
        Assert.Equal("shot.png", o.Screenshot);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal(("d", "a"), (o.DataDir, o.AssetsDir));
        Assert.Equal(0.5f, o.FixedDt);
        Assert.Equal("cjk.ttc", o.CjkFont);
        Assert.Equal("t.txt", o.FrameTimes);
        // Parsed on its own because --headless together with --screenshot is refused.
        Assert.True(AppOptions.Parse(["--headless"]).Headless);
    }

    /// <summary>
    /// The second argument is only a fragment of the expected message. In the last row --frames is
    /// given, so the complaint can only be about combining --screenshot with --headless.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "1.5" }, "whole number")]
    [InlineData(new[] { "--size", "0x10" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "10x10x10" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--fixed-dt", "NaN" }, "seconds above 0")]
    [InlineData(new[] { "--headless=yes" }, "takes no value")]
    [InlineData(new[] { "--data", " " }, "non-empty")]
    [InlineData(new[] { "--headless", "--frames", "2", "--screenshot", "s.png" }, "can't be used with --headless")]
    public void Bad_command_lines_name_what_to_change(string[] args, string message)
    {
        var e = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }
}
