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
        slider.MaxValue = 10;
        slider.Value = 4;

        var json = NodeTreeFile.Save(layer.Node);
        EngineObject.DestroyImmediate(layer.Node);
        var copy = NodeTreeFile.Parse(json, "canvas").Build()[0];
        Frames(1);

        var copyView = copy.Find("View")!;
        Assert.Equal(new Vector2(10, 20), copyView.GetComponent<UiRect>()!.AnchoredPosition);
        Assert.Equal(new Vector2(200, 200), copyView.GetComponent<UiRect>()!.Size);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), copyView.GetComponent<UiImage>()!.Color);
        var copyScroll = copyView.GetComponent<UiScrollView>()!;
        Assert.Same(copy.Find("View/Content")!.GetComponent<UiRect>(), copyScroll.Content);
        Assert.Equal(UiMovementType.Clamped, copyScroll.MovementType);
        var copySlider = copy.Find("Slider")!.GetComponent<UiSlider>()!;
        Assert.Same(copy.Find("Slider/Fill")!.GetComponent<UiRect>(), copySlider.FillRect);
        Assert.Equal(4f, copySlider.Value);
        Assert.Equal(new Vector2(0.4f, 1), copySlider.FillRect!.AnchorMax);

        // The rebuilt scrollbar still drives the rebuilt scroll view.
        copyView.Find("Bar")!.GetComponent<UiScrollbar>()!.Value = 0;
        Assert.Equal(0f, copyScroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Fonts_load_as_built_in_assets_and_texts_in_saved_trees_keep_theirs()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tamo-ui-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "builtin", "fonts"));
        File.Copy(FontFixture.Path, Path.Combine(folder, "builtin", "fonts", "body.ttf"));
        try
        {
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
            Assert.Same(font, copyText.Font);
            Assert.Equal("saved", copyText.Text);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
