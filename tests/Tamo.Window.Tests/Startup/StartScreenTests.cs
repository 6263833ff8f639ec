/*
 * Runs the game as a separate process and judges it by what it leaves behind: a screenshot and the
 * log in its data folder. RunGame supplies a harmless entry module and hands over to RunGameWith,
 * which writes the module, starts the process against a local content server and loads both
 * results. Each test has its own temporary folder and server, which must live until the last run
 * has ended.
 */
using System.Text.RegularExpressions;
using Tamo.Engine;
using Tamo.Window.Tests.App;
using Tamo.Window.Tests.Rendering;

namespace Tamo.Window.Tests.Startup;

/// <summary>The built game, started in a window, shows the start screen and logs its start-up.</summary>
public sealed class StartScreenTests : IDisposable
{
    private static readonly Color Background = Color.FromBytes(0x14, 0x1B, 0x2D);
    private static readonly Color Title = Color.FromBytes(0xF2, 0xC1, 0x4E);
    private static readonly Color BarFill = Color.FromBytes(0x4F, 0xB4, 0x77);

    private readonly string _folder = Directory.CreateTempSubdirectory("tamo-start-").FullName;
    /// <summary>
    /// Its Options go into each run's command line, so the update step talks to this server.
    /// </summary>
    private readonly EmptyContentServer _content = new();

    public void Dispose()
    {
        _content.Dispose();
        Directory.Delete(_folder, true);
    }

    // The entry module: by default one that leaves the start screen up (no first screen replaces it).
    private (Screenshot Shot, string Log) RunGame(params string[] extra) => RunGameWith("print('entry module ran')\n", extra);

    /// <summary>
    /// Writes the given Lua as start/start.lua in the folder passed to --dev, then returns the
    /// picture and the log. Calling it twice in a test reuses the same paths; an earlier Screenshot
    /// stays valid because its pixels are already in memory.
    /// </summary>
    private (Screenshot Shot, string Log) RunGameWith(string startLua, params string[] extra)
    {
        string shot = Path.Combine(_folder, "start.png");
        string data = Path.Combine(_folder, "data");
        string lua = Path.Combine(_folder, "lua");
        Directory.CreateDirectory(Path.Combine(lua, "start"));
        File.WriteAllText(Path.Combine(lua, "start", "start.lua"), startLua);
        var run = GameProcess.Run(["--frames", "40", "--screenshot", shot, "--size", "640x360", "--data", data, "--dev", lua, .. _content.Options, .. extra]);
        // Checked before the files are read, so a failed start reports the game's own output
        // rather than a missing file.
        Assert.True(run.ExitCode == 0, run.Output);
        return (Screenshot.Load(shot), File.ReadAllText(Path.Combine(data, "msg.log")));
    }

    [DisplayFact]
    public void The_start_screen_shows_its_title_and_a_full_progress_bar_and_the_log_holds_the_start_up()
    {
        var (shot, log) = RunGame();
        shot.AssertPixel(5, 5, Background, "the background in the corner");
        // 640 x 360 is the 1280 x 720 layout at half size: the bar is 410 wide, 70 above the bottom.
        shot.AssertPixel(320, 290, BarFill, "the middle of the progress bar");
        // A centred bar 410 wide spans x 115 to 525, so this probe and the next sit 5 pixels
        // inside its ends; both filled means the progress is full.
        shot.AssertPixel(120, 290, BarFill, "the left end of the progress bar");
        shot.AssertPixel(520, 290, BarFill, "the right end of the progress bar");
        // The title's letters, 55 pixels above the middle.
        Assert.Contains(Enumerable.Range(250, 140).SelectMany(x => new[] { (x, 115), (x, 125), (x, 135) }),
            p => IsNear(shot[p.Item1, p.Item2], Title));

        // Multiline lets ^ and $ match at each line of the log, and $ matches only before a line
        // feed.
        var stamp = new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} : ---------startgame------$", RegexOptions.Multiline);
        Assert.Matches(stamp, log);
        Assert.Contains(" : ---------startgame------finish\n", log);
        Assert.Contains(" : ---------StartThread------finish\n", log);
        Assert.Contains(" : entry module ran\n", log);
    }

    [DisplayFact]
    public void A_Lua_syntax_error_in_the_entry_module_shows_on_screen_instead_of_the_start_screen()
    {
        var (shot, log) = RunGameWith("local greeting = 'hello'\nlocal broken = = 1\n");
        // The ":2:" pins the report to the second line of the module, where the doubled equals
        // sign stands. The game must still exit with code 0, as RunGameWith asserts that.
        Assert.Matches(@"the Lua entry module start\.start failed: .*start[./]start(\.lua)?:2:", log);
        // The error's red text over the whole window, where the start screen's title and bar would be.
        var red = Enumerable.Range(0, 640 * 120).Select(i => shot[i % 640, i / 640]).Count(p => p.R > 180 && p.G < 90 && p.B < 90);
        // The count runs over the top 120 of 360 rows, 76,800 pixels, with i = 1000 read as x 360,
        // y 1.
        Assert.True(red > 200, $"only {red} red pixels of error text in the top third");
        Assert.False(IsNear(shot[320, 290], BarFill), "the start screen's progress bar is still drawn");
    }

    [DisplayFact]
    public void Show_log_in_the_cover_settings_opens_the_debug_console()
    {
        string assets = Path.Combine(_folder, "assets");
        string shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        // Works on a copy of the shipped assets, so the added settings file cannot leak into other
        // runs, which use the originals.
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(assets, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(assets, "cover_settings.ini"), "[debug_tools]\nSHOW_LOG=1\n");

        var (shot, _) = RunGame("--assets", assets);
        // The frame-rate window at the top left: its first button, and the start screen right of it.
        Assert.False(IsNear(shot[50, 60], Background), "the console's first button is missing");
        shot.AssertPixel(300, 5, Background, "the start screen beside the console");

        // The control run, without --assets: the same pixel must now show the background, which
        // ties the console to the setting.
        var (plain, _) = RunGame();
        plain.AssertPixel(50, 60, Background, "no console without the setting");
    }

    /// <summary>
    /// Returns a result instead of asserting, so it can be negated or used in a search. Its
    /// tolerance of 24 per channel is wider than AssertPixel's 3: the title's red of 242 accepts
    /// 218 and up.
    /// </summary>
    private static bool IsNear((byte R, byte G, byte B) pixel, Color expected)
    {
        var (r, g, b, _) = expected.ToBytes();
        return Math.Abs(pixel.R - r) <= 24 && Math.Abs(pixel.G - g) <= 24 && Math.Abs(pixel.B - b) <= 24;
    }
}
