/*
 * Checks what the UI draws, in which order, and when geometry is rebuilt. Graphics get distinct
 * colours, so the colours that DrawnColors reads from a draw list show both the order and the
 * final alpha. Most checks call Draw directly after changing a node, layer, group or mask; the
 * last test runs whole frames and reads RenderFrame.Overlay instead.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.UI;

public sealed class DrawOrderTests : UiTest
{
    /// <summary>
    /// The colours act as labels: a test recognises a graphic in the draw list by its colour, so
    /// those drawn together must differ.
    /// </summary>
    static readonly Color A = new(1, 0, 0), B = new(0, 1, 0), C = new(0, 0, 1), D = new(1, 1, 0), E = new(0, 1, 1);

    [Fact]
    public void Graphics_draw_in_hierarchy_order_and_layers_by_sorting_order()
    {
        var top = Layer("Top", sortingOrder: 5);
        var bottom = Layer("Bottom", sortingOrder: -1);
        var parent = Image(top.Node, "Parent", Vector2.Zero, new Vector2(50, 50), A);
        Image(parent.Node, "Child", Vector2.Zero, new Vector2(20, 20), B);
        Image(top.Node, "Sibling", Vector2.Zero, new Vector2(20, 20), C);
        Image(bottom.Node, "Under", Vector2.Zero, new Vector2(20, 20), D);
        Assert.Equal(new[] { D, A, B, C }, DrawnColors(Draw()));

        // The layer moves below Bottom's −1 as a whole, keeping its inner order of parent, child,
        // sibling.
        top.SortingOrder = -2;
        Assert.Equal(new[] { A, B, C, D }, DrawnColors(Draw()));

        // Sibling order decides within a layer.
        parent.Node.SiblingIndex = 1;
        // The parent moves behind C in the list and takes its child along, so B still follows A
        // directly.
        Assert.Equal(new[] { C, A, B, D }, DrawnColors(Draw()));
    }

    [Fact]
    public void Nested_layers_draw_inside_their_parent_unless_they_override_sorting()
    {
        var root = Layer("Root", sortingOrder: 0);
        Image(root.Node, "First", Vector2.Zero, new Vector2(20, 20), A);
        // Without an override the nested layer draws at its place among its siblings, between
        // First and Last.
        var nested = Layer("Nested", parent: root.Node);
        Image(nested.Node, "InNested", Vector2.Zero, new Vector2(20, 20), B);
        Image(root.Node, "Last", Vector2.Zero, new Vector2(20, 20), C);
        var other = Layer("Other", sortingOrder: 3);
        Image(other.Node, "Other", Vector2.Zero, new Vector2(20, 20), D);
        Assert.Equal(new[] { A, B, C, D }, DrawnColors(Draw()));

        // With the override it is sorted against the other layers: 10 puts it after Other at 3,
        // and −10 puts it before Root at 0.
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        Assert.Equal(new[] { A, C, D, B }, DrawnColors(Draw()));

        nested.SortingOrder = -10;
        Assert.Equal(new[] { B, A, C, D }, DrawnColors(Draw()));

        // At its parent's order a nested layer draws above the parent.
        nested.SortingOrder = 0;
        Assert.Equal(new[] { A, C, B, D }, DrawnColors(Draw()));
    }

    [Fact]
    public void Inactive_disabled_and_transparent_graphics_draw_nothing_and_groups_multiply_alpha()
    {
        var layer = Layer();
        var group = Child(layer.Node, "Group", Vector2.Zero, new Vector2(100, 100)).AddComponent<UiGroup>();
        var a = Image(group.Node, "A", Vector2.Zero, new Vector2(20, 20), A with { A = 0.5f });
        var b = Image(group.Node, "B", Vector2.Zero, new Vector2(20, 20), B);
        var c = Image(layer.Node, "C", Vector2.Zero, new Vector2(20, 20), C);
        // Group alpha multiplies the graphic's own: A becomes 0.5 × 0.5 = 0.25 and B becomes 0.5.
        // C lies outside the group and stays opaque.
        group.Alpha = 0.5f;
        Assert.Equal(new[] { A with { A = 0.25f }, B with { A = 0.5f }, C }, DrawnColors(Draw()));

        var inner = a.Node.AddComponent<UiGroup>();
        // This cuts A off from the outer group's 0.5, so it returns to its own alpha of 0.5. B is
        // still halved.
        inner.IgnoreParentGroups = true;
        Assert.Equal(new[] { A with { A = 0.5f }, B with { A = 0.5f }, C }, DrawnColors(Draw()));

        // A material's colour tints its graphic.
        c.Material = new Material(ShaderKind.Sprite) { Color = new Color(1, 1, 1, 0.5f) };
        Assert.Equal(C with { A = 0.5f }, DrawnColors(Draw())[2]);

        // Three separate ways to vanish, one per graphic: an inactive node, a disabled component
        // and zero alpha.
        b.Node.SetActive(false);
        c.Enabled = false;
        a.Color = a.Color with { A = 0 };
        Assert.Empty(DrawnColors(Draw()));
    }

    [Fact]
    public void Masks_clip_their_children_in_screen_pixels_and_can_hide_their_own_graphic()
    {
        var layer = Layer();
        var maskImage = Image(layer.Node, "Mask", new Vector2(0, 0), new Vector2(100, 60), A);
        var mask = maskImage.Node.AddComponent<UiMask>();
        // The child is larger than the mask on purpose, so that the clip and not its own size
        // limits what shows.
        Image(maskImage.Node, "Inside", Vector2.Zero, new Vector2(300, 300), B);
        var list = Draw();
        var inside = list.Items.Single(i => i.Quad.Color == B).Quad;
        // 100 × 60 around the centre of a 960 × 540 screen, y down.
        Assert.Equal(new Rect(430, 240, 100, 60), inside.Clip);
        Assert.Null(list.Items.Single(i => i.Quad.Color == A).Quad.Clip);

        mask.ShowGraphic = false;
        // Hiding the mask's graphic removes only its own quad; the child is still drawn.
        Assert.Equal(new[] { B }, DrawnColors(Draw()));
    }

    [Fact]
    public void Unchanged_graphics_keep_their_geometry_and_changes_rebuild_only_what_changed()
    {
        var layer = Layer();
        var image = Image(layer.Node, "Image", Vector2.Zero, new Vector2(20, 20), A);
        var text = Add<UiText>(layer.Node, "Text", Vector2.Zero, new Vector2(200, 40));
        text.Text = "Hello";
        Draw();
        // The first Draw has built both graphics, so these counts are the baseline for the checks
        // below.
        int imageBuilds = image.GeometryBuilds, textBuilds = text.GeometryBuilds;
        for (int i = 0; i < 5; i++) Draw();
        Assert.Equal(imageBuilds, image.GeometryBuilds);
        Assert.Equal(textBuilds, text.GeometryBuilds);

        // Moving or recolouring re-places quads without regenerating them; resizing regenerates.
        image.Node.LocalPosition += new Vector3(5, 0, 0);
        image.Color = B;
        var quad = Draw().Items.Single(i => i.Quad.Color == B).Quad;
        Assert.Equal(imageBuilds, image.GeometryBuilds);
        // The left edge is the screen's centre, less half the width of 20, plus the move of 5.
        Assert.Equal(ScreenW / 2 - 10 + 5, quad.P0.X, 3);
        image.Rect.SizeDelta = new Vector2(40, 40);
        Draw();
        Assert.Equal(imageBuilds + 1, image.GeometryBuilds);
        text.Text = "Hello!";
        // A changed text waits in this static collection until the next Draw, which rebuilds it
        // and leaves the collection empty.
        Assert.Contains(text, UiGraphic.PendingRebuilds);
        Draw();
        Assert.Equal(textBuilds + 1, text.GeometryBuilds);
        Assert.Empty(UiGraphic.PendingRebuilds);
    }

    [Fact]
    public void Layers_draw_into_the_frame_overlay_and_rejoin_it_after_a_reset()
    {
        var layer = Layer();
        Image(layer.Node, "A", Vector2.Zero, new Vector2(20, 20), A);
        Frames(1);
        Assert.Equal(new[] { A }, DrawnColors(RenderFrame.Overlay));
        // The reset is followed by a frame with no change to the layer: it must come back by
        // itself, and just once.
        RenderFrame.Reset();
        Frames(1);
        Assert.Equal(new[] { A }, DrawnColors(RenderFrame.Overlay));
    }
}
