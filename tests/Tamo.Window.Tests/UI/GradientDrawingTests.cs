using Tamo.Engine;
using Tamo.Window.Tests.Rendering;
using static Tamo.Window.Tests.UI.UiPictures;

namespace Tamo.Window.Tests.UI;

/// <summary>Per-corner colours of UI quads in a real window: a text coloured top to bottom, glyph by glyph.</summary>
[Collection(WindowCollection.Name)]
public sealed class GradientDrawingTests : IDisposable
{
    static readonly Color Back = Color.FromBytes(0, 0, 0);
    static readonly Color Top = Color.FromBytes(255, 0, 0);
    static readonly Color Bottom = Color.FromBytes(0, 0, 255);
    readonly WindowFixture _window;

    public GradientDrawingTests(WindowFixture window)
    {
        _window = window;
        UiWindowState.Begin();
    }

    public void Dispose() => UiWindowState.End();

    /// <summary>Colours every glyph's top corners one way and its bottom corners the other, as gradient text does.</summary>
    sealed class GlyphGradient : Component, IUiMeshModifier
    {
        public void ModifyMesh(List<UiVertex> vertices)
        {
            for (int i = 0; i < vertices.Count; i++)
                vertices[i] = vertices[i] with { Color = i % 4 < 2 ? Top : Bottom };
        }
    }

    [DisplayFact]
    public void Gradient_text_blends_from_each_glyphs_top_to_its_bottom()
    {
        var root = Layer().Node;
        Stretch(Image(At(root, "Background", 0, 0, 0, 0), Back).Rect);
        var node = At(root, "Title", 20, 20, 400, 140);
        // Full blocks: each glyph's quad is filled solid, so the picture shows the corner colours themselves.
        var text = node.AddComponent<UiText>();
        text.FontSize = 120;
        text.Text = "\u2588\u2588";
        node.AddComponent<GlyphGradient>();

        GameLoop.Step(1f / 60);
        var quads = RenderFrame.Overlay.Items.Select(i => i.Quad).Where(q => q.Texture != null && q.Corners != null).ToList();
        Assert.Equal(2, quads.Count);
        // A quad of one colour carries no corner colours, so it keeps the backend's one-call way.
        Assert.Null(RenderFrame.Overlay.Items.Single(i => i.Quad.Color == Back).Quad.Corners);
        var shot = _window.Draw([.. RenderFrame.AllLists]);

        foreach (var q in quads)
        {
            // Inside the glyph's ink, a few pixels from its top and bottom edges, and in its middle.
            int x = (int)((q.P0.X + q.P1.X) / 2);
            var (inkTop, inkBottom) = InkRows(shot, x, (int)q.P0.Y, (int)q.P3.Y);
            var (tr, _, tb) = shot[x, inkTop + 2];
            var (br, _, bb) = shot[x, inkBottom - 2];
            var (mr, _, mb) = shot[x, (inkTop + inkBottom) / 2];
            Assert.True(tr > 150 && tb < 100, $"top of the glyph at x {x} is ({tr}, {tb}) in red and blue, expected red");
            Assert.True(bb > 150 && br < 100, $"bottom of the glyph at x {x} is ({br}, {bb}) in red and blue, expected blue");
            Assert.True(mr is > 60 and < 200 && mb is > 60 and < 200, $"middle of the glyph at x {x} is ({mr}, {mb}), expected a blend");
        }
    }

    // The first and last rows of the column that are not background.
    static (int Top, int Bottom) InkRows(Screenshot shot, int x, int from, int to)
    {
        int top = -1, bottom = -1;
        for (int y = Math.Max(0, from); y <= Math.Min(shot.Height - 1, to); y++)
        {
            var (r, g, b) = shot[x, y];
            if (r + g + b < 30) continue;
            if (top < 0) top = y;
            bottom = y;
        }
        Assert.True(top >= 0 && bottom - top > 20, $"no glyph ink in column {x} between rows {from} and {to}");
        return (top, bottom);
    }
}
