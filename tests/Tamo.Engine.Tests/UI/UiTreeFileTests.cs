/*
 * Checks that UI trees survive the trip through NodeTreeFile: Save writes nodes to JSON, Parse
 * reads and validates it, and Build creates live nodes. The first two tests save a tree made in
 * code and compare the copy with it, including references between components and to a font. The
 * others feed hand-written JSON through Panel to test the "anchor" presets, their precedence
 * against explicit fields and the errors Parse raises. Some tests step a frame before reading
 * values that layout or controls compute.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.UI;

public sealed class UiTreeFileTests : UiTest
{
    [Fact]
    public void A_saved_and_rebuilt_canvas_keeps_its_layout_values_and_control_links()
    {
        var layer = Layer();
        var view = Child(layer.Node, "View", new Vector2(10, 20), new Vector2(200, 200));
        view.AddComponent<UiImage>().Color = new Color(0.2f, 0.3f, 0.4f);
        // The content is 1000 high in a view of 200, which leaves 800 to scroll.
        var content = Child(view, "Content", Vector2.Zero, new Vector2(200, 1000)).GetComponent<UiRect>()!;
        var bar = Add<UiScrollbar>(view, "Bar", new Vector2(110, 0), new Vector2(20, 200));
        var handle = Child(bar.Node, "Handle", Vector2.Zero, Vector2.Zero).GetComponent<UiRect>()!;
        bar.HandleRect = handle;
        bar.Direction = UiSliderDirection.BottomToTop;
        var scroll = view.AddComponent<UiScrollView>();
        scroll.Content = content;
        scroll.VerticalScrollbar = bar;
        scroll.MovementType = UiMovementType.Clamped;
        var slider = Add<UiSlider>(layer.Node, "Slider", new Vector2(0, -150), new Vector2(200, 20));
        var fill = Child(slider.Node, "Fill", Vector2.Zero, Vector2.Zero).GetComponent<UiRect>()!;
        slider.FillRect = fill;
        // The range is widened before the value is set, so that 4 lies inside it.
        slider.MaxValue = 10;
        slider.Value = 4;

        var json = NodeTreeFile.Save(layer.Node);
        // The source tree is gone before the copy is built, so the links checked below cannot lead
        // to the old nodes.
        EngineObject.DestroyImmediate(layer.Node);
        var copy = NodeTreeFile.Parse(json, "canvas").Build()[0];
        Frames(1);

        var copyView = copy.Find("View")!;
        Assert.Equal(new Vector2(10, 20), copyView.GetComponent<UiRect>()!.AnchoredPosition);
        Assert.Equal(new Vector2(200, 200), copyView.GetComponent<UiRect>()!.Size);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), copyView.GetComponent<UiImage>()!.Color);
        var copyScroll = copyView.GetComponent<UiScrollView>()!;
        // Compares by reference: the link must lead to the Content node inside the copy, not
        // merely to an equal rectangle.
        Assert.Same(copy.Find("View/Content")!.GetComponent<UiRect>(), copyScroll.Content);
        Assert.Equal(UiMovementType.Clamped, copyScroll.MovementType);
        var copySlider = copy.Find("Slider")!.GetComponent<UiSlider>()!;
        Assert.Same(copy.Find("Slider/Fill")!.GetComponent<UiRect>(), copySlider.FillRect);
        Assert.Equal(4f, copySlider.Value);
        // The slider shows its value through the fill's anchor: 4 of 10 gives 0.4 along x, and the
        // full height in y.
        Assert.Equal(new Vector2(0.4f, 1), copySlider.FillRect!.AnchorMax);

        // The rebuilt scrollbar still drives the rebuilt scroll view.
        copyView.Find("Bar")!.GetComponent<UiScrollbar>()!.Value = 0;
        Assert.Equal(0f, copyScroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Fonts_load_as_built_in_assets_and_texts_in_saved_trees_keep_theirs()
    {
        // The random part of the name keeps parallel or repeated runs from sharing a folder.
        var folder = Path.Combine(Path.GetTempPath(), "tamo-ui-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "builtin", "fonts"));
        File.Copy(FontFixture.Path, Path.Combine(folder, "builtin", "fonts", "body.ttf"));
        try
        {
            // Built-in assets are looked up below this folder, so "fonts/body" finds
            // builtin/fonts/body.ttf; the name carries neither the leading folder nor the
            // extension.
            Folders.ReadOnlyAssets = folder;
            var font = BuiltInAssets.Load<Font>("fonts/body");
            Assert.NotNull(font);
            Assert.Equal("fonts/body", font!.Name);

            var layer = Layer();
            var text = Add<UiText>(layer.Node, "Text", Vector2.Zero, new Vector2(100, 30));
            text.Font = font;
            text.Text = "saved";
            var copy = NodeTreeFile.Parse(NodeTreeFile.Save(layer.Node), "canvas").Build()[0];
            var copyText = copy.Find("Text")!.GetComponent<UiText>()!;
            // The copied text must hold the very same Font object, which shows that the tree
            // refers to the font and does not make a second one.
            Assert.Same(font, copyText.Font);
            Assert.Equal("saved", copyText.Text);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Wraps the JSON of one component in a Panel node under an 800 × 600 root. With two dollar
    /// signs, single braces are literal and double braces insert a value, so closing braces of the
    /// JSON must not stand directly next to each other.
    /// </summary>
    static string Panel(string rect) => $$"""
        { "roots": [ { "name": "Root", "components": [ { "type": "UiRect", "fields": { "_sizeDelta": [800, 600] } } ], "children": [
          { "name": "Panel", "components": [ {{rect}} ] } ] } ] }
        """;

    /// <summary>
    /// Columns are preset, AnchorMin, AnchorMax, pivot and resulting size. A stretched axis takes
    /// the root's 800 or 600 and the other axis gets 100, so "stretch-top" gives 800 × 100.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2> Presets() => new()
    {
        { "top-left", new(0, 1), new(0, 1), new(0, 1), new(100, 100) },
        { "bottom-right", new(1, 0), new(1, 0), new(1, 0), new(100, 100) },
        { "center", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 100) },
        { "stretch", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(800, 600) },
        { "stretch-top", new(0, 1), new(1, 1), new(0.5f, 1), new(800, 100) },
        { "stretch-left", new(0, 0), new(0, 1), new(0, 0.5f), new(100, 600) },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void An_anchor_preset_sets_anchors_pivot_and_fills_the_stretched_axes(string preset, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size)
    {
        var root = NodeTreeFile.Parse(Panel($$"""{ "type": "UiRect", "anchor": "{{preset}}" }"""), "preset").Build()[0];
        Frames(1);
        var rect = root.Find("Panel")!.GetComponent<UiRect>()!;
        Assert.Equal((min, max, pivot, size), (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.Size));
    }

    [Fact]
    public void Fields_written_beside_a_preset_win_and_a_bad_preset_is_refused_by_name()
    {
        // "fields" stands before "anchor" in the JSON on purpose of the check: the explicit values
        // win even though the preset is read later in the text.
        var root = NodeTreeFile.Parse(Panel("""{ "type": "UiRect", "fields": { "_pivot": [0, 0], "_sizeDelta": [-20, 30] }, "anchor": "stretch-bottom" }"""), "preset").Build()[0];
        var rect = root.Find("Panel")!.GetComponent<UiRect>()!;
        // The anchors come from the preset, while pivot and size delta come from the fields.
        // SizeDelta is a stored value, so no frame is needed before reading it.
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(-20, 30)), (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta));

        // Parse itself throws, before any node is built, and the message gives the node path and
        // the component type.
        var bad = Assert.Throws<NodeTreeException>(() => NodeTreeFile.Parse(Panel("""{ "type": "UiRect", "anchor": "middle" }"""), "preset"));
        Assert.Contains("Root/Panel (UiRect): anchor \"middle\" is not a preset (known: top-left", bad.Message);
        var wrongType = Assert.Throws<NodeTreeException>(() => NodeTreeFile.Parse(Panel("""{ "type": "UiImage", "anchor": "stretch" }"""), "preset"));
        Assert.Contains("\"anchor\" is a preset of UiRect, not of UiImage", wrongType.Message);
    }
}
