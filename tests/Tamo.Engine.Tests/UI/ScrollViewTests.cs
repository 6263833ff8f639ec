/*
 * Checks how a scroll view moves its content by dragging, inertia, the wheel, a linked scrollbar
 * and direct assignment. Build makes a vertical view whose content is 800 units taller than the
 * viewport, so the content's anchored y runs from 0 at the top to 800 at the bottom, while the
 * normalized position runs from 1 to 0. Drag feeds the pointer in small steps, and Frames advances
 * time by a given step so that coasting and springing back are repeatable.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.UI;

public sealed class ScrollViewTests : UiTest
{
    // A 200 × 200 viewport at the screen's centre with 200 × 1000 content pinned to its top.
    (UiScrollView View, UiRect Content) Build(UiMovementType movement)
    {
        var layer = Layer();
        PointerSystem();
        var viewNode = Child(layer.Node, "View", Vector2.Zero, new Vector2(200, 200));
        // Gives the pointer something to hit and the mask its shape.
        viewNode.AddComponent<UiImage>();
        viewNode.AddComponent<UiMask>();
        var content = Child(viewNode, "Content", Vector2.Zero, new Vector2(200, 1000)).GetComponent<UiRect>()!;
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        // With anchor and pivot both at the top, the anchored y is simply the distance scrolled.
        // It is set to zero last, once the anchors and pivot are in place.
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var view = viewNode.AddComponent<UiScrollView>();
        view.Content = content;
        view.Horizontal = false;
        view.MovementType = movement;
        Frames(1);
        return (view, content);
    }

    static void Drag(Vector2 from, Vector2 to, int steps)
    {
        PointerTo(Screen(from));
        PointerDown();
        // Starts at 1 because the press already happened at the start point; the last step lands
        // exactly on the end point.
        for (int i = 1; i <= steps; i++)
            PointerTo(Screen(Vector2.Lerp(from, to, (float)i / steps)));
        PointerUp();
    }

    [Fact]
    public void Dragging_moves_the_content_and_inertia_slows_it_down_on_the_fake_clock()
    {
        var (view, content) = Build(UiMovementType.Clamped);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
        Drag(new Vector2(0, -80), new Vector2(0, 40), 6);
        float released = content.AnchoredPosition.Y;
        // The pointer rose 120 units in steps of 20. The content may trail it by up to 20, but may
        // not run ahead by more than 1.
        Assert.InRange(released, 100, 121);
        float speed = view.Velocity.Y;
        Assert.True(speed > 500, $"velocity after a fast flick is {speed}");

        // Coasting: it keeps moving, slower each frame, and stops by itself.
        float last = released;
        // Lets the first coasting frame pass whatever its length; later ones are held to the step
        // before.
        float lastStep = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            Frames(1, 1f / 60);
            float step = content.AnchoredPosition.Y - last;
            Assert.True(step <= lastStep + 1e-3f, $"frame {i} moved {step} after {lastStep}");
            last = content.AnchoredPosition.Y;
            lastStep = step;
        }
        Assert.True(last > released + 100);
        // Ten more seconds, enough for the speed to reach exactly zero rather than just become
        // small.
        Frames(600, 1f / 60);
        Assert.Equal(Vector2.Zero, view.Velocity);
        float rest = content.AnchoredPosition.Y;
        Frames(5, 1f / 60);
        Assert.Equal(rest, content.AnchoredPosition.Y);
        Assert.InRange(rest, 0, 800);
    }

    [Fact]
    public void Clamped_content_stops_at_the_end_and_elastic_content_springs_back()
    {
        var (view, content) = Build(UiMovementType.Clamped);
        // The content is already at its top, so pulling down by 90 has nowhere to go.
        Drag(Vector2.Zero, new Vector2(0, -90), 5);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        view.VerticalNormalizedPosition = 0;
        Assert.Equal(800f, content.AnchoredPosition.Y, 2);

        var (elastic, econtent) = Build(UiMovementType.Elastic);
        elastic.Elasticity = 0.1f;
        Drag(Vector2.Zero, new Vector2(0, -90), 5);
        float pulled = econtent.AnchoredPosition.Y;
        // Pulled past the top: it moves, but less than the pointer did.
        Assert.InRange(pulled, -89, -10);
        // A tenth of a second: the content must have begun to return without having reached or
        // passed the top.
        Frames(6, 1f / 60);
        Assert.InRange(econtent.AnchoredPosition.Y, pulled + 1, -0.01f);
        Frames(60, 1f / 60);
        Assert.InRange(econtent.AnchoredPosition.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void Stop_movement_normalized_positions_value_events_and_linked_scrollbar()
    {
        var (view, content) = Build(UiMovementType.Elastic);
        var bar = Add<UiScrollbar>(view.Node, "Bar", new Vector2(110, 0), new Vector2(20, 200));
        bar.Direction = UiSliderDirection.BottomToTop;
        view.VerticalScrollbar = bar;
        var values = new List<Vector2>();
        view.ValueChanged.AddListener(values.Add);
        // The handle's share is viewport over content, 200 / 1000, and is set on linking without
        // waiting for a frame.
        Assert.Equal(0.2f, bar.Size, 3);

        view.Velocity = new Vector2(0, 3000);
        Frames(1, 1f / 60);
        Assert.True(content.AnchoredPosition.Y > 0);
        view.StopMovement();
        float at = content.AnchoredPosition.Y;
        Frames(3, 1f / 60);
        Assert.Equal(at, content.AnchoredPosition.Y);
        Assert.NotEmpty(values);
        // The bar runs from bottom to top, so its value has the same direction as the normalized
        // position.
        Assert.Equal(view.VerticalNormalizedPosition, bar.Value, 3);

        // The link also works the other way: setting the bar moves the content at once.
        bar.Value = 0;
        Assert.Equal(800f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
        // Half of the 800 units that can be scrolled is 400.
        view.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(400f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Scroll_wheel_moves_vertical_content()
    {
        var (view, content) = Build(UiMovementType.Clamped);
        view.ScrollSensitivity = 30;
        PointerTo(Screen(Vector2.Zero));
        // The pointer must already be over the view. Two notches down at a sensitivity of 30 move
        // the content up by 60.
        InputState.AddScroll(new Vector2(0, -2));
        Frames(1);
        Assert.Equal(60f, content.AnchoredPosition.Y, 3);
    }
}
