using System.Diagnostics;
using System.Numerics;
using Tamo.Engine;
using Tamo.Engine.Raylib;
using Tamo.Window.Tests.Rendering;

namespace Tamo.Window.Tests.Input;

/// <summary>Real X events into the window come out of <see cref="InputState"/> the way the game reads them.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    private string _typedSoFar = "";

    public WindowInputTests(WindowFixture window)
    {
        _ = window;
        UiWindowState.Begin();
        GameLoop.BeforeFrame += RaylibInput.Poll;
        GameLoop.Render += () => RaylibRenderer.DrawFrame([]);
        GameLoop.Render += () => _typedSoFar += InputState.TypedText;
    }

    public void Dispose() => UiWindowState.End();

    // Frames until the condition holds (the window sees X events when a frame ends), within 5 seconds.
    private static void FramesUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 5, $"not seen within 5 s: {what}");
            GameLoop.Step(0.016f);
            Thread.Sleep(5);
        }
    }

    [DisplayFact]
    public void Mouse_is_touch_zero_from_the_bottom_left_and_keys_and_typing_arrive()
    {
        using var x = new FakeX11Input();
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        int ox = (int)origin.X, oy = (int)origin.Y;

        x.MoveTo(ox + 100, oy + 50);
        // 50 pixels below the window's top is 190 above its bottom (240 high).
        FramesUntil(() => InputState.PointerPosition == new Vector2(100, 190), "pointer at (100, 190)");

        x.Button(1, press: true);
        FramesUntil(() => InputState.TouchCount == 1, "touch 0 down");
        Assert.Equal(TouchPhase.Began, InputState.GetTouch(0).Phase);
        Assert.True(InputState.GetMouseButtonDown(MouseButton.Left));
        x.MoveTo(ox + 120, oy + 50);
        FramesUntil(() => InputState.TouchCount == 1 && InputState.GetTouch(0).Phase == TouchPhase.Moved, "touch 0 moved");
        Assert.Equal(new Vector2(120, 190), InputState.GetTouch(0).Position);
        x.Button(1, press: false);
        FramesUntil(() => InputState.GetMouseButtonUp(MouseButton.Left), "touch 0 up");

        x.Key(0x61, press: true);
        FramesUntil(() => InputState.GetKey(Key.A), "key A held");
        x.Key(0x61, press: false);
        FramesUntil(() => !InputState.GetKey(Key.A), "key A released");
        FramesUntil(() => _typedSoFar.Contains('a'), "typed 'a'");

        // Button 4 is one step of the wheel upwards.
        float scrolled = 0;
        GameLoop.Render += () => scrolled += InputState.ScrollDelta.Y;
        x.Button(4, press: true);
        x.Button(4, press: false);
        FramesUntil(() => scrolled > 0, "wheel up");
    }

    // A press and release sent back to back, as a quick click or tap of a real device (or xdotool) is,
    // usually reach the window within one frame's wait.
    [DisplayFact]
    public void Quick_clicks_and_key_taps_all_register_even_several_between_two_frames()
    {
        Assert.Equal("X input events", RaylibInput.ButtonSource);
        using var x = new FakeX11Input();
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        x.MoveTo((int)origin.X + 60, (int)origin.Y + 40);
        FramesUntil(() => InputState.PointerPosition == new Vector2(60, 200), "pointer in the window");

        int downs = 0, ups = 0, keyDowns = 0, keyUps = 0;
        var touchPhases = new List<TouchPhase>();
        GameLoop.Render += () =>
        {
            if (InputState.GetMouseButtonDown(MouseButton.Left)) downs++;
            if (InputState.GetMouseButtonUp(MouseButton.Left)) ups++;
            if (InputState.GetKeyDown(Key.A)) keyDowns++;
            if (InputState.GetKeyUp(Key.A)) keyUps++;
            if (InputState.TouchCount == 1) touchPhases.Add(InputState.GetTouch(0).Phase);
        };

        for (int i = 1; i <= 10; i++)
        {
            x.Button(1, press: true);
            x.Button(1, press: false);
            FramesUntil(() => ups == i, $"click {i} of 10");
        }
        for (int i = 1; i <= 5; i++)
        {
            x.Key(0x61, press: true);
            x.Key(0x61, press: false);
            FramesUntil(() => keyUps == i, $"key tap {i} of 5");
        }
        // Three clicks and "asd" typed at once. (Taps of one key closer than the X server's autorepeat
        // look the same as a held key to the window library, so the keys differ, as in real typing.)
        for (int i = 0; i < 3; i++)
        {
            x.Button(1, press: true);
            x.Button(1, press: false);
        }
        foreach (ulong keysym in new ulong[] { 0x61, 0x73, 0x64 })
        {
            x.Key(keysym, press: true);
            x.Key(keysym, press: false);
        }
        FramesUntil(() => ups == 13 && keyUps == 6 && _typedSoFar.Length == 8, "three clicks and three taps sent together");
        FramesUntil(() => InputState.QueuedEdgeCount == 0, "the queue drained");

        Assert.Equal((13, 13, 6, 6), (downs, ups, keyDowns, keyUps));
        Assert.Equal("aaaaaasd", _typedSoFar);
        Assert.Equal(string.Concat(Enumerable.Repeat("BE", 13)),
            string.Concat(touchPhases.Select(p => p switch { TouchPhase.Began => "B", TouchPhase.Ended => "E", _ => "" })));
    }
}
