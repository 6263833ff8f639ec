/*
 * Checks how raw input fed to the static InputState turns into what a game reads during a frame.
 * Each test feeds state through the Set, Add or Queue calls, runs GameLoop.Step, and then reads
 * keys, touches, axes or typed text. The order matters: what is fed becomes visible in the step
 * that follows it, and one-frame values are gone after the next step. InputState is shared by the
 * whole process, so two tests dispose the host and start another to check what a fresh one begins
 * with.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Input;

public class InputStateTests : EngineTest
{
    [Fact]
    public void Keys_are_down_for_one_frame_then_held_then_up_and_a_tap_between_frames_is_not_lost()
    {
        InputState.SetKey(Key.Escape, true);
        GameLoop.Step(0.02f);
        Assert.Equal((true, true, false), (InputState.GetKeyDown(Key.Escape), InputState.GetKey(Key.Escape), InputState.GetKeyUp(Key.Escape)));
        GameLoop.Step(0.02f);
        Assert.Equal((false, true, false), (InputState.GetKeyDown(Key.Escape), InputState.GetKey(Key.Escape), InputState.GetKeyUp(Key.Escape)));
        // The release also waits for a step: GetKeyUp is true for one frame, and GetKey is already
        // false in that same frame.
        InputState.SetKey(Key.Escape, false);
        GameLoop.Step(0.02f);
        Assert.Equal((false, false, true), (InputState.GetKeyDown(Key.Escape), InputState.GetKey(Key.Escape), InputState.GetKeyUp(Key.Escape)));

        // Press and release both arrive before a step, so the final state alone would show no
        // press. The first frame reports the press and holds the release back, and the second
        // frame reports the release.
        InputState.SetKey(Key.Space, true);
        InputState.SetKey(Key.Space, false);
        GameLoop.Step(0.02f);
        Assert.True(InputState.GetKeyDown(Key.Space));
        Assert.False(InputState.GetKeyUp(Key.Space));
        GameLoop.Step(0.02f);
        Assert.True(InputState.GetKeyUp(Key.Space));
        Assert.False(InputState.GetKey(Key.Space));
    }

    [Fact]
    public void The_left_mouse_button_is_touch_zero_through_its_phases()
    {
        var phases = new List<(TouchPhase, Vector2)>();
        // Runs one frame and records its touch, if there is one. A null button leaves the button
        // as it was, and the position is set before the button so that the press lands at the new
        // position.
        void Frame(Vector2 pos, bool? button)
        {
            InputState.SetPointerPosition(pos);
            if (button is { } b) InputState.SetMouseButton(MouseButton.Left, b);
            GameLoop.Step(0.02f);
            // Frames without a touch add nothing, which is why six frames give four entries: the
            // one before the press and the one after Ended are missing.
            if (InputState.TouchCount == 1) phases.Add((InputState.GetTouch(0).Phase, InputState.GetTouch(0).DeltaPosition));
        }

        Frame(new(10, 10), null);
        Frame(new(10, 10), true);
        Frame(new(10, 10), null);
        // The pointer goes from (10, 10) to (15, 12) with the button held, which gives Moved with
        // a delta of (5, 2).
        Frame(new(15, 12), null);
        Frame(new(15, 12), false);
        Frame(new(15, 12), null);
        Assert.Equal(
        [
            (TouchPhase.Began, Vector2.Zero),
            (TouchPhase.Stationary, Vector2.Zero),
            (TouchPhase.Moved, new Vector2(5, 2)),
            (TouchPhase.Ended, Vector2.Zero),
        ], phases);
        Assert.Equal(0, InputState.TouchCount);
    }

    [Fact]
    public void Fed_fingers_are_the_touches_in_order_with_their_own_phases()
    {
        // Steps once and writes the touches in index order as "finger:phase:dx,dy", so one string
        // comparison covers count, order, phase and movement.
        string Frame()
        {
            GameLoop.Step(0.02f);
            var parts = new List<string>();
            for (int i = 0; i < InputState.TouchCount; i++)
            {
                var t = InputState.GetTouch(i);
                parts.Add($"{t.FingerId}:{t.Phase}:{t.DeltaPosition.X},{t.DeltaPosition.Y}");
            }
            return string.Join(" ", parts);
        }

        InputState.SetMouseButton(MouseButton.Left, true); // ignored as a touch while fingers are down
        InputState.SetFinger(3, new(10, 10), true);
        InputState.SetFinger(7, new(50, 50), true);
        Assert.Equal("3:Began:0,0 7:Began:0,0", Frame());
        InputState.SetFinger(7, new(55, 53), true);
        Assert.Equal("3:Stationary:0,0 7:Moved:5,3", Frame());
        // A release may carry a new position: the finger was at (10, 10), so Ended still reports
        // the last 2,0 of travel.
        InputState.SetFinger(3, new(12, 10), false);
        InputState.SetFinger(9, new(1, 1), true);
        InputState.SetFinger(9, new(1, 1), false); // a tap between two frames
        Assert.Equal("3:Ended:2,0 7:Stationary:0,0 9:Began:0,0", Frame());
        // Finger 3 has already reported Ended and is gone, while the held-back release of finger 9
        // comes through now.
        Assert.Equal("7:Stationary:0,0 9:Ended:0,0", Frame());
        InputState.SetFinger(7, new(55, 53), false);
        Assert.Equal("7:Ended:0,0", Frame());
        Assert.Equal("0:Stationary:0,0", Frame()); // back to the mouse, still held
    }

    [Fact]
    public void Axes_scroll_and_typed_text_last_one_frame()
    {
        // Sets a baseline first, so the next frame's mouse axes are plain differences: 103 - 100 =
        // 3 and 96 - 100 = -4.
        InputState.SetPointerPosition(new(100, 100));
        GameLoop.Step(0.02f);
        InputState.SetPointerPosition(new(103, 96));
        InputState.AddScroll(new(0, 2));
        InputState.AddTypedChar('h');
        InputState.AddTypedChar('\u4e2d');
        InputState.SetKey(Key.D, true);
        GameLoop.Step(0.02f);
        Assert.Equal((3f, -4f, 2f, 1f, 0f), (InputState.GetAxis("Mouse X"), InputState.GetAxis("Mouse Y"),
            InputState.GetAxis("Scroll"), InputState.GetAxis("Horizontal"), InputState.GetAxis("Vertical")));
        Assert.Equal("h\u4e2d", InputState.TypedText);
        // Nothing is fed before this step, so mouse movement, scroll and text fall back to zero or
        // empty. D is still held, so the Horizontal axis is not part of this check.
        GameLoop.Step(0.02f);
        Assert.Equal((0f, 0f, ""), (InputState.GetAxis("Mouse X"), InputState.ScrollDelta.Y, InputState.TypedText));
    }

    // Queued edges: "L+"/"L-" the left button, "A+"/"B-" keys, "'x" a typed character. Each frame's
    // transcript lists what the game saw in a fixed order: left button, A, B, then the typed text.
    [Theory]
    [InlineData("L+ L-", "L+ | L-")]
    [InlineData("L+ L- L+ L- L+ L-", "L+ | L- | L+ | L- | L+ | L-")]
    [InlineData("A+ 'a A- B+ 'b B-", "A+ 'a | A- B+ 'b | B-")]
    [InlineData("L+ A+ L- A-", "L+ A+ | L- A-")]
    [InlineData("A+ A- A+ A- 'a 'a", "A+ | A- | A+ | A- 'aa")]
    [InlineData("'h 'i", "'hi")]
    public void Queued_edges_reach_the_frames_in_order_one_change_per_key_or_button(string queued, string frames)
    {
        // The whole list is queued before the first step, so the split into frames comes from the
        // queue alone. For a typed character the second letter is the character itself, and down
        // goes unused.
        foreach (string edge in queued.Split(' '))
        {
            bool down = edge[1] == '+';
            switch (edge[0])
            {
                case 'L': InputState.QueueMouseButton(MouseButton.Left, down); break;
                case 'A': InputState.QueueKey(Key.A, down); break;
                case 'B': InputState.QueueKey(Key.B, down); break;
                case '\'': InputState.QueueTypedChar(edge[1]); break;
            }
        }
        var seen = new List<string>();
        // A frame stops taking edges at the first one that would change a key or button a second
        // time. In "A+ 'a A- B+ 'b B-" the first frame takes A+ and 'a, and the second starts at
        // A- and stops before B-. The limit of 20 frames ends the loop if the queue fails to
        // drain.
        while (InputState.QueuedEdgeCount > 0 && seen.Count < 20)
        {
            GameLoop.Step(0.02f);
            var parts = new List<string>();
            if (InputState.GetMouseButtonDown(MouseButton.Left)) parts.Add("L+");
            if (InputState.GetMouseButtonUp(MouseButton.Left)) parts.Add("L-");
            foreach (var (key, name) in new[] { (Key.A, "A"), (Key.B, "B") })
            {
                if (InputState.GetKeyDown(key)) parts.Add(name + "+");
                if (InputState.GetKeyUp(key)) parts.Add(name + "-");
            }
            if (InputState.TypedText.Length > 0) parts.Add("'" + InputState.TypedText);
            seen.Add(string.Join(' ', parts));
        }
        Assert.Equal(frames, string.Join(" | ", seen));
        // In the rows above every press has its release, so nothing may still be held once the
        // queue is empty.
        GameLoop.Step(0.02f);
        Assert.False(InputState.GetKey(Key.A) || InputState.GetKey(Key.B) || InputState.GetMouseButton(MouseButton.Left));
    }

    [Fact]
    public void A_queued_click_is_a_touch_where_it_happened_and_a_full_queue_refuses_more()
    {
        InputState.SetPointerPosition(new(50, 50));
        // The position queued with the edge wins over the current pointer at (50, 50), so a click
        // keeps its place even if the pointer has moved on.
        InputState.QueueMouseButton(MouseButton.Left, true, new Vector2(10, 20));
        InputState.QueueMouseButton(MouseButton.Left, false, new Vector2(12, 20));
        GameLoop.Step(0.02f);
        Assert.Equal((TouchPhase.Began, new Vector2(10, 20)), (InputState.GetTouch(0).Phase, InputState.GetTouch(0).Position));
        GameLoop.Step(0.02f);
        Assert.Equal((TouchPhase.Ended, new Vector2(12, 20)), (InputState.GetTouch(0).Phase, InputState.GetTouch(0).Position));

        int accepted = 0;
        // Offers ten more than fit. QueueTypedChar answers false once the queue is full, so the
        // count of true answers equals the capacity.
        for (int i = 0; i < InputEdgeQueue.Capacity + 10; i++)
            if (InputState.QueueTypedChar('x')) accepted++;
        Assert.Equal(InputEdgeQueue.Capacity, accepted);
        // Typed characters do not hold each other back, so one step drains the full queue into a
        // single frame's text.
        GameLoop.Step(0.02f);
        Assert.Equal(InputEdgeQueue.Capacity, InputState.TypedText.Length);
        // Leaves an edge waiting, so the zero seen under the next host shows that it did not carry
        // over.
        InputState.QueueTypedChar('y');
        Host.Dispose();
        using var next = EngineHost.Headless();
        Assert.Equal(0, InputState.QueuedEdgeCount);
    }

    [Fact]
    public void A_new_host_starts_on_the_desktop_platform()
    {
        // Moves away from the expected starting value first, otherwise the last check would pass
        // without any reset.
        InputState.Platform = Platform.Android;
        Assert.True(InputState.IsMobilePlatform);
        Host.Dispose();
        using var next = EngineHost.Headless();
        Assert.Equal(Platform.Desktop, InputState.Platform);
    }
}
