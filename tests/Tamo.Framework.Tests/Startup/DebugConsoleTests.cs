/*
 * Tests the debug console inside a fully booted game, through the GUI commands that the last frame
 * drew and through simulated mouse input. The constructor has to step the boot until the Lua entry
 * module has run before it takes DebugConsole.Instance. Tests then open the console with IsActive,
 * step frames so that it is drawn, look up commands by kind and text, and click their rectangles.
 * What the console swallows or passes on is seen through the module manager's event delegate,
 * which tests replace with a recorder.
 */
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework.Tests.Startup;

public sealed class DebugConsoleTests : IDisposable
{
    private readonly BootRun _run;
    private readonly DebugConsole _console;

    public DebugConsoleTests()
    {
        _run = new BootRun();
        _run.StepUntilStarted();
        _console = DebugConsole.Instance!;
    }

    public void Dispose()
    {
        _run.Dispose();
    }

    /// <summary>
    /// Single makes the lookup an assertion as well: it throws when no command, or more than one,
    /// matches.
    /// </summary>
    private static GuiCommand Find(GuiCommandKind kind, string text) =>
        Gui.Commands.Single(c => c.Kind == kind && c.Text == text);

    /// <summary>
    /// Uses only the rectangle of the command, so a made-up one can stand for any place on the
    /// screen. Move, press and release get a frame each, so that each is seen as a separate change
    /// of input.
    /// </summary>
    private static void Click(GuiCommand button)
    {
        // Input is bottom-left based, the GUI top-left based.
        var at = button.Rect.Center;
        InputState.SetPointerPosition(new Vector2(at.X, Display.Height - at.Y));
        EngineScope.Step();
        InputState.SetMouseButton(MouseButton.Left, true);
        EngineScope.Step();
        InputState.SetMouseButton(MouseButton.Left, false);
        EngineScope.Step();
        // The frame after the click draws what the click switched to.
        EngineScope.Step();
    }

    // The title shows the viewer's whole frames per second; where the half-second window starts depends on how
    // many frames the start-up took, so the count may come out one below the stepped rate.
    private void AssertFps(string title, int stepped)
    {
        // The title is compared with the viewer's own number, and only that number gets the
        // tolerance: at a stepped rate of 20, both 19 and 20 pass.
        int fps = _console.GetComponent<FPSViewer>()!.InstantFps;
        Assert.InRange(fps, stepped - 1, stepped);
        Assert.Equal("FPS: " + fps, title);
    }

    [Fact]
    public void Exceptions_reach_the_console_only_while_it_is_open()
    {
        Assert.False(_console.IsActive);
        GameDebug.LogException!("hidden failure");
        EngineLog.Exception(new InvalidOperationException("engine failure while hidden"));
        // Four line breaks are the empty state of the text, not a sign of something logged.
        Assert.Equal("\n\n\n\n", _console.ExceptionText);

        _console.IsActive = true;
        GameDebug.LogException!("shown failure");
        EngineLog.Exception(new InvalidOperationException("engine failure"));
        Assert.StartsWith("\n\n\n\nError: shown failure\nError: System.InvalidOperationException: engine failure\n", _console.ExceptionText);
        // Being hidden keeps an exception from the console only; the log file still gets it.
        _run.WaitForLogLine("engine failure while hidden");
    }

    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, false)]
    [InlineData(1001, true)]
    public void Past_the_limit_the_oldest_half_of_it_is_dropped(int length, bool trimmed)
    {
        _console.IsActive = true;
        // The frame around the text takes 12 characters (four line breaks, "Error: " and the
        // closing break), so 1001 needs 989 letters.
        _console.AddException(new string('a', length - "\n\n\n\nError: \n".Length));
        Assert.Equal(length, _console.ExceptionText.Length);
        _console.AddException("next");
        // The length is checked before the new entry goes in, and only above 1000 are 500
        // characters cut. From 1000 it grows to 1012 untrimmed; from 1001 it becomes 501 + 12 =
        // 513.
        var expected = (trimmed ? length - 500 : length) + "Error: next\n".Length;
        Assert.Equal(expected, _console.ExceptionText.Length);
        Assert.EndsWith("Error: next\n", _console.ExceptionText);
    }

    [Fact]
    public void Nothing_is_drawn_while_the_console_is_hidden()
    {
        EngineScope.Step();
        Assert.Empty(Gui.Commands);
    }

    [Fact]
    public void The_window_shows_the_frame_rate_and_its_buttons_switch_to_the_full_console_and_back()
    {
        _console.IsActive = true;
        var events = new List<string>();
        // Touch events are left out so that the list holds only what the buttons send.
        CModuleManager.Existing!.EventDispatch!.NetEventDeletage = (name, _) => { if (!name.StartsWith("INPUT_TOUCH", StringComparison.Ordinal)) events.Add(name); };
        // Two seconds at 20 frames per second, enough for the viewer to finish measuring at this
        // rate.
        EngineScope.Step(40, 0.05f);

        var window = Gui.Commands.Single(c => c.Kind == GuiCommandKind.Window);
        AssertFps(window.Text, 20);
        Assert.Equal(new Vector2(1, 1), window.Rect.Position);
        foreach (var label in new[] { "Console", "debug ui", "TestGC" })
        {
            var button = Find(GuiCommandKind.Button, label);
            Assert.Equal(new Vector2(100, 80), button.Rect.Size);
            // Subtracting one gives the button's last pixel, at 99 and 79 from its corner, rather
            // than the point just past it.
            Assert.True(window.Rect.Contains(button.Rect.Position) && window.Rect.Contains(button.Rect.Position + button.Rect.Size - Vector2.One), label + " lies outside the window");
        }
        // The monster count before anything has set it.
        Assert.Contains(Gui.Commands, c => c.Kind == GuiCommandKind.TextArea && c.Text == "0");
        Assert.Contains(Gui.Commands, c => c.Kind == GuiCommandKind.TextArea && c.Text == new Vector2(Display.Width, Display.Height).ToString());

        Click(Find(GuiCommandKind.Button, "debug ui"));
        Assert.Equal(new[] { "EVENT_SHOW_DEBUG" }, events);
        Click(Find(GuiCommandKind.Button, "TestGC"));
        _run.WaitForLogLine(" : Test");

        GameDebug.LogException!("boom");
        Click(Find(GuiCommandKind.Button, "Console"));
        // IsHide is true while the full console is open. It then draws a single text area, so the
        // small window's own areas must be gone for the lookup below to succeed.
        Assert.True(DebugConsole.IsHide);
        var text = Gui.Commands.Single(c => c.Kind == GuiCommandKind.TextArea);
        Assert.Equal(Color.Red, text.Color);
        Assert.Contains("Error: boom\n", text.Text);
        Assert.Equal(Display.Width * 0.42f, text.Rect.X, 3);
        Assert.Equal(Display.Height, text.Rect.Height, 3);

        Click(Find(GuiCommandKind.Button, "Clear Log"));
        Assert.Equal("\n\n\n\n", _console.ExceptionText);
        Click(Find(GuiCommandKind.Button, "Close Console"));
        Assert.False(DebugConsole.IsHide);
        // Closing leads back to the small window, not to a hidden console.
        Assert.Single(Gui.Commands, c => c.Kind == GuiCommandKind.Window);
    }

    [Fact]
    public void Warnings_and_errors_are_shown_and_presses_on_the_console_do_not_reach_the_game()
    {
        _console.IsActive = true;
        GameDebug.LogWarn!("a warning");
        GameDebug.LogError!("an error");
        Assert.EndsWith("Warning: a warning\nError: an error\n", _console.ExceptionText);

        var touches = new List<string>();
        // The opposite filter of the button test: only touches are kept, as they show what reaches
        // the game.
        CModuleManager.Existing!.EventDispatch!.NetEventDeletage = (name, _) => { if (name.StartsWith("INPUT_TOUCH", StringComparison.Ordinal)) touches.Add(name); };
        EngineScope.Step(2);
        Click(Find(GuiCommandKind.Button, "TestGC"));
        Assert.Empty(touches);

        var window = Gui.Commands.Single(c => c.Kind == GuiCommandKind.Window).Rect;
        // A spot 50 to the right of the window. Its click must arrive as begin and up, which
        // proves that the empty list above is due to the console and not to a recorder that hears
        // nothing.
        var beside = new GuiCommand(GuiCommandKind.Button, new Rect(window.X + window.Width + 50, 300, 10, 10), "", Color.White, false, false, default);
        Click(beside);
        Assert.Equal(["INPUT_TOUCH_BEGIN", "INPUT_TOUCH_UP"], touches);

        // The full console covers the game: a press between its parts is its own too.
        Click(Find(GuiCommandKind.Button, "Console"));
        // Removes the touches of the click beside the window, so that only the next click is
        // judged.
        touches.Clear();
        // At 30% of the width this lies left of the error text, which starts at 42%.
        Click(beside with { Rect = new Rect(Display.Width * 0.3f, Display.Height * 0.8f, 10, 10) });
        Assert.Empty(touches);
    }

    [Fact]
    public void The_window_texts_follow_the_frame_rate_the_monster_count_and_the_screen_size()
    {
        _console.IsActive = true;
        EngineScope.Step(40, 0.05f);
        AssertFps(Gui.Commands.Single(c => c.Kind == GuiCommandKind.Window).Text, 20);

        _console.MonsterCount = 7;
        Display.SetSize(800, 600);
        // Two seconds again, now at 40 frames per second, so the measurement at the old rate is
        // replaced.
        EngineScope.Step(80, 0.025f);
        AssertFps(Gui.Commands.Single(c => c.Kind == GuiCommandKind.Window).Text, 40);
        Assert.Contains(Gui.Commands, c => c.Kind == GuiCommandKind.TextArea && c.Text == "7");
        Assert.Contains(Gui.Commands, c => c.Kind == GuiCommandKind.TextArea && c.Text == new Vector2(800, 600).ToString());
        // The count's area must change its text, not gain a second area next to the old "0".
        Assert.DoesNotContain(Gui.Commands, c => c.Kind == GuiCommandKind.TextArea && c.Text == "0");
    }
}
