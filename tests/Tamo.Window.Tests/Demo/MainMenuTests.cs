/*
 * Takes the installed demo through its main menu and compares the widgets' state, the script's log
 * lines and the drawn pixels. Most tests start with StartedMenu, which steps frames until the menu
 * has replaced the start screen and its fonts and sprites are loaded; a picture taken earlier
 * could lack them. From there they click fixed points or the centres of laid-out nodes, step until
 * the outcome appears, and check it. Stepping frames moves the game on, whereas waiting for a log
 * line only gives the logging thread time, so a wait for a line normally follows the steps that
 * cause it.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Engine.Raylib;
using Tamo.Framework;
using Tamo.Window.Tests.Rendering;

namespace Tamo.Window.Tests.Demo;

/// <summary>
/// The demo as a new player gets it: the content downloads from the content server, the entry script runs from the
/// downloaded Lua bundle and, after the login, puts up its main menu view (kit widgets from bundles, sprites from the
/// drawn atlas) in place of the start screen; its buttons open the alert and switch to the arena scene and back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MainMenuTests : IDisposable
{
    // The 1280 x 720 layout at half size: the menu panel is 380 x 300 around the middle.
    private const int W = 640;
    /// <summary>
    /// The panel therefore covers x 130 to 510 and y 30 to 330. H also converts between y from the
    /// top in pictures and y from the bottom in the engine.
    /// </summary>
    private const int H = 360;
    private const string Menu = "CRoot/CanvasMain/ui_menu";

    /// <summary>
    /// The lobby's and the arena's backdrops differ by more than a shade, so one corner pixel tells
    /// which scene's camera is drawing.
    /// </summary>
    private static readonly Color Backdrop = Color.FromBytes(0x14, 0x1B, 0x2D);
    private static readonly Color ArenaBackdrop = new(0.09f, 0.22f, 0.15f);
    private static readonly Color PanelColour = Color.FromBytes(0x22, 0x30, 0x4A);
    private static readonly Color Title = new(1f, 0.847f, 0.4f);
    /// <summary>
    /// Normal, pressed and disabled buttons have sprites of different colours, so a single pixel
    /// shows which state is drawn.
    /// </summary>
    private static readonly Color ButtonUp = Color.FromBytes(60, 141, 90);
    private static readonly Color ButtonDown = Color.FromBytes(32, 84, 52);
    private static readonly Color ButtonDisabled = Color.FromBytes(110, 114, 122);
    private static readonly Color FaceYellow = Color.FromBytes(255, 216, 102);
    private static readonly Color FaceRed = Color.FromBytes(240, 110, 100);
    private static readonly Color GradientTop = new(1f, 0.9f, 0.3f);
    private static readonly Color GradientBottom = new(0.9f, 0.2f, 0.35f);

    // Points from the top left: the left part of each button, clear of its label.
    private static readonly Vector2 PlayAt = new(272, 155);
    /// <summary>
    /// The buttons stand 35 pixels apart in one column, with x 272 to the left of their labels, so
    /// the same points serve for clicking and for sampling a sprite's plain colour.
    /// </summary>
    private static readonly Vector2 SettingsAt = new(272, 190);
    private static readonly Vector2 GiftAt = new(272, 225);
    private static readonly Vector2 ShopAt = new(272, 260);
    private static readonly Vector2 BackAt = new(272, 320);
    private static readonly (int X0, int Y0, int X1, int Y1) TitleBox = (200, 38, 440, 72);
    /// <summary>
    /// Boxes include both ends. The title, welcome and gradient boxes do not overlap in y, which
    /// matters because the title's gold and the yellow face are the same colour in bytes.
    /// </summary>
    private static readonly (int X0, int Y0, int X1, int Y1) WelcomeBox = (135, 75, 505, 100);
    private static readonly (int X0, int Y0, int X1, int Y1) GradientBox = (200, 104, 440, 130);

    private readonly string _shots = Directory.CreateTempSubdirectory("tamo-menu-shots-").FullName;
    private DemoInstall? _install;

    public MainMenuTests(WindowFixture window)
    {
        _ = window;
        // Without an open window no demo is started and _install stays null, so Dispose has only
        // the picture folder to delete.
        if (RaylibWindow.IsOpen)
            _install = DemoInstall.Start(W, H);
    }

    public void Dispose()
    {
        // The host is stopped and the window resized before the pictures are deleted, leaving the
        // shared window ready for the next test.
        _install?.Dispose();
        Directory.Delete(_shots, true);
    }

    /// <summary>
    /// Finds the component on each call instead of keeping a reference, and names the type and path
    /// when either the node or the component is missing.
    /// </summary>
    private static T Widget<T>(string path) where T : Component =>
        Node.FindByPath(Menu + "/" + path)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

    // A panel of the menu's view, shown or hidden.
    private static Node Panel(string name) => Node.FindByPath(Menu)!.Find(name)!;

    private static string Status => Widget<CText>("menu/status").Text;

    private DemoInstall StartedMenu()
    {
        var install = _install!;
        // The start screen must also be gone, since for a while both may be in the tree.
        DemoInstall.StepUntil(() => Node.FindByPath(Menu) != null && Node.FindByPath("CRoot/CanvasMain/ui_start") == null,
            "the menu to replace the start screen");
        install.WaitForLogLine("[start] first screen is up");
        // The texts draw once their fonts are in, the faces once the atlas is.
        DemoInstall.StepUntil(() => Widget<CText>("menu/title").Font != null && Widget<CSdfTextHud>("menu/welcome") is { Font: not null, SpriteSet: not null }
            && Widget<CImage>("menu/play").Sprite != null && Widget<CImage>("menu/shop").Sprite != null, "the menu's fonts, faces and sprites");
        return install;
    }

    private Screenshot Shoot(string name) => SettledFrames.Shoot(Path.Combine(_shots, name + ".png"));

    private static void Click(Vector2 at) => SettledFrames.Click(at, H);

    private static bool IsNear((byte R, byte G, byte B) pixel, Color expected, int tolerance = 40)
    {
        // Compares red, green and blue separately and ignores alpha. With 40, a channel of 60
        // accepts 20 to 100, so callers pass less where colours lie close together.
        var (r, g, b, _) = expected.ToBytes();
        return Math.Abs(pixel.R - r) <= tolerance && Math.Abs(pixel.G - g) <= tolerance && Math.Abs(pixel.B - b) <= tolerance;
    }

    private static List<(int X, int Y)> Pixels(Screenshot shot, (int X0, int Y0, int X1, int Y1) box, Color color, int tolerance = 40)
    {
        // Positions are kept, not just a count, because the gradient test averages their y.
        var found = new List<(int, int)>();
        for (int y = box.Y0; y <= box.Y1; y++)
            for (int x = box.X0; x <= box.X1; x++)
                if (IsNear(shot[x, y], color, tolerance))
                    found.Add((x, y));
        return found;
    }

    private static Vector2 ScreenPointOf(Node node)
    {
        var corners = node.GetComponent<UiRect>()!.GetWorldCorners();
        // Corners 0 and 2 are diagonally opposite, so their mean is the centre. World y counts
        // from the bottom: a centre at y 170 comes back as 360 - 170 = 190, ready for Click or a
        // picture.
        var centre = (corners[0] + corners[2]) / 2;
        return new Vector2(centre.X, H - centre.Y);
    }

    [DisplayFact]
    public void After_the_login_the_menu_shows_its_title_faces_gradient_and_button_sprites()
    {
        var log = StartedMenu().WaitForLogLine("[start] logged in as desktop");
        Assert.Contains(log, l => l.EndsWith(" : [start] started on Desktop", StringComparison.Ordinal));
        Assert.Equal("Hello from Lua", Status);
        Assert.Equal("Tamo", Widget<CText>("menu/title").Text);
        // The component keeps the raw tags; that they turn into faces is proved only by the
        // coloured pixels checked below.
        Assert.Equal("Welcome back <sprite=01> hero <sprite=02>", Widget<CSdfTextHud>("menu/welcome").Text);
        Assert.False(Widget<CButton>("menu/shop").BlCanPress);

        var shot = Shoot("menu");
        shot.AssertPixel(5, 5, Backdrop, "the backdrop in the corner");
        shot.AssertPixel(140, 40, PanelColour, "the panel's top left");
        shot.AssertPixel((int)PlayAt.X, (int)PlayAt.Y, ButtonUp, "the play button's normal sprite");
        shot.AssertPixel((int)ShopAt.X, (int)ShopAt.Y, ButtonDisabled, "the shop button's disabled sprite");
        Assert.NotEmpty(Pixels(shot, TitleBox, Title));
        // The tolerance is tighter than the default so that blended glyph edges are less likely to
        // pass for a face.
        Assert.NotEmpty(Pixels(shot, WelcomeBox, FaceYellow, 24));
        Assert.NotEmpty(Pixels(shot, WelcomeBox, FaceRed, 24));
        // The gradient runs from yellow at the glyphs' tops to red at their bottoms.
        var yellow = Pixels(shot, GradientBox, GradientTop, 50);
        // The wide tolerance takes in a band at each end of the blend, since few pixels have the
        // exact end colour.
        var red = Pixels(shot, GradientBox, GradientBottom, 50);
        Assert.NotEmpty(yellow);
        Assert.NotEmpty(red);
        // y grows downwards in a picture, so the smaller average is the higher one. A gradient
        // drawn upside down would contain both colours and fail only here.
        Assert.True(yellow.Average(p => p.Y) < red.Average(p => p.Y), "the yellow lies above the red");
    }

    [DisplayFact]
    public void The_level_table_comes_in_its_own_bundle_on_request_and_reads_through_ConfigData()
    {
        // The menu itself is not needed here, so the test goes straight from the boot to the log
        // line.
        var install = _install!;
        const string levels = "[start] levels: 10000; level 5000 is Desert 50, 3 stars, reward 600, drops 1002 and 2000";
        // Frames must be stepped while waiting, because the table's download and the script's
        // reading of it make progress only with them. The next call finds the line already written
        // and just returns the log.
        install.StepUntilLogged(levels);
        var log = install.WaitForLogLine(levels);
        // The table's bundle has its own download line, which shows that it came from the server
        // and was not shipped with the app.
        Assert.Contains(log, l => l.Contains("down load success file=") && l.Contains("/AssetBundle/data/tables_"));
    }

    [DisplayFact]
    public void A_held_button_shows_its_pressed_sprite_and_a_long_press_reaches_the_script()
    {
        var install = StartedMenu();
        // Input is set directly because a click helper would release the button, and this test
        // needs it held. The pointer's y is 360 - 225 = 135 from the bottom.
        InputState.SetPointerPosition(new Vector2(GiftAt.X, H - GiftAt.Y));
        // One frame with the pointer in place and the button still up, so that the press that
        // follows begins over the gift button.
        GameLoop.Step(1f / 60);
        InputState.SetMouseButton(MouseButton.Left, true);
        for (int i = 0; i < 3; i++) GameLoop.Step(1f / 60);
        // Draws straight through the renderer without stepping the loop, so the button stays held
        // and no game time passes. Only the third drawing is saved.
        for (int i = 0; i < 3; i++)
            RaylibRenderer.DrawFrame([.. RenderFrame.AllLists], Gui.Commands, i == 2 ? Path.Combine(_shots, "pressed.png") : null);
        Screenshot.Load(Path.Combine(_shots, "pressed.png")).AssertPixel((int)GiftAt.X, (int)GiftAt.Y, ButtonDown, "the gift button's pressed sprite");

        // With the three frames before, the button is held for 63 frames, or 1.05 seconds of game
        // time, which is long enough for the script to see a long press.
        for (int i = 0; i < 60; i++) GameLoop.Step(1f / 60);
        InputState.SetMouseButton(MouseButton.Left, false);
        // The release takes effect only when a frame is stepped.
        GameLoop.Step(1f / 60);
        install.WaitForLogLine("[start] gift held");
        Assert.Equal("A gift for you", Status);
        Shoot("released").AssertPixel((int)GiftAt.X, (int)GiftAt.Y, ButtonUp, "the gift button's normal sprite again");
    }

    [DisplayFact]
    public void Settings_opens_the_two_button_alert_whose_confirmation_reaches_the_script()
    {
        var install = StartedMenu();
        // Kept for comparison: the alert's colours are not fixed in this test, so its drawing is
        // proved by a change.
        var before = Shoot("before-alert");
        Click(SettingsAt);

        var alert = CModuleManager.Existing!.Alert!;
        Assert.True(alert.Node.ActiveInHierarchy);
        // The alert has buttons for one and for two choices; the two-button form must show its
        // pair and hide the single one.
        Assert.True(alert.TwoConfirmButton!.Node.ActiveSelf);
        Assert.True(alert.TwoCancelButton!.Node.ActiveSelf);
        Assert.False(alert.OneConfirmButton!.Node.ActiveSelf);
        Assert.Equal("Reset the tutorial?", alert.MessageText!.Text);
        var shown = Shoot("alert");
        // The button's place comes from its layout, so the click still hits if the alert is moved
        // or resized.
        var confirm = ScreenPointOf(alert.TwoConfirmButton.Node);
        // The same pixel before and after opening must differ, which shows the alert was drawn and
        // not merely activated.
        Assert.NotEqual(before[(int)confirm.X, (int)confirm.Y], shown[(int)confirm.X, (int)confirm.Y]);

        Click(confirm);
        install.WaitForLogLine("[start] tutorial reset");
        // Confirming must do both: close the alert and run the script's answer, which the log and
        // the status text show.
        Assert.False(alert.Node.ActiveSelf);
        Assert.Equal("The tutorial starts again", Status);
        Shoot("after-alert").AssertPixel((int)PlayAt.X, (int)PlayAt.Y, ButtonUp, "the menu again");
    }

    [DisplayFact]
    public void Play_switches_to_the_arena_scene_with_a_progress_bar_and_back_returns_to_the_menu()
    {
        var install = StartedMenu();
        Click(PlayAt);
        // Checked right after the click, before the stepping below lets the scene finish and the
        // loading panel give way to the arena's.
        Assert.True(Panel("loading").ActiveSelf);
        DemoInstall.StepUntil(() => Panel("arena").ActiveSelf, "the arena scene and its screen");
        var lines = install.WaitForLogLine("[start] scene arena is up");
        // Takes what follows the last space of each report, so a line ending in "loading arena
        // 10/100" gives "10/100".
        var reports = lines.Where(l => l.Contains("[start] loading arena ")).Select(l => l[(l.LastIndexOf(' ') + 1)..]).ToList();
        // Comparing the whole list demands ten reports in rising order; a skipped, repeated or
        // late step fails.
        Assert.Equal(["10/100", "20/100", "30/100", "40/100", "50/100", "60/100", "70/100", "80/100", "90/100", "100/100"], reports);
        Assert.NotNull(Scenes.GetLoadedScene("arena"));
        Assert.True(Panel("arena").ActiveSelf);
        Assert.False(Panel("menu").ActiveSelf);
        var arena = Shoot("arena");
        arena.AssertPixel(5, 5, ArenaBackdrop, "the arena camera's backdrop");
        // The offset gives (268, 311), further up and left than the usual point, so that the label
        // is not sampled.
        arena.AssertPixel((int)BackAt.X - 4, (int)BackAt.Y - 9, ButtonUp, "the back button, above its label");

        Click(BackAt);
        // The menu panel was hidden while the arena was up, so its return marks the end of the way
        // back.
        DemoInstall.StepUntil(() => Panel("menu").ActiveSelf, "the lobby scene and the menu");
        install.WaitForLogLine("[start] scene lobby is up");
        Assert.NotNull(Scenes.GetLoadedScene("lobby"));
        var menu = Shoot("back");
        menu.AssertPixel(5, 5, Backdrop, "the lobby camera's backdrop");
        menu.AssertPixel((int)PlayAt.X, (int)PlayAt.Y, ButtonUp, "the menu's play button");
    }

    [DisplayFact]
    public void The_level_list_shows_the_level_table_filled_by_Lua_and_the_jump_button_scrolls_to_level_5000()
    {
        StartedMenu();
        var list = Widget<CListView>("levels/levels_list");
        // Takes an index from zero, so Row(0) is level 1. It gives null when the list has no row
        // object for that index, and the comparison then fails.
        string? Row(int data) => (list.GetCanSeeItemsRefreshItemByDataIndex(data)?.getEventComponent("txt") as CText)?.Text;
        // The list must have finished sizing and have made some rows before they can be read or
        // drawn.
        DemoInstall.StepUntil(() => list.SizeChangeIsFinished() && list.LstItemsList.Count > 0, "the level rows");
        Assert.Equal(10000, list.IntTotalItemsCount);
        Assert.Equal("1  Meadow 1  **", Row(0));
        // All 10,000 levels are counted, but only about a screenful of row objects may exist. A
        // list that made one for every level would pass the text checks and fail this.
        Assert.True(list.LstItemsList.Count <= 14, $"{list.LstItemsList.Count} row objects");
        var shot = Shoot("levels");
        var rowColour = Color.FromBytes(51, 69, 102);
        // The two points are 22 pixels apart in y, one on each of the first two rows. The
        // tolerance is small because the row colour is near the panel's.
        Assert.True(IsNear(shot[526, 46], rowColour, 12), $"first row drawn: {shot[526, 46]}");
        Assert.True(IsNear(shot[526, 68], rowColour, 12), $"second row drawn: {shot[526, 68]}");

        Click(ScreenPointOf(Node.FindByPath(Menu + "/levels/jump")!));
        // Scrolling takes several frames, so both the end of the movement and the new first index
        // are awaited. Level 5000 has index 4999, and a first index of 4990 or more rules out a
        // list that stopped early.
        DemoInstall.StepUntil(() => !list.BlIsScrollToTarget && list.IntFirstDataIndex >= 4990, "the jump to level 5,000");
        Assert.Equal("5000  Desert 50  ***", Row(4999));
        // Checked again after the jump, since rows passed on the way must not pile up.
        Assert.True(list.LstItemsList.Count <= 14, $"{list.LstItemsList.Count} row objects after the jump");
    }
}
