/*
 * Checks which UI nodes a screen point hits and which events a moving, pressing, dragging or
 * scrolling pointer sends to them. The raycast tests build layers and compare the hit names,
 * nearest first, without pointer input. The event tests call PointerSystem, put a Recorder on some
 * nodes, drive the pointer step by step and compare the log with the exact expected sequence. That
 * log is static and outlives a test, so the constructor empties it first.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.UI;

public sealed class PointerTests : UiTest
{
    sealed class Recorder : Component, IUiPointerEnter, IUiPointerExit, IUiPointerDown, IUiPointerUp, IUiPointerClick,
        IUiBeginDrag, IUiDrag, IUiEndDrag, IUiScroll
    {
        /// <summary>
        /// One list for all recorders, because the order of events between different nodes is part
        /// of what the tests assert.
        /// </summary>
        public static readonly List<string> Log = new();
        string Tag => Node.Name;
        public void OnPointerEnter(UiPointerEvent e) => Log.Add($"enter {Tag}");
        public void OnPointerExit(UiPointerEvent e) => Log.Add($"exit {Tag}");
        public void OnPointerDown(UiPointerEvent e) => Log.Add($"down {Tag}");
        public void OnPointerUp(UiPointerEvent e) => Log.Add($"up {Tag}");
        public void OnPointerClick(UiPointerEvent e) => Log.Add($"click {Tag}");
        /// <summary>
        /// Logs where the press happened, not where the pointer is when the drag starts; the drag
        /// test tells the two apart.
        /// </summary>
        public void OnBeginDrag(UiPointerEvent e) => Log.Add($"begin {Tag} at {e.PressPosition}");
        public void OnDrag(UiPointerEvent e) => Log.Add($"drag {Tag} by {e.Delta}");
        public void OnEndDrag(UiPointerEvent e) => Log.Add($"end {Tag}");
        public void OnScroll(UiPointerEvent e) => Log.Add($"scroll {Tag} {e.ScrollDelta}");
    }

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one and no lines
    /// carry over.
    /// </summary>
    public PointerTests() => Recorder.Log.Clear();

    List<string> Names(Vector2 screen)
    {
        var hits = new List<UiHit>();
        UiSystem.Raycast(screen, hits);
        return hits.Select(h => h.Node.Name).ToList();
    }

    [Fact]
    public void Raycast_returns_nearest_first_across_layers_and_respects_targets_groups_and_masks()
    {
        var back = Layer("Back", sortingOrder: 0);
        var front = Layer("Front", sortingOrder: 1);
        var under = Image(back.Node, "Under", Vector2.Zero, new Vector2(200, 200), Color.White);
        var panel = Image(front.Node, "Panel", Vector2.Zero, new Vector2(100, 100), Color.White);
        var icon = Image(panel.Node, "Icon", Vector2.Zero, new Vector2(20, 20), Color.White);
        var centre = Screen(Vector2.Zero);
        // Front's sorting order 1 beats Back's 0, and a child lies over its parent, so Icon
        // precedes Panel and Under comes last.
        Assert.Equal(new[] { "Icon", "Panel", "Under" }, Names(centre));
        // x = 80 is past Panel's half width of 50 but within Under's half width of 100.
        Assert.Equal(new[] { "Under" }, Names(Screen(new Vector2(80, 0))));
        Assert.Empty(Names(Screen(new Vector2(300, 0))));
        Assert.True(UiPointer.IsPointerOverUi(centre));
        Assert.False(UiPointer.IsPointerOverUi(Screen(new Vector2(300, 0))));

        // Turning a graphic off as a target removes it alone; the parent behind it is still hit.
        icon.RaycastTarget = false;
        Assert.Equal(new[] { "Panel", "Under" }, Names(centre));

        var group = panel.Node.AddComponent<UiGroup>();
        // The group covers Panel and its descendants. Icon is already off as a target, so this
        // step shows Panel itself dropping out.
        group.BlocksRaycasts = false;
        Assert.Equal(new[] { "Under" }, Names(centre));
        icon.RaycastTarget = true;
        // Icon's own group cuts it loose from Panel's group, so the child is hit although its
        // parent is not.
        icon.Node.AddComponent<UiGroup>().IgnoreParentGroups = true;
        Assert.Equal(new[] { "Icon", "Under" }, Names(centre));
        // Blocking is restored so that the mask steps below depend on the mask alone.
        group.BlocksRaycasts = true;

        // A mask hides the parts of its children outside it from pointers too.
        var big = Image(panel.Node, "Big", Vector2.Zero, new Vector2(300, 300), Color.White);
        // Big reaches x = 150, but the mask ends at Panel's edge, x = 50. At the centre Big comes
        // first as the later sibling of Icon; at x = 80 it is cut away and Under remains.
        panel.Node.AddComponent<UiMask>();
        Assert.Equal(new[] { "Big", "Icon", "Panel", "Under" }, Names(centre));
        Assert.Equal(new[] { "Under" }, Names(Screen(new Vector2(80, 0))));
        _ = big;

        // A layer without a raycaster takes no hits; an invisible graphic does.
        front.Node.GetComponent<UiRaycaster>()!.Enabled = false;
        Assert.Equal(new[] { "Under" }, Names(centre));
        // Added after Under in the same layer, so it lies nearer and comes first although it shows
        // nothing.
        Add<UiInvisibleGraphic>(back.Node, "Blocker", Vector2.Zero, new Vector2(50, 50));
        Assert.Equal(new[] { "Blocker", "Under" }, Names(centre));
        _ = under;
    }

    // Widgets are hidden by a zero x and y scale and shown with a zero z scale, so only the plane's own axes count.
    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0f, 1f, 1f, false)]
    [InlineData(1f, 0f, 1f, false)]
    [InlineData(1f, 1f, 0f, true)]
    [InlineData(0.5f, 2f, 0f, true)]
    public void A_flattened_rectangle_is_never_hit_and_a_zero_z_scale_is_hit_normally(float sx, float sy, float sz, bool shown)
    {
        var layer = Layer();
        var image = Image(layer.Node, "Image", Vector2.Zero, new Vector2(100, 100), Color.White);
        image.Node.LocalScale = new Vector3(sx, sy, sz);

        // (10, 10) lies inside both shown sizes: a scale of (0.5, 2) gives half sizes of 25 and
        // 100.
        Assert.Equal(shown, Names(Screen(new Vector2(10, 10))).Contains("Image"));
        // The largest half sizes in the data are 50 across and 100 up, so these two points miss in
        // all rows. They also catch a hit test that accepts far points when a zero scale leaves
        // nothing to divide by.
        Assert.Empty(Names(Screen(new Vector2(400, 0))));
        Assert.Empty(Names(Screen(new Vector2(0, 230))));
        if (shown)
        {
            // The inside is where it is drawn: half the size times the scale on each axis.
            Assert.True(image.Rect.ContainsWorldPoint(Screen(new Vector2(49 * sx, 49 * sy))));
            // With sx = 0.5 the edge is at 25, so 24.5 above is inside and 25.5 here is outside.
            Assert.False(image.Rect.ContainsWorldPoint(Screen(new Vector2(51 * sx, 0))));
            // Going to local space divides by the scale: with (0.5, 2) the offset (10, 20) becomes
            // (20, 10).
            Assert.Equal(new Vector2(10 / sx, 20 / sy), image.Rect.WorldToLocal(Screen(new Vector2(10, 20))), new Vector2Comparer());
        }
    }

    sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that are nearly equal count as equal, and equal values must share a hash code,
        /// so a constant is used.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void Press_and_release_on_one_object_clicks_and_enter_exit_follow_the_pointer()
    {
        var layer = Layer();
        PointerSystem();
        var outer = Image(layer.Node, "Outer", Vector2.Zero, new Vector2(200, 200), Color.White);
        outer.Node.AddComponent<Recorder>();
        var inner = Image(outer.Node, "Inner", new Vector2(50, 0), new Vector2(40, 40), Color.White);
        inner.Node.AddComponent<Recorder>();

        // Inside Outer but left of Inner, which spans x = 30 to 70.
        PointerTo(Screen(new Vector2(-50, 0)));
        PointerTo(Screen(new Vector2(50, 0)));
        PointerDown();
        PointerUp();
        PointerTo(Screen(new Vector2(400, 0)));
        // Moving onto Inner does not exit Outer, because the pointer is still within its parent.
        // Leaving both exits the child before the parent.
        Assert.Equal(new[]
        {
            "enter Outer", "enter Inner", "down Inner", "up Inner", "click Inner", "exit Inner", "exit Outer",
        }, Recorder.Log);
        Assert.False(UiPointer.IsPointerOverUi());
    }

    [Fact]
    public void A_press_that_drags_sends_drag_events_and_no_click_and_scroll_goes_to_the_nearest_handler()
    {
        var layer = Layer();
        PointerSystem();
        var pad = Image(layer.Node, "Pad", Vector2.Zero, new Vector2(400, 400), Color.White);
        pad.Node.AddComponent<Recorder>();
        // Leaf has no Recorder, so events that start on it are handled by its parent, Pad.
        var child = Image(pad.Node, "Leaf", Vector2.Zero, new Vector2(40, 40), Color.White);

        PointerTo(Screen(Vector2.Zero));
        PointerDown();
        // Four units are too few to start a drag, so nothing is logged yet.
        PointerTo(Screen(new Vector2(4, 0)));
        Assert.DoesNotContain(Recorder.Log, l => l.StartsWith("begin"));
        PointerTo(Screen(new Vector2(30, 0)));
        PointerTo(Screen(new Vector2(50, 10)));
        PointerUp();
        // The first delta is 30 - 4 = 26, measured from the previous pointer position, while begin
        // reports the press position. Up comes before end, and no click follows a drag.
        Assert.Equal(new[]
        {
            "enter Pad", "down Pad", $"begin Pad at {Screen(Vector2.Zero)}", $"drag Pad by {new Vector2(26, 0)}",
            $"drag Pad by {new Vector2(20, 10)}", "up Pad", "end Pad",
        }, Recorder.Log);

        Recorder.Log.Clear();
        // The pointer never left Pad, so coming back to the centre logs no new enter and the
        // scroll stands alone in the log.
        PointerTo(Screen(Vector2.Zero));
        InputState.AddScroll(new Vector2(0, 1));
        Frames(1);
        Assert.Equal(new[] { $"scroll Pad {new Vector2(0, 1)}" }, Recorder.Log);
        _ = child;
    }

    [Fact]
    public void Touch_platforms_have_no_hover_so_objects_are_left_when_the_touch_ends()
    {
        InputState.Platform = Platform.Android;
        var layer = Layer();
        PointerSystem();
        Image(layer.Node, "Pad", Vector2.Zero, new Vector2(100, 100), Color.White).Node.AddComponent<Recorder>();
        PointerTo(Screen(Vector2.Zero));
        // Moving without a touch logs nothing here; enter arrives together with the press, and
        // exit follows the click on release.
        Assert.Empty(Recorder.Log);
        PointerDown();
        PointerUp();
        Assert.Equal(new[] { "enter Pad", "down Pad", "up Pad", "click Pad", "exit Pad" }, Recorder.Log);
    }
}
