/*
 * Drives buttons, sliders and scrollbars with a simulated pointer and checks their values, events
 * and looks. Each test builds a layer and a pointer system first, places a control around the
 * layer's centre, then moves, presses and releases at points that Screen converts from layer
 * coordinates. Expected values follow from the control's size: a 200-wide track runs from −100 to
 * 100.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.UI;

public sealed class ControlTests : UiTest
{
    /// <summary>
    /// The texture is 4 × 4 pixels of four bytes, which makes the 64 bytes of 255. Tests tell
    /// sprites apart by reference, so equal pixels do not matter.
    /// </summary>
    static Sprite SolidSprite(string name)
    {
        var tex = new Texture(4, 4, Enumerable.Repeat((byte)255, 64).ToArray(), name);
        return Sprite.FromTexture(tex, 100f, name);
    }

    [Fact]
    public void Button_clicks_through_the_pointer_only_while_interactable_and_tints_by_state()
    {
        var layer = Layer();
        PointerSystem();
        var image = Image(layer.Node, "Button", Vector2.Zero, new Vector2(160, 40), Color.White);
        var button = image.Node.AddComponent<UiButton>();
        int clicks = 0;
        button.Click.AddListener(() => clicks++);
        // With no fade the tint reaches its new colour at once and can be compared exactly.
        var colors = button.Colors = UiColorBlock.Default with { FadeDuration = 0 };

        PointerTo(Screen(Vector2.Zero));
        Assert.Equal(colors.Highlighted, image.Tint);
        PointerDown();
        Assert.Equal(colors.Pressed, image.Tint);
        PointerUp();
        Assert.Equal(1, clicks);

        // Released elsewhere: no click.
        PointerDown();
        // The button is 160 wide and reaches only 80 to the right of the centre, so 300 is well
        // outside it.
        PointerTo(Screen(new Vector2(300, 0)));
        PointerUp();
        Assert.Equal(1, clicks);
        Assert.Equal(colors.Normal, image.Tint);

        button.Interactable = false;
        Tap(Screen(Vector2.Zero));
        Assert.Equal(1, clicks);
        Assert.Equal(colors.Disabled, image.Tint);

        // A non-interactable group above switches it off as well.
        button.Interactable = true;
        var group = layer.Node.AddComponent<UiGroup>();
        group.Interactable = false;
        Tap(Screen(Vector2.Zero));
        Assert.Equal(1, clicks);
        // Turning the group back on is enough for clicks to count again, since the button's own
        // flag was never cleared.
        group.Interactable = true;
        Tap(Screen(Vector2.Zero));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Colour_tints_fade_over_the_fade_duration_in_unscaled_time()
    {
        var layer = Layer();
        PointerSystem();
        var image = Image(layer.Node, "Button", Vector2.Zero, new Vector2(160, 40), Color.White);
        var button = image.Node.AddComponent<UiButton>();
        button.Colors = UiColorBlock.Default with { Highlighted = new Color(0.5f, 0.5f, 0.5f), FadeDuration = 0.2f };
        Frames(1);
        Assert.Equal(Color.White, image.Tint);
        // Stopping scaled time proves that the fade does not depend on it. Half way from 1 to 0.5
        // is 0.75, the middle of the accepted range.
        Clock.TimeScale = 0;
        PointerTo(Screen(Vector2.Zero));
        Frames(5, 0.02f);
        // About half-way after 0.1 s of the 0.2 s fade, whatever the time scale.
        Assert.InRange(image.Tint.R, 0.7f, 0.8f);
        Frames(10, 0.02f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), image.Tint);
    }

    [Fact]
    public void Sprite_swap_shows_the_state_sprite_and_falls_back_to_the_image_sprite()
    {
        var layer = Layer();
        PointerSystem();
        var normal = SolidSprite("normal");
        var pressed = SolidSprite("pressed");
        var image = Image(layer.Node, "Button", Vector2.Zero, new Vector2(160, 40), Color.White);
        image.Sprite = normal;
        var button = image.Node.AddComponent<UiButton>();
        button.Transition = UiTransition.SpriteSwap;
        // Only the pressed state has a sprite. Hovering therefore keeps showing the image's own
        // sprite, and releasing must bring it back.
        button.SpriteState = new UiSpriteState(null, pressed, null, null);
        PointerTo(Screen(Vector2.Zero));
        Assert.Same(normal, image.Sprite);
        PointerDown();
        Assert.Same(pressed, image.Sprite);
        PointerUp();
        Assert.Same(normal, image.Sprite);
        Assert.Equal(Color.White, image.Tint);
    }

    /// <summary>
    /// Both areas are stretched over the whole slider by anchors (0, 0) to (1, 1) with no size of
    /// their own. The slider can then place the fill and the handle purely by anchors, which read
    /// as fractions of the track.
    /// </summary>
    static (UiSlider Slider, UiRect Fill, UiRect Handle) MakeSlider(Node parent)
    {
        var slider = Add<UiSlider>(parent, "Slider", Vector2.Zero, new Vector2(200, 20));
        slider.Node.AddComponent<UiInvisibleGraphic>();
        var fillArea = Child(slider.Node, "FillArea", Vector2.Zero, Vector2.Zero).GetComponent<UiRect>()!;
        fillArea.AnchorMin = Vector2.Zero;
        fillArea.AnchorMax = Vector2.One;
        var fill = Child(fillArea.Node, "Fill", Vector2.Zero, Vector2.Zero).GetComponent<UiRect>()!;
        fill.Node.AddComponent<UiImage>();
        var handleArea = Child(slider.Node, "HandleArea", Vector2.Zero, Vector2.Zero).GetComponent<UiRect>()!;
        handleArea.AnchorMin = Vector2.Zero;
        handleArea.AnchorMax = Vector2.One;
        var handle = Child(handleArea.Node, "Handle", Vector2.Zero, new Vector2(10, 0)).GetComponent<UiRect>()!;
        handle.Node.AddComponent<UiImage>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return (slider, fill, handle);
    }

    [Fact]
    public void Slider_follows_presses_and_drags_snaps_to_whole_numbers_and_reports_changes()
    {
        var layer = Layer();
        PointerSystem();
        var (slider, fill, handle) = MakeSlider(layer.Node);
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.ValueChanged.AddListener(values.Add);

        // (−50 + 100) / 200 = 0.25 of the track, which is 2.5 in the range 0 to 10. The fill's
        // right edge and the handle stand at the same fraction.
        Tap(Screen(new Vector2(-50, 0)));
        Assert.Equal(2.5f, slider.Value, 3);
        Assert.Equal(new Vector2(0.25f, 1), fill.AnchorMax);
        Assert.Equal(new Vector2(0.25f, 0), handle.AnchorMin);

        // Drag from the handle to the right end; past the end it stays at the maximum.
        PointerTo(Screen(new Vector2(-50, 0)));
        PointerDown();
        PointerTo(Screen(new Vector2(20, 0)));
        PointerTo(Screen(new Vector2(60, 0)));
        PointerTo(Screen(new Vector2(400, 0)));
        PointerUp();
        Assert.Equal(10f, slider.Value, 3);
        // Positions 20 and 60 give 6 and 8, and 400 is held at 10. Pressing again at −50 adds no
        // entry, because the value was already 2.5.
        Assert.Equal(new[] { 2.5f, 6f, 8f, 10f }, values.Select(v => MathF.Round(v, 3)));

        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        // The fill now grows from the right, so a value of 3 out of 10 puts its left edge at 1 −
        // 0.3 = 0.7.
        slider.Direction = UiSliderDirection.RightToLeft;
        Assert.Equal(new Vector2(0.7f, 0), fill.AnchorMin);
        values.Clear();
        slider.SetValueWithoutNotify(5);
        Assert.Empty(values);
    }

    [Fact]
    public void Scrollbar_handle_size_value_steps_and_dragging()
    {
        var layer = Layer();
        PointerSystem();
        var bar = Add<UiScrollbar>(layer.Node, "Bar", Vector2.Zero, new Vector2(200, 20));
        bar.Node.AddComponent<UiInvisibleGraphic>();
        var area = Child(bar.Node, "Area", Vector2.Zero, Vector2.Zero).GetComponent<UiRect>()!;
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        var handle = Child(area.Node, "Handle", Vector2.Zero, Vector2.Zero).GetComponent<UiRect>()!;
        handle.Node.AddComponent<UiImage>();
        bar.HandleRect = handle;
        // A handle of size 0.5 leaves half the track free. At value 0.5 it starts at 0.5 × 0.5 =
        // 0.25 and ends at 0.75.
        bar.Size = 0.5f;
        bar.Value = 0.5f;
        Assert.Equal(new Vector2(0.25f, 0), handle.AnchorMin);
        Assert.Equal(new Vector2(0.75f, 1), handle.AnchorMax);

        // Grab the handle in its middle and drag 25 px: a quarter of the free track.
        PointerTo(Screen(Vector2.Zero));
        PointerDown();
        // Movement counts from the point of the grab: 25 px of the 100 px free track adds 0.25 to
        // the value of 0.5.
        PointerTo(Screen(new Vector2(15, 0)));
        PointerTo(Screen(new Vector2(25, 0)));
        PointerUp();
        Assert.Equal(0.75f, bar.Value, 3);

        // Three steps allow 0, 0.5 and 1. The current 0.75 moves to 1 as soon as the count is set,
        // and 0.3 goes to the nearest step, 0.5.
        bar.NumberOfSteps = 3;
        Assert.Equal(1f, bar.Value);
        bar.Value = 0.3f;
        Assert.Equal(0.5f, bar.Value);
    }
}
