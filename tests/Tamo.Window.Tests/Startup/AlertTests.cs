/*
 * Puts the shipped alert template under a 1280 x 720 canvas in a headless engine host and checks
 * it in two ways: by pixel colours and by what a button press causes. The constructor builds host,
 * canvas and a hidden alert anew for each test, and Dispose takes them down. A test first calls
 * one of the alert's Show methods, then Shoot steps and draws the scene into a PNG to probe, or
 * Click moves the pointer and presses. A press closes the alert, so each further Click needs
 * another Show before it. Results arrive in a local list or in _netEvents.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Window.Tests.Rendering;

namespace Tamo.Window.Tests.Startup;

/// <summary>
/// The shipped alert in a real window: its one- and two-button forms drawn, and their buttons pressed
/// through the UI pointer system.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AlertTests : IDisposable
{
    private const int W = WindowFixture.Width;
    private const int H = WindowFixture.Height;
    private static readonly Color Panel = Color.FromBytes(0x1E, 0x2A, 0x44);
    private static readonly Color Confirm = Color.FromBytes(0x3C, 0x8D, 0x5A);
    private static readonly Color Cancel = Color.FromBytes(0x6B, 0x73, 0x85);
    private static readonly Color Backdrop = Color.FromBytes(200, 200, 200);

    // The 1280 x 720 layout on a 320 pixel wide screen is a quarter size: buttons sit 30 pixels below
    // the middle, the two-button pair 37 pixels left and right of it.
    private static readonly Vector2 OneConfirmAt = new(W / 2f, H / 2f + 30);
    /// <summary>
    /// Works out to (197, 150), and the cancel point below to (123, 150), with y counted down from
    /// the top as in a screenshot.
    /// </summary>
    private static readonly Vector2 TwoConfirmAt = new(W / 2f + 37, H / 2f + 30);
    private static readonly Vector2 TwoCancelAt = new(W / 2f - 37, H / 2f + 30);

    /// <summary>
    /// Holds the game's writable data and the screenshots of one test, and goes away with it in
    /// Dispose.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tamo-alert-").FullName;
    private readonly EngineHost _host;
    private readonly CAlert _alert;
    /// <summary>
    /// Filled by the delegate set in the constructor, in the order sent; it also receives events
    /// the alert did not send, such as those named INPUT_.
    /// </summary>
    private readonly List<(string Name, object? Data)> _netEvents = new();

    public AlertTests(WindowFixture _)
    {
        _host = GameShutdown.AttachTo(EngineHost.Headless());
        // The layout size has to equal the real window's size, or the pixel positions probed below
        // would miss the controls.
        Display.SetSize(W, H);
        Folders.ReadOnlyAssets = Path.Combine(AppContext.BaseDirectory, "assets");
        Folders.Writable = Path.Combine(_folder, "data");
        CModuleManager.Instance.EventDispatch!.NetEventDeletage = (name, data) => _netEvents.Add((name, data));

        // A light backdrop makes the alert's dimming visible.
        var camera = new Node("camera").AddComponent<Camera>();
        camera.ClearColor = Backdrop;
        var canvas = new Node("CanvasMain");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiLayer>();
        canvas.AddComponent<UiScaler>().ReferenceResolution = new Vector2(1280, 720);
        canvas.AddComponent<UiRaycaster>();
        canvas.AddComponent<UiPointer>();
        var template = BuiltInAssets.Load<NodeTemplate>("ui/ui_alert") ?? throw new InvalidOperationException("ui/ui_alert is not shipped");
        _alert = template.Instantiate(canvas).GetComponent<CAlert>()!;
        // Each test starts from a closed alert, so what it sees comes from its own Show calls.
        _alert.Hide();
    }

    public void Dispose()
    {
        // The host goes first because its writable folder lies inside the directory deleted next.
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    private Screenshot Shoot() => SettledFrames.Shoot(Path.Combine(_folder, $"shot-{Guid.NewGuid():N}.png"));

    /// <summary>
    /// The height lets SettledFrames turn y over for the pointer, which counts up from the bottom:
    /// (160, 150) on the screenshot becomes (160, 90).
    /// </summary>
    private static void Click(Vector2 at) => SettledFrames.Click(at, H);

    private static void AssertDimmed(Screenshot shot)
    {
        // The corner lies outside the panel, where the bare backdrop would read 200 in each
        // channel; below 100 means more than half the light is gone.
        var (r, g, b) = shot[5, 5];
        Assert.True(r < 100 && g < 100 && b < 100, $"the corner is not dimmed: ({r}, {g}, {b})");
    }

    [DisplayFact]
    public void Two_buttons_show_their_texts_and_the_confirm_runs_the_latest_action_once()
    {
        var calls = new List<string>();
        _alert.ShowTwo("Replaced", "Yes", "No", () => calls.Add("first"));
        // Shown while the first is still open, so both its texts and its action must replace the
        // earlier ones.
        _alert.ShowTwo("Download the new content?", "Download", "Later", () => calls.Add("second"));
        Assert.Equal("Download the new content?", _alert.MessageText!.Text);
        Assert.Equal(("Download", "Later"), (_alert.TwoConfirmText!.Text, _alert.TwoCancelText!.Text));

        var shot = Shoot();
        AssertDimmed(shot);
        shot.AssertPixel(W / 2, H / 2 - 35, Panel, "the panel above the message");
        // Probes (222, 144), off the button's centre to keep clear of the label, whose letters
        // have another colour.
        shot.AssertPixel((int)TwoConfirmAt.X + 25, (int)TwoConfirmAt.Y - 6, Confirm, "the confirm button");
        shot.AssertPixel((int)TwoCancelAt.X - 25, (int)TwoCancelAt.Y - 6, Cancel, "the cancel button");
        shot.AssertPixel((int)OneConfirmAt.X, (int)OneConfirmAt.Y, Panel, "no one-button confirm between them");

        Click(TwoConfirmAt);
        // Comparing the whole list proves both that the replaced action stayed silent and that the
        // latest ran a single time.
        Assert.Equal(new[] { "second" }, calls);
        Assert.False(_alert.Node.ActiveSelf);
        shot = Shoot();
        shot.AssertPixel(5, 5, Backdrop, "the backdrop once the alert is gone");
        shot.AssertPixel(W / 2, H / 2, Backdrop, "no panel once the alert is gone");
    }

    [DisplayFact]
    public void One_button_replaces_the_two_button_form_and_forgets_its_action()
    {
        var calls = new List<string>();
        _alert.ShowTwo("Old", "Yes", "No", () => calls.Add("two"));
        _alert.ShowOne("The content could not be downloaded.", "Exit game", () => calls.Add("one"));

        var shot = Shoot();
        AssertDimmed(shot);
        shot.AssertPixel((int)OneConfirmAt.X - 26, (int)OneConfirmAt.Y - 6, Confirm, "the one-button confirm, beside its label");
        // Probes (98, 144), the spot where the other test finds the cancel button's colour.
        shot.AssertPixel((int)TwoCancelAt.X - 25, (int)TwoCancelAt.Y - 6, Panel, "no cancel button");
        Assert.Equal("Exit game", _alert.OneConfirmText!.Text);

        Click(OneConfirmAt);
        Assert.Equal(new[] { "one" }, calls);
        Assert.False(_alert.Node.ActiveSelf);

        // A later two-button show carries none of the earlier actions.
        _alert.ShowTwo("Again?", "Yes", "No", null);
        // With a null action the press must run nothing, so the list still holds just the "one"
        // from before.
        Click(TwoConfirmAt);
        Assert.Equal(new[] { "one" }, calls);
    }

    [DisplayFact]
    public void Event_forms_send_their_event_with_its_data_and_cancel_only_closes()
    {
        _alert.ShowOneNetEvent("Connection lost.", "Retry", "RETRY_CONNECT", 7);
        Click(OneConfirmAt);
        // Input events reach the same delegate and are filtered out; the boxed 7 compares by value
        // inside the tuple.
        Assert.Equal(new[] { ("RETRY_CONNECT", (object?)7) }, _netEvents.Where(e => !e.Name.StartsWith("INPUT_", StringComparison.Ordinal)));
        Assert.False(_alert.Node.ActiveSelf);

        // Drops what the first form sent, so the check for emptiness below speaks for the cancel
        // press alone.
        _netEvents.Clear();
        _alert.ShowTwoNetEvent("Leave the match?", "Leave", "Stay", "LEAVE_MATCH", "now");
        Click(TwoCancelAt);
        Assert.Empty(_netEvents);
        Assert.False(_alert.Node.ActiveSelf);

        var main = new List<(string, object?)>();
        CModuleManager.Existing!.EventDispatch!.MainEventDeletage = (name, data) => main.Add((name, data));
        _alert.ShowTwoMainEvent("Leave the match?", "Leave", "Stay", "LEAVE_MATCH", "now");
        Click(TwoConfirmAt);
        _alert.ShowOneMainEvent("Saved.", "OK", "SAVED", null);
        Click(OneConfirmAt);
        // Checks order as well as content, and that null data is passed on as null.
        Assert.Equal(new[] { ("LEAVE_MATCH", (object?)"now"), ("SAVED", null) }, main);
    }
}
