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
    private readonly EngineHost _host;
    private string _typedSoFar = "";

    public WindowInputTests(WindowFixture window)
    {
        _ = window;
        _host = EngineHost.Headless();
        GameLoop.BeforeFrame += RaylibInput.Poll;
        GameLoop.Render += () => RaylibRenderer.DrawFrame([]);
        GameLoop.Render += () => _typedSoFar += InputState.TypedText;
    }

    public void Dispose() => _host.Dispose();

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
}
