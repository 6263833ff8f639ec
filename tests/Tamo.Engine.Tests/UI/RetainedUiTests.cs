/*
 * Checks that a UI layer reuses its last drawing when nothing changed and still draws correctly
 * when something did. Build makes one scene holding a container, a group, a mask, a text and a
 * second layer; Changes lists edits to it, and Picture turns a draw list into comparable strings.
 * The first test compares the drawing after an edit with one made after UiChanges.Mark discards
 * what was kept. The other tests read the Walks, Builds and GeometryBuilds counters to show that
 * work is repeated when needed and skipped otherwise.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.UI;

/// <summary>
/// A layer that nothing changed draws what it drew last frame without walking its tree; every kind of change must
/// make it walk again, so a drawing after a change is the same as a drawing made from scratch.
/// </summary>
public sealed class RetainedUiTests : UiTest
{
    /// <summary>
    /// Distinct colours, so that a recolour or a change of order shows up in the compared strings.
    /// </summary>
    static readonly Color A = new(1, 0, 0), B = new(0, 1, 0), C = new(0, 0, 1), D = new(1, 1, 0);

    /// <summary>
    /// Handles into the built scene, so that the edits in Changes can reach its nodes without
    /// searching for them.
    /// </summary>
    public sealed class Scene
    {
        public required UiLayer Layer, Other;
        public required UiImage First, Second, InGroup, Masked, OtherImage;
        public required Node Panel, Group, Mask;
        public required UiText Text;
    }

    // Gives the bottom corners of every quad their own colour, as a gradient does.
    public sealed class BottomCorners : Component, IUiMeshModifier
    {
        public void ModifyMesh(List<UiVertex> vertices)
        {
            // A quad is four vertices in a row, the last two being its bottom corners: indices 2,
            // 3, 6, 7 and so on. The changed vertex is written back by index.
            for (int i = 0; i < vertices.Count; i++)
                if (i % 4 >= 2) vertices[i] = vertices[i] with { Color = C };
        }
    }

    static Scene Build()
    {
        var layer = Layer("Canvas");
        // Fill below is stretched over this panel less 10 units on each axis, so it is 190 × 190
        // now and 40 × 50 once the panel is resized to 50 × 60.
        var panel = Child(layer.Node, "Panel", new Vector2(-100, 0), new Vector2(200, 200));
        // Stretched over the panel, so it follows the panel's size.
        var fill = Image(panel, "Fill", Vector2.Zero, new Vector2(-10, -10), D).Rect;
        (fill.AnchorMin, fill.AnchorMax) = (Vector2.Zero, Vector2.One);
        var first = Image(panel, "First", new Vector2(0, 0), new Vector2(20, 20), A);
        var second = Image(panel, "Second", new Vector2(30, 0), new Vector2(20, 20), B);
        var group = Child(layer.Node, "Group", new Vector2(100, 0), new Vector2(100, 100));
        // Neither 1 nor the 0.5 used in Changes, so both fading the group and disabling it alter
        // InGroup's drawn colour.
        group.AddComponent<UiGroup>().Alpha = 0.6f;
        var inGroup = Image(group, "InGroup", Vector2.Zero, new Vector2(20, 20), C);
        var mask = Image(layer.Node, "Mask", new Vector2(0, 100), new Vector2(40, 40), D).Node;
        mask.AddComponent<UiMask>();
        // Reaches from -10 to 30 across, while the mask ends at 20. Part of it is cut off, so
        // moving or disabling the mask changes what is drawn.
        var masked = Image(mask, "Masked", new Vector2(10, 0), new Vector2(40, 40), A);
        var text = Add<UiText>(layer.Node, "Text", new Vector2(0, -100), new Vector2(200, 40));
        text.Font = Font.FromBytes("DejaVuSans", File.ReadAllBytes(FontFixture.Path));
        text.Text = "Hi";
        // Sorted above the first layer; the edit that sets -1 puts it below.
        var other = Layer("Other", sortingOrder: 1);
        var otherImage = Image(other.Node, "OtherImage", Vector2.Zero, new Vector2(20, 20), B);
        return new Scene
        {
            Layer = layer, Other = other, First = first, Second = second, InGroup = inGroup, Masked = masked,
            OtherImage = otherImage, Panel = panel, Group = group, Mask = mask, Text = text,
        };
    }

    // Everything the renderer would use, in draw order.
    static List<string> Picture(DrawList list) => list.DrawOrder.Select(i =>
    {
        // DrawOrder holds indices into Items. Two opposite corners give an upright quad's place
        // and size, rounded to a tenth, so an edit has to move things by more than that to be
        // noticed.
        var q = list.Items[i].Quad;
        return $"{q.P0.X:F1},{q.P0.Y:F1} {q.P2.X:F1},{q.P2.Y:F1} {q.Color} {q.Corners} {q.Texture?.Name} {q.Clip} {list.Items[i].Order}";
    }).ToList();

    /// <summary>
    /// To cover a new kind of change, add an entry here. It must alter at least one value that
    /// Picture prints, or the test's last assertion fails.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Changes => new()
    {
        { "move an image", s => s.First.Rect.AnchoredPosition += new Vector2(7, 3) },
        { "move a container", s => s.Panel.LocalPosition += new Vector3(0, 12, 0) },
        { "resize a container's rectangle", s => s.Panel.GetComponent<UiRect>()!.SizeDelta = new Vector2(50, 60) },
        { "recolour", s => s.Second.Color = C },
        { "colour an image's corners", s => { s.Second.Node.AddComponent<BottomCorners>(); s.Second.SetVerticesDirty(); } },
        { "change the sprite", s => s.First.Sprite = Sprite.FromTexture(new Texture(4, 4, name: "other")) },
        { "hide a container", s => s.Panel.SetActive(false) },
        { "disable a graphic", s => s.Second.Enabled = false },
        { "destroy a graphic", s => EngineObject.DestroyImmediate(s.First.Node) },
        { "add a graphic", s => Image(s.Panel, "New", new Vector2(-40, 0), new Vector2(10, 10), D) },
        { "reparent a graphic", s => s.Second.Node.SetParent(s.Group, keepWorld: false) },
        { "reorder siblings", s => s.Second.Node.SiblingIndex = 0 },
        { "fade a group", s => s.Group.GetComponent<UiGroup>()!.Alpha = 0.5f },
        { "disable a group", s => s.Group.GetComponent<UiGroup>()!.Enabled = false },
        { "hide the mask's own graphic", s => s.Mask.GetComponent<UiMask>()!.ShowGraphic = false },
        { "move the mask", s => s.Mask.LocalPosition += new Vector3(15, 0, 0) },
        { "disable the mask", s => s.Mask.GetComponent<UiMask>()!.Enabled = false },
        { "change a text", s => s.Text.Text = "Hello there" },
        { "resize the screen", _ => Display.SetSize(800, 600) },
        { "reorder the layers", s => s.Other.SortingOrder = -1 },
        { "nest a layer that draws on its own", s => { s.Other.Node.SetParent(s.Layer.Node); s.Other.OverrideSorting = true; } },
        { "change only the other layer", s => s.OtherImage.Color = A },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_draws_the_same_as_a_drawing_from_scratch(string name, Action<Scene> change)
    {
        var scene = Build();
        // The first drawing fills what the layers keep, so the picture taken next comes from an
        // unchanged scene.
        Draw();
        var before = Picture(Draw());
        change(scene);
        // Drawn before anything is discarded, so an edit that failed to make its layer walk again
        // would show the old picture here.
        var retained = Picture(Draw());
        UiChanges.Mark(); // forget what the layers kept: the next drawing walks everything
        var fresh = Picture(Draw());
        Assert.True(fresh.SequenceEqual(retained), $"{name}: the drawing after the change differs from one made from scratch");
        // Without this check, an edit that did nothing would pass, since the retained and fresh
        // pictures would agree trivially.
        Assert.False(before.SequenceEqual(fresh), $"{name}: the change should change the picture");
    }

    [Fact]
    public void An_unchanged_layer_is_not_walked_and_changes_outside_the_ui_do_not_make_it_walk()
    {
        RenderFrame.Install();
        var scene = Build();
        var sprite = new Node("world sprite").AddComponent<SpriteView>();
        // Lets the new scene be drawn and kept before the counters are read.
        Frames(2);
        int walks = scene.Layer.Walks, builds = RenderFrame.Overlay.Builds;
        _ = RenderFrame.Overlay.Batches;
        // Read again because asking for Batches may itself build them, which would otherwise count
        // against the loop below.
        builds = RenderFrame.Overlay.Builds;
        for (int i = 0; i < 5; i++)
        {
            // A real change in each frame, but to a world sprite outside the UI, so neither
            // counter may move.
            sprite.Node.LocalPosition += new Vector3(1, 0, 0);
            Frames(1);
            _ = RenderFrame.Overlay.Batches;
        }
        Assert.Equal(walks, scene.Layer.Walks);
        Assert.Equal(builds, RenderFrame.Overlay.Builds);

        // A recolour changes no order or batch: walked, but not batched again; a move is batched again.
        scene.First.Color = D;
        Frames(1);
        // The new colour must reach the overlay although its batches are not built again.
        Assert.Contains(D, DrawnColors(RenderFrame.Overlay));
        Assert.Equal(builds, RenderFrame.Overlay.Builds);
        Assert.Equal(walks + 1, scene.Layer.Walks);
        scene.First.Rect.AnchoredPosition += new Vector2(3, 0);
        Frames(1);
        // Batches are brought up to date when asked for, so this read has to come before the count
        // is checked.
        _ = RenderFrame.Overlay.Batches;
        Assert.Equal(builds + 1, RenderFrame.Overlay.Builds);
    }

    [Fact]
    public void A_text_is_laid_out_again_when_its_fallback_fonts_change_though_nothing_in_the_ui_did()
    {
        var scene = Build();
        Draw();
        // Taken after a drawing, so the text is already laid out and a later increase comes from
        // the fallback change.
        int builds = scene.Text.GeometryBuilds, walks = scene.Layer.Walks;
        FontFallbacks.Add(Font.FromBytes("DejaVuSans", File.ReadAllBytes(FontFixture.Path)));
        // The fallback list is static, so it is cleared even when an assertion fails; otherwise it
        // would leak into other tests.
        try
        {
            Draw();
            Assert.Equal(builds + 1, scene.Text.GeometryBuilds);
            Assert.Equal(walks + 1, scene.Layer.Walks);
        }
        finally { FontFallbacks.Clear(); }
    }
}
