/*
 * Checks how a UiRect turns its anchors, pivot, size delta and anchored position into a size and a
 * place on the screen. The tests build a small tree with the helpers of the base class, change one
 * input and compare the result with numbers worked out by hand. They rest on the 960 × 540 screen
 * that the base constructor sets before each test. Where the layer's own size matters,
 * UiSystem.UpdateLayout or Draw runs before that size is checked.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.UI;

public sealed class UiRectTests : UiTest
{
    [Fact]
    public void Children_follow_their_anchors_when_the_parent_resizes_and_keep_anchored_position()
    {
        var layer = Layer();
        // The panel's anchors are a single point, so its size is its size delta, 400 × 200,
        // whatever the screen size.
        var panel = Child(layer.Node, "Panel", Vector2.Zero, new Vector2(400, 200)).GetComponent<UiRect>()!;
        var stretch = Child(panel.Node, "Stretch", Vector2.Zero, new Vector2(-20, -20)).GetComponent<UiRect>()!;
        // With anchors on opposite corners, the size delta is added to the parent's size: 400 - 20
        // = 380 wide and 200 - 20 = 180 high.
        stretch.AnchorMin = Vector2.Zero;
        stretch.AnchorMax = Vector2.One;
        var corner = Child(panel.Node, "Corner", new Vector2(-5, -5), new Vector2(30, 30)).GetComponent<UiRect>()!;
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        // Anchored position is measured from the anchors, so it is assigned after them and the
        // test does not depend on what moving them did to the earlier value.
        corner.AnchoredPosition = new Vector2(-5, -5);
        Assert.Equal(new Vector2(380, 180), stretch.Size);
        // The parent's top right corner lies at (200, 100) from its centre; adding (-5, -5) gives
        // (195, 95).
        Assert.Equal(new Vector3(195, 95, 0), corner.Node.LocalPosition);

        var sizes = new List<Vector2>();
        // Subscribed after the setup, so the list records just the change caused by the resize
        // below.
        stretch.SizeChanged += r => sizes.Add(r.Size);
        panel.SetSizeWithCurrentAnchors(UiAxis.Horizontal, 600);
        Assert.Equal(new Vector2(580, 180), stretch.Size);
        Assert.Equal(new[] { new Vector2(580, 180) }, sizes);
        // Half of the new width is 300, and 300 - 5 = 295; the height did not change, so y stays
        // 95.
        Assert.Equal(new Vector3(295, 95, 0), corner.Node.LocalPosition);
        Assert.Equal(new Vector2(-5, -5), corner.AnchoredPosition);

        // The same size again is no change and tells no one.
        panel.SetSizeWithCurrentAnchors(UiAxis.Horizontal, 600);
        Assert.Single(sizes);
    }

    [Fact]
    public void Moving_the_node_moves_the_anchored_position_and_pivot_changes_keep_the_rectangle_in_place()
    {
        var layer = Layer();
        var r = Child(layer.Node, "R", new Vector2(10, 20), new Vector2(100, 50)).GetComponent<UiRect>()!;
        // The parent's centre is the origin here and the rectangle is anchored there, so x and y
        // carry over unchanged; z shows up only in the 3D variant.
        r.Node.LocalPosition = new Vector3(40, 60, 7);
        Assert.Equal(new Vector2(40, 60), r.AnchoredPosition);
        Assert.Equal(new Vector3(40, 60, 7), r.AnchoredPosition3D);

        var before = r.GetWorldCorners();
        r.Pivot = new Vector2(0, 1);
        var after = r.GetWorldCorners();
        for (int i = 0; i < 4; i++)
            Assert.True(Vector3.Distance(before[i], after[i]) < 1e-3f, $"corner {i} moved from {before[i]} to {after[i]}");
        // Rect is measured from the pivot. With the pivot at the top left, the 100 × 50 area
        // starts at x = 0 and reaches down to y = -50.
        Assert.Equal(new Rect(0, -50, 100, 50), r.Rect);
    }

    [Fact]
    public void Root_layer_covers_the_screen_through_its_scaler_and_world_units_are_pixels()
    {
        var layer = Layer();
        var scaler = layer.Node.AddComponent<UiScaler>();
        scaler.ReferenceResolution = new Vector2(480, 270);
        // Both ratios are 960 / 480 = 540 / 270 = 2, so the factor is 2 however width and height
        // are weighted.
        scaler.MatchWidthOrHeight = 0.5f;
        var box = Child(layer.Node, "Box", new Vector2(0, 0), new Vector2(100, 100)).GetComponent<UiRect>()!;
        UiSystem.UpdateLayout();
        Assert.Equal(2f, layer.ScaleFactor, 4);
        Assert.Equal(new Vector2(480, 270), layer.Rect.Size);
        var c = box.GetWorldCorners();
        // The box is 100 units, or 200 pixels, wide around the screen centre (480, 270), so it
        // spans 380 to 580 and 170 to 370. Corner 0 is the bottom left and corner 2 the top right.
        Assert.Equal(new Vector3(380, 170, 0), c[0]);
        Assert.Equal(new Vector3(580, 370, 0), c[2]);

        Display.SetSize(1920, 1080);
        UiSystem.UpdateLayout();
        Assert.Equal(4f, layer.ScaleFactor, 4);
        // At factor 4 the box is 400 pixels wide around (960, 540): 960 - 200 = 760 and 540 - 200
        // = 340.
        Assert.Equal(new Vector3(760, 340, 0), box.GetWorldCorners()[0]);
    }

    [Fact]
    public void Offsets_set_the_edges_relative_to_the_anchors()
    {
        var layer = Layer();
        var r = Child(layer.Node, "R", Vector2.Zero, new Vector2(10, 10)).GetComponent<UiRect>()!;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        UiSystem.UpdateLayout();
        r.OffsetMin = new Vector2(10, 20);
        r.OffsetMax = new Vector2(-30, -40);
        // Each size is the parent's plus OffsetMax minus OffsetMin: 960 - 30 - 10 = 920 and 540 -
        // 40 - 20 = 480.
        Assert.Equal(new Vector2(ScreenW - 40, ScreenH - 60), r.Size);
        Assert.Equal(new Vector2(10, 20), r.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), r.OffsetMax);
    }

    [Fact]
    public void Camera_layer_fills_its_cameras_viewport_and_clips_to_it()
    {
        var camera = new Node("Camera").AddComponent<Camera>();
        // The viewport is the right half of the screen, x from 480 to 960, so its centre is at 960
        // × 0.75 = 720.
        camera.Rect = new Rect(0.5f, 0, 0.5f, 1);
        var layer = Layer();
        layer.RenderMode = UiRenderMode.ScreenSpaceCamera;
        layer.WorldCamera = camera;
        var box = Image(layer.Node, "Box", Vector2.Zero, new Vector2(600, 100), Color.White);
        var list = Draw();
        Assert.Equal(new Vector2(ScreenW / 2, ScreenH), layer.Rect.Size);
        var quad = list.Items.Single().Quad;
        // The 600 pixel box starts at 720 - 300 = 420, which is 60 pixels outside the viewport.
        // The quad keeps its full extent and the clip rectangle does the cutting.
        Assert.Equal(ScreenW * 0.75f - 300, quad.P0.X, 3);
        Assert.Equal(new Rect(ScreenW / 2, 0, ScreenW / 2, ScreenH), quad.Clip);

        var hits = new List<UiHit>();
        // Part of the box lies left of the viewport: clipped away, for pointers too.
        UiSystem.Raycast(new Vector2(ScreenW * 0.75f - 270, ScreenH / 2), hits);
        Assert.Empty(hits);
        // x = 520 is inside both the box and the viewport, while the 450 tried above was inside
        // the box alone.
        UiSystem.Raycast(new Vector2(ScreenW * 0.75f - 200, ScreenH / 2), hits);
        Assert.Equal(box, hits.Single().Graphic);
    }

    [Fact]
    public void A_rectangle_added_to_the_parent_later_lays_out_the_children_made_before_it()
    {
        var layer = Layer();
        var panel = new Node("Panel", layer.Node);
        // The parent has no UiRect at this point, so the child has no rectangle to stretch over
        // until the panel gets one below.
        var child = new Node("Child", panel).AddComponent<UiRect>();
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = Vector2.Zero;
        var panelRect = panel.AddComponent<UiRect>();
        panelRect.SizeDelta = new Vector2(300, 100);
        Assert.Equal(new Vector2(300, 100), child.Size);
    }
}
