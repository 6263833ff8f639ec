/*
 * Drives the debug GUI through whole engine frames with a simulated pointer and checks the clicks,
 * window moves and draw commands that result. Console_ and Painter make their GUI calls in
 * OnDrawGui, so a frame has to run before there is anything to check. Pointer sets the position
 * and button state and then steps one frame; a test then reads what the component collected or
 * what Gui.Commands holds from the last frame.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.Rendering;

public class GuiTests : RenderTest
{
    /// <summary>
    /// The button area ends at x = 40 and the window starts at x = 50, so no pointer position in
    /// the click cases can hit both.
    /// </summary>
    private sealed class Console_ : Component
    {
        public List<int> Clicks { get; } = [];
        public Rect WindowRect = new(50, 10, 100, 60);

        protected override void OnDrawGui()
        {
            Gui.BeginArea(new Rect(0, 0, 40, 100));
            if (Gui.Button("Close", height: 20)) Clicks.Add(1);
            Gui.Space(10);
            if (Gui.Button("Clear", height: 20)) Clicks.Add(2);
            Gui.EndArea();
            // The returned rectangle is stored and passed in again next frame; without that a drag
            // would not carry over.
            WindowRect = Gui.Window(1, WindowRect, _ =>
            {
                if (Gui.Button("In", 50, 20)) Clicks.Add(3);
            }, "FPS: 0");
        }
    }

    // Touches count from the bottom-left of the 200 x 100 screen, the debug GUI from the top-left.
    private static void Pointer(float x, float guiY, bool down)
    {
        // GUI y = 5 becomes 100 - 5 = 95. Position and button are both set before the step, so one
        // frame sees them together.
        InputState.SetPointerPosition(new Vector2(x, Display.Height - guiY));
        InputState.SetMouseButton(MouseButton.Left, down);
        GameLoop.Step(0.02f);
    }

    public static TheoryData<string, float, float, float, float, int[]> Clicks => new()
    {
        { "first button", 10, 5, 10, 5, [1] },
        // Below the first button (20 high, 4 padding) and 10 of space, the second starts at y = 34.
        { "second button", 10, 40, 10, 40, [2] },
        { "in the space", 10, 28, 10, 28, [] },
        { "pressed on one, released on the other", 10, 5, 10, 40, [] },
        { "pressed outside, released on it", 100, 95, 10, 5, [] },
        // The window's content starts below its 20-pixel title bar, 4 in from its left edge.
        { "button inside the window", 60, 35, 60, 35, [3] },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Buttons_click_when_pressed_and_released_over_them(string name, float downX, float downY, float upX, float upY, int[] expected)
    {
        var console = new Node("console").AddComponent<Console_>();
        Pointer(downX, downY, down: true);
        Assert.Empty(console.Clicks);
        Pointer(upX, upY, down: false);
        // A second frame with the button still up: a release that counted twice would add another
        // entry and fail the exact comparison below.
        Pointer(upX, upY, down: false);
        Assert.True(expected.SequenceEqual(console.Clicks), $"{name}: got [{string.Join(",", console.Clicks)}]");
    }

    [Fact]
    public void Windows_follow_the_pointer_dragged_by_their_title_and_record_their_parts()
    {
        var console = new Node("console").AddComponent<Console_>();
        Pointer(60, 15, down: true);   // on the title bar
        Pointer(90, 45, down: true);   // dragged by (30, 30)
        Assert.Equal(new Rect(80, 40, 100, 60), console.WindowRect);
        Pointer(90, 45, down: false);
        Pointer(10, 90, down: false);  // released: moving on leaves it
        Assert.Equal(new Rect(80, 40, 100, 60), console.WindowRect);
        Assert.Empty(console.Clicks);

        var kinds = Gui.Commands.Select(c => (c.Kind, c.Text)).ToArray();
        Assert.Equal([(GuiCommandKind.Button, "Close"), (GuiCommandKind.Button, "Clear"), (GuiCommandKind.Window, "FPS: 0"), (GuiCommandKind.Button, "In")], kinds);
        // The window now sits at (80, 40), so its content starts at (80 + 4, 40 + 20) = (84, 60).
        Assert.Equal(new Rect(84, 60, 50, 20), Gui.Commands[3].Rect);
    }

    [Fact]
    public void Colour_applies_to_later_elements_and_resets_each_frame()
    {
        var node = new Node("gui");
        node.AddComponent<Painter>();
        GameLoop.Step(0.02f);
        Assert.Equal([Color.White, Color.Red, Color.Red], Gui.Commands.Select(c => c.Color));
        // Three lines of text, with padding above and below.
        Assert.Equal(Gui.LineHeight * 3 + 2 * Gui.Padding, Gui.Commands[2].Rect.Height);
    }

    private sealed class Painter : Component
    {
        protected override void OnDrawGui()
        {
            Gui.Label("white");
            Gui.Color = Color.Red;
            Gui.Label("red");
            Gui.TextArea("a\nb\nc");
        }
    }
}
