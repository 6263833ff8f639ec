/*
 * Drives an installed demo through its first screen and checks it from three sides: the node
 * tree's texts, the log lines and the pixels of screenshots. The constructor boots a DemoInstall
 * at half the layout size, and a test calls StartedDemo before anything else, since the screen
 * appears only after frames have been stepped through the download and the script's start. Clicks
 * go through the shared SettledFrames helper, except in the last test, which sends X11 events and
 * polls them into the frame loop. Fixed pixel positions tie the tests to the 640 x 360 window and
 * to the screen's layout.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Engine.Raylib;
using Tamo.Window.Tests.Rendering;

namespace Tamo.Window.Tests.Demo;

/// <summary>
/// The demo as a new player gets it: the content downloads from the content server, the entry script runs
/// from the downloaded Lua bundle, and its first screen replaces the start screen in the window and
/// answers the pointer.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FirstScreenTests : IDisposable
{
    // The 1280 x 720 layout at half size: the panel is 380 x 280 around the middle.
    private const int W = 640;
    /// <summary>
    /// Screenshot points count y from the top and the engine's pointer from the bottom, so H is
    /// also what converts one into the other.
    /// </summary>
    private const int H = 360;
    private const string Screen = "CRoot/CanvasMain/ui_main/panel";

    private static readonly Color Backdrop = Color.FromBytes(0x14, 0x1B, 0x2D);
    private static readonly Color Panel = Color.FromBytes(0x22, 0x30, 0x4A);
    private static readonly Color Greeting = Color.FromBytes(0xFF, 0xD8, 0x66);
    private static readonly Color Button = Color.FromBytes(0x3C, 0x8D, 0x5A);
    private static readonly Color Fill = Color.FromBytes(0x4F, 0xB4, 0xE0);
    private static readonly Color Track = Color.FromBytes(0x0B, 0x0F, 0x1A);
    private static readonly Color ValueText = Color.FromBytes(0xB8, 0xC4, 0xD9);

    // Boxes from the top left: the greeting's, the value text's; points: the button, the slider's track.
    private static readonly (int X0, int Y0, int X1, int Y1) GreetingBox = (145, 118, 495, 152);
    /// <summary>
    /// Box ends are inclusive. This one spans the same x range as the slider, 180 to 460, but
    /// starts below its track at y 245.
    /// </summary>
    private static readonly (int X0, int Y0, int X1, int Y1) ValueBox = (180, 268, 460, 292);
    private static readonly Vector2 ButtonAt = new(320, 190);
    /// <summary>
    /// The track starts at x 180 and is 280 wide, so three quarters is x 390, and a press there
    /// should give volume 75.
    /// </summary>
    private static readonly Vector2 TrackThreeQuartersAt = new(180 + 0.75f * 280, 245);

    private readonly string _shots = Directory.CreateTempSubdirectory("tamo-demo-shots-").FullName;
    private DemoInstall? _install;

    public FirstScreenTests(WindowFixture window)
    {
        _ = window;
        // With no window open nothing is installed and _install stays null, which Dispose allows
        // for.
        if (RaylibWindow.IsOpen)
            _install = DemoInstall.Start(W, H);
    }

    public void Dispose()
    {
        // The install goes first: it shuts the host down and gives the shared window its usual
        // size back for the tests that follow.
        _install?.Dispose();
        Directory.Delete(_shots, true);
    }

    /// <summary>
    /// Looks the node up afresh on each call, so an assertion reads the text as it stands now. A
    /// missing node or component throws with the path rather than a bare null reference.
    /// </summary>
    private static UiText Text(string path) =>
        Node.FindByPath(Screen + "/" + path)?.GetComponent<UiText>() ?? throw new InvalidOperationException("no text at " + path);

    private DemoInstall StartedDemo()
    {
        var install = _install!;
        // Both conditions are needed: the new screen may exist while the start screen is still up,
        // and a picture taken then could show either.
        DemoInstall.StepUntil(() => Node.FindByPath(Screen) != null && Node.FindByPath("CRoot/CanvasMain/ui_start") == null,
            "the first screen to replace the start screen");
        // This wait steps no frames, it only gives the logging thread time to write. It has to
        // follow the stepping above, which lets the script get as far as logging the line.
        install.WaitForLogLine("[start] first screen is up");
        return install;
    }

    private Screenshot Shoot(string name) => SettledFrames.Shoot(Path.Combine(_shots, name + ".png"));

    private static void Click(Vector2 at) => SettledFrames.Click(at, H);

    private static bool IsNear((byte R, byte G, byte B) pixel, Color expected, int tolerance = 24)
    {
        // The tolerance applies to each channel separately, and alpha is ignored.
        var (r, g, b, _) = expected.ToBytes();
        return Math.Abs(pixel.R - r) <= tolerance && Math.Abs(pixel.G - g) <= tolerance && Math.Abs(pixel.B - b) <= tolerance;
    }

    /// <summary>Which pixels of the box are drawn in the text's colour: the shape of what it says.</summary>
    private static HashSet<(int, int)> Glyphs(Screenshot shot, (int X0, int Y0, int X1, int Y1) box, Color color)
    {
        // Collecting positions, not a count, lets two pictures be compared by shape: different
        // words give different sets even with equally many pixels.
        var set = new HashSet<(int, int)>();
        for (int y = box.Y0; y <= box.Y1; y++)
            for (int x = box.X0; x <= box.X1; x++)
                if (IsNear(shot[x, y], color, 40))
                    set.Add((x, y));
        return set;
    }

    [DisplayFact]
    public void The_downloaded_script_replaces_the_start_screen_with_its_own_and_logs_it()
    {
        var log = StartedDemo().WaitForLogLine("[start] logged in as desktop");
        // Lines were logged in the order of the boot, so the log returned for the login line can
        // be searched for the earlier start and download lines too.
        Assert.Contains(log, l => l.EndsWith(" : [start] started on Desktop", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("down load success file=") && l.Contains("/AssetBundle/lua/start_"));
        Assert.Equal("Hello from Lua", Text("hello").Text);
        Assert.Equal("Volume: 50", Text("value").Text);

        var shot = Shoot("first-screen");
        shot.AssertPixel(5, 5, Backdrop, "the backdrop in the corner");
        // The panel covers x 130 to 510, so x 120 is just outside it and shows the backdrop only
        // if the start screen's bar is gone.
        shot.AssertPixel(120, 290, Backdrop, "where the start screen's progress bar was");
        shot.AssertPixel(140, 50, Panel, "the panel's top left");
        shot.AssertPixel(250, 200, Button, "the button beside its label");
        // At volume 50 the fill ends at x 320, the middle of the track; 250 and 400 lie well to
        // either side of it.
        shot.AssertPixel(250, 245, Fill, "the slider's fill left of the middle");
        shot.AssertPixel(400, 245, Track, "the slider's track right of the middle");
        // The logo's own colours are not fixed here. Bare panel colour would mean nothing was
        // drawn, and plain white an image without its picture.
        var logo = shot[320, 85];
        Assert.False(IsNear(logo, Panel) || IsNear(logo, Color.White), $"the logo's picture is missing: {logo}");
        Assert.NotEmpty(Glyphs(shot, GreetingBox, Greeting));
        Assert.NotEmpty(Glyphs(shot, ValueBox, ValueText));
    }

    [DisplayFact]
    public void Clicking_the_button_and_pressing_the_slider_change_the_texts_the_script_writes()
    {
        var install = StartedDemo();
        var before = Shoot("before");

        Click(ButtonAt);
        // The text is checked after each click, so a click that counted twice or not at all shows
        // up at once.
        Assert.Equal("Clicked 1 time", Text("hello").Text);
        Click(ButtonAt);
        Assert.Equal("Clicked 2 times", Text("hello").Text);
        install.WaitForLogLine("[start] button clicked 2");
        Click(TrackThreeQuartersAt);
        Assert.Equal("Volume: 75", Text("value").Text);

        var after = Shoot("after");
        // x 380 was bare track at volume 50 and lies just short of the new end at 390.
        after.AssertPixel(380, 245, Fill, "the slider's fill up to three quarters");
        after.AssertPixel(250, 200, Button, "the button at rest again");
        var greeting = Glyphs(after, GreetingBox, Greeting);
        Assert.NotEmpty(greeting);
        // Comparing the glyph shapes proves the new text was really drawn; the checks above only
        // read the component's value.
        Assert.NotEqual(Glyphs(before, GreetingBox, Greeting), greeting);
        Assert.NotEqual(Glyphs(before, ValueBox, ValueText), Glyphs(after, ValueBox, ValueText));
    }

    // Real device events, as quick as a tool's clicks: three press-and-release pairs sent at once.
    [DisplayFact]
    public void Quick_real_clicks_on_the_button_each_reach_the_script()
    {
        StartedDemo();
        // Stepping a frame now reads the device first. Without this the X11 events would never
        // reach InputState and both waits below would time out.
        GameLoop.BeforeFrame += RaylibInput.Poll;
        using var x = new Input.FakeX11Input();
        // X11 moves the pointer in screen coordinates, so the window's position is added to the
        // point inside it.
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        x.MoveTo((int)origin.X + (int)ButtonAt.X, (int)origin.Y + (int)ButtonAt.Y);
        // The move must have arrived before any press, or the clicks would land elsewhere. From
        // the bottom, the button's y of 190 becomes 360 - 190 = 170.
        DemoInstall.StepUntil(() => InputState.PointerPosition == new Vector2(ButtonAt.X, H - ButtonAt.Y), "the pointer over the button", 5);
        for (int i = 0; i < 3; i++)
        {
            // No frame is stepped inside the loop, so all six events are sent before the next
            // poll. Input that kept only the button's latest state would lose clicks here.
            x.Button(1, press: true);
            x.Button(1, press: false);
        }
        DemoInstall.StepUntil(() => Text("hello").Text == "Clicked 3 times", "three clicks counted by the script", 5);
    }
}
