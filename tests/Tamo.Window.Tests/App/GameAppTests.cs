/*
 * Runs the built game as a child process through GameProcess.Run and judges it from outside, by
 * its exit code, its terminal output and the files it leaves. The windowed tests need a display
 * and check the screenshot, closing the window and the missing sound device. The headless ones
 * remove the display variables and check frame counts, timing output and broken asset folders. A
 * table of bad command lines covers start-up failures. Files a test prepares or inspects live in a
 * temporary folder of its own.
 */
using Tamo.Engine;
using Tamo.Game;
using Tamo.Window.Tests.Rendering;

namespace Tamo.Window.Tests.App;

public sealed class GameAppTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so both rows of a theory start with an empty
    /// folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tamo-app-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    // On the fake clock (--fixed-dt) the window runs its frames unpaced; both ways draw the same start.
    [DisplayTheory]
    [InlineData(null)]
    [InlineData("0.1")]
    public void A_windowed_run_shows_the_boot_scene_and_saves_its_last_frame(string? fixedDt)
    {
        // A null row leaves the option out altogether, which runs the game on the real clock.
        string[] clock = fixedDt == null ? [] : ["--fixed-dt", fixedDt];
        // The shots folder does not exist yet, so the run has to create it before saving.
        string shot = Path.Combine(_folder, "shots", "boot.png");
        var run = GameProcess.Run(["--frames", "5", "--screenshot", shot, "--size", "400x300", "--data", Path.Combine(_folder, "data"), .. clock]);
        // Written as a boolean check so that a failure shows the game's whole output instead of
        // just two differing numbers.
        Assert.True(run.ExitCode == 0, run.Output);
        var image = Screenshot.Load(shot);
        Assert.Equal((400, 300), (image.Width, image.Height));
        // The boot scene's start screen: its background in the corner.
        image.AssertPixel(5, 5, Color.FromBytes(0x14, 0x1B, 0x2D), "the start screen's background in the corner");
        // Nothing in the test creates this folder, so its existence shows that the game honoured
        // --data.
        Assert.True(Directory.Exists(Path.Combine(_folder, "data")));
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        // A file where the folder should be: the screenshot's folder cannot be made.
        string blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "");
        var run = GameProcess.Run(["--frames", "2", "--screenshot", Path.Combine(blocker, "shot.png"), "--data", Path.Combine(_folder, "data")]);
        // A dedicated exit code tells a lost screenshot apart from a general start-up failure,
        // which exits with 1.
        Assert.Equal(GameApp.ExitScreenshotFailed, run.ExitCode);
        Assert.Contains("was not saved", run.Output);
    }

    [DisplayFact]
    public void Closing_the_window_quits_cleanly()
    {
        string log = Path.Combine(_folder, "data", "msg.log");
        // No --frames here, so only the close request ends the run. The callback runs after the
        // process has started and before GameProcess.Run begins its timed wait for the exit.
        var run = GameProcess.Run(["--data", Path.Combine(_folder, "data")], whileRunning: process =>
        {
            using var x = new Input.FakeX11Input();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Zero means no window found. The loop needs both the window and the log line, and
            // gives up when the process exits or 60 seconds pass; the two assertions after it tell
            // which of them was missing.
            nuint window = 0;
            // Once the start-up has logged its first step the game is running frames in its window.
            while ((window == 0 || !Logged(log, "---------startgame------")) && !process.HasExited && watch.Elapsed.TotalSeconds < 60)
            {
                Thread.Sleep(50);
                window = x.FindWindow("Tamo");
            }
            Assert.True(window != 0, "the game's window did not appear");
            Assert.True(Logged(log, "---------startgame------"), "the game did not start running");
            // Closed the way a window manager does.
            x.RequestClose(window);
        });
        Assert.True(run.ExitCode == 0, run.Output);
    }

    /// <summary>
    /// Polled while the game may be writing, so a log that does not exist yet counts as not logged.
    /// </summary>
    private static bool Logged(string path, string text)
    {
        if (!File.Exists(path)) return false;
        // Shares read, write and delete access because the game may hold the log open; a narrower
        // share mode could make this open fail or get in the game's way.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void Without_a_sound_device_the_terminal_gets_one_line_about_it()
    {
        // An empty sound library configuration has no devices, as a machine without a sound card.
        string config = Path.Combine(_folder, "asound.conf");
        File.WriteAllText(config, "");
        var run = GameProcess.Run(["--frames", "3", "--data", Path.Combine(_folder, "data")],
            environment: new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config });
        Assert.True(run.ExitCode == 0, run.Output);
        // run.Output joins standard output and standard error, so text printed directly by the
        // native sound libraries would be caught here too.
        Assert.DoesNotContain("ALSA lib", run.Output);
        Assert.DoesNotContain("AUDIO:", run.Output);
        // Assert.Single fails on zero matches as well as on two, so the notice must appear exactly
        // once.
        Assert.Single(run.Output.Split('\n'), l => l.Contains("audio unavailable", StringComparison.Ordinal));
    }

    [Fact]
    public void A_headless_run_of_120_frames_exits_cleanly()
    {
        // 120 frames of 0.016 s make 1.92 s of game time. Without display variables, the run also
        // shows that headless mode needs no window system.
        var run = GameProcess.Run(["--headless", "--frames", "120", "--fixed-dt", "0.016"], withDisplay: false);
        Assert.True(run.ExitCode == 0, run.Output);
    }

    [Fact]
    public void Frame_times_are_written_one_line_per_frame_when_the_run_ends()
    {
        string file = Path.Combine(_folder, "frames.txt");
        var run = GameProcess.Run(["--headless", "--frames", "30", "--fixed-dt", "0.016", "--frame-times", file], withDisplay: false);
        Assert.True(run.ExitCode == 0, run.Output);
        var lines = File.ReadAllLines(file);
        Assert.Equal(30, lines.Length);
        // Parsed with the invariant culture, so the decimal point reads the same on any machine.
        // The comparison with 0 also rejects NaN, which TryParse would accept.
        Assert.All(lines, l => Assert.True(double.TryParse(l, System.Globalization.CultureInfo.InvariantCulture, out double ms) && ms >= 0, l));
    }

    [Fact]
    public void An_asset_folder_without_the_boot_scene_fails_to_start()
    {
        // The folder exists but is empty, so the run gets past the check for a missing folder and
        // fails on the scene file itself.
        var run = GameProcess.Run(["--headless", "--frames", "1", "--assets", _folder], withDisplay: false);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("scenes/boot.tree.json is missing", run.Output);
    }

    [Fact]
    public void A_broken_boot_scene_fails_to_start_with_the_file_named()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "scenes"));
        // Well-formed JSON with an unknown component type, so the failure comes from loading the
        // scene and not from reading the text.
        File.WriteAllText(Path.Combine(_folder, "scenes", "boot.tree.json"), "{ \"format\": \"tamo.tree\", \"version\": 1, \"roots\": [ { \"components\": [ { \"type\": \"NoSuchType\" } ] } ] }");
        var run = GameProcess.Run(["--headless", "--frames", "1", "--assets", _folder], withDisplay: false);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("boot.tree.json", run.Output);
    }

    /// <summary>
    /// A row holds the arguments, whether the display variables are kept, and a fragment of the
    /// expected message. In the --set row the slashes come only after the equals sign, so they
    /// belong to the value and the setting still lacks its section.
    /// </summary>
    public static TheoryData<string[], bool, string> Failures => new()
    {
        { ["--frames", "0"], true, "--frames needs a whole number above 0" },
        { ["--size", "640"], true, "--size needs WIDTHxHEIGHT" },
        { ["--fixed-dt", "-1"], true, "--fixed-dt needs seconds above 0" },
        { ["--bogus"], true, "unknown option '--bogus'" },
        { ["--headless", "--set", "ASSET_URL=http://x/"], true, "--set: a setting must read SECTION/KEY=VALUE" },
        { ["--screenshot", "x.png"], true, "--screenshot needs --frames" },
        { ["--headless", "--assets", "/nonexistent/tamo"], true, "--assets: no such folder" },
        { ["--headless", "--cjk-font", "/nonexistent/tamo/cjk.ttc"], true, "--cjk-font: font file /nonexistent/tamo/cjk.ttc does not exist" },
        { ["--headless", "--dev", "/nonexistent/tamo-lua"], true, "--dev: no such folder: /nonexistent/tamo-lua" },
        { ["--headless", "--dev", AppContext.BaseDirectory], true, "is not a folder of Lua sources: it has no start/start.lua" },
        // Without a display the game says so instead of crashing inside the native window code.
        { ["--frames", "1"], false, "no display" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Start_up_failures_exit_non_zero_with_the_reason(string[] args, bool withDisplay, string reason)
    {
        var run = GameProcess.Run(args, withDisplay);
        // Any non-zero code will do, since the rows fail at different stages; the reason in the
        // output is what tells them apart.
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(reason, run.Output);
    }
}
