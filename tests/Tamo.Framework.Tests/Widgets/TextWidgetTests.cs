/*
 * Checks CText and CSdfTextHud: how they take and return fonts and sprite sets, and where the
 * laid-out glyphs land. Positions are read from the vertex stream, which holds four vertices per
 * character of the source string, tags and line feeds included, so character i starts at vertex 4
 * * i. The Text helper sets up a CText on an inactive node, activates it and runs one frame; a
 * field changed later needs a further frame before the vertices are read.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Widgets;

public sealed class TextWidgetTests : IDisposable
{
    const string FontPath = "assets/bundle/font/font_system.ttf";
    readonly WidgetWorld _world = new();
    readonly Font _font = WidgetWorld.Font();

    public TextWidgetTests() => _world.Loader.Put(FontPath, _font);

    public void Dispose()
    {
        // The world goes first, because the texts in it still use the font.
        _world.Dispose();
        _font.Dispose();
    }

    /// <summary>
    /// Runs setUp before the text is assigned and the node activated, so a font name or spacing
    /// given there already holds for the first load and layout.
    /// </summary>
    CText Text(string text, Vector2 size, Action<CText>? setUp = null)
    {
        var node = WidgetWorld.Child(_world.View.Node, "text", Vector2.Zero, size);
        node.SetActive(false);
        var t = node.AddComponent<CText>();
        t.FontSize = 20;
        t.Alignment = TextAnchor.UpperLeft;
        setUp?.Invoke(t);
        t.Text = text;
        node.SetActive(true);
        WidgetWorld.Frames(1);
        return t;
    }

    // Centre of character i's quad in the built vertex stream.
    static Vector2 Centre(CText t, int i)
    {
        var v = t.Vertices;
        // Vertices 0 and 2 of a quad are opposite corners, so their mean is the centre.
        var c = (v[4 * i].Position + v[4 * i + 2].Position) / 2;
        return new Vector2(c.X, c.Y);
    }

    [Fact]
    public void TheFontComesFromTheLoaderByNameAndGoesBackUnderThePathItWasTakenWith()
    {
        _world.Loader.Put("assets/bundle/font/other", WidgetWorld.Font());
        var t = Text("hello", new Vector2(200, 40));
        Assert.Same(_font, t.Font);
        Assert.Equal("font_system.ttf", t.StrFontName);
        Assert.Equal(1, _world.Loader.Held(FontPath));

        // The font folder is put in front of the name, so "other" is taken from
        // assets/bundle/font/other.
        t.UpdateFont("other");
        WidgetWorld.Frames(2);
        Assert.Equal((0, 1), (_world.Loader.Held(FontPath), _world.Loader.Held("assets/bundle/font/other")));
        Node.DestroyImmediate(t.Node);
        Assert.Empty(_world.Loader.Faults);
        Assert.Equal(0, _world.Loader.TotalHeld);
    }

    [Fact]
    public void AFontThatNeverArrivesLeavesTheTextWithoutOneAfterAHundredFrames()
    {
        var t = Text("hello", new Vector2(200, 40), x => x.StrFontName = "absent");
        // The text stops trying after 100 frames; 120 goes safely past that.
        WidgetWorld.Frames(120);
        Assert.Null(t.Font);
        Assert.False(t.SizeChangeIsFinished());
        Assert.Empty(t.Vertices);
    }

    [Fact]
    public void WithDefaultSettingsTheTextDrawsExactlyLikeTheEngineText()
    {
        var t = Text("Ab\ncd", new Vector2(200, 80));
        var plain = WidgetWorld.Child(_world.View.Node, "plain", Vector2.Zero, new Vector2(200, 80)).AddComponent<UiText>();
        plain.Font = _font;
        plain.FontSize = 20;
        plain.Text = "Ab\ncd";
        // Compared without a tolerance: with no spacing, gradient or vertical writing the engine's
        // geometry must come through unchanged.
        Assert.Equal(plain.Vertices.Select(v => v.Position), t.Vertices.Select(v => v.Position));
        Assert.Equal(plain.PreferredWidth, t.preferredWidth);
    }

    [Fact]
    public void CharacterSpacingWrapsTheFirstGlyphThatWouldEndPastTheWidthAndALineFeedEndsItsLine()
    {
        var t = Text("iiiiiiiiiiiiiiii\nW", new Vector2(100, 200), x => x.FltCharSpace = 4);
        // The value is dropped; the read makes sure the layout has run before Lines is taken.
        _ = t.preferredWidth;
        var lines = t.Lines;
        Assert.True(lines.Count >= 3);
        // The last line is left out because it holds the "W" and not a wrapped run.
        Assert.All(lines.SkipLast(1), l => Assert.True(l.FltLength <= 100, $"line of {l.FltLength}"));
        Assert.Equal(0, lines[0].IntStartVertexIndex);
        // The line feed (character 16) belongs to the line it ends; "W" starts the last line.
        Assert.Equal(4 * 16 + 3, lines[^2].IntEndVertexIndex);
        Assert.Equal(4 * 17, lines[^1].IntStartVertexIndex);

        // Each glyph's left edge lies 4 units after the previous glyph's right edge on a line.
        var v = t.Vertices;
        // Vertex 4 lies on the left edge of the second glyph and vertex 2 on the right edge of the
        // first, so their distance in X is the spacing.
        float gap = v[4].Position.X - v[2].Position.X;
        Assert.Equal(4f, gap, 0.01f);
    }

    [Fact]
    public void TheFirstCharacterNeverBreaksEvenWhenWiderThanTheRectangle()
    {
        // The glyph is wider than the 5 units on offer; breaking before it would put an empty line
        // first.
        var t = Text("W", new Vector2(5, 100), x => x.FltCharSpace = 1);
        _ = t.preferredWidth;
        Assert.Single(t.Lines);
    }

    [Fact]
    public void MarkupTagsDrawNothingAndDoNotAdvanceTheLayout()
    {
        // The tags take up characters 0 to 6, so "A" is character 7 and "B" is 8, against 0 and 1
        // in the plain text.
        var tagged = Text("<b></b>AB", new Vector2(300, 50), x => x.FltCharSpace = 2);
        var plain = Text("AB", new Vector2(300, 50), x => x.FltCharSpace = 2);
        Assert.Equal(Centre(plain, 1).X - Centre(plain, 0).X, Centre(tagged, 8).X - Centre(tagged, 7).X, 0.01f);
        // Seven tag characters that each took the spacing of 2 would push "A" 14 units to the
        // right.
        Assert.Equal(Centre(plain, 0).X, Centre(tagged, 7).X, 0.01f);
    }

    [Fact]
    public void MirroredVerticalWritingPutsTheFirstColumnAtTheRightEdgeAndRunsTopToBottom()
    {
        var t = Text("ab\ncd", new Vector2(200, 200), x => { x.BlIsVertical = true; x.IntIsPositive = -1; });
        // Character 2 is the line feed, so "c", the head of the second column, is character 3.
        var (a, b, c) = (Centre(t, 0), Centre(t, 1), Centre(t, 3));
        Assert.Equal(a.X, b.X, 0.01f);
        Assert.True(a.Y > b.Y, "characters run top to bottom");
        Assert.True(c.X < a.X, "the second column lies left of the first");
        // With the pivot at the centre the right edge of the 200-wide rectangle is at 100; 60
        // leaves room for the width of the column.
        Assert.True(a.X > 60, $"the first column sits at the right edge, at {a.X}");
    }

    [Fact]
    public void PerGlyphVerticalGradientGivesEveryGlyphTheTopColourAtItsTopAndTheBottomColourBelow()
    {
        var top = new Color(1, 0, 0);
        var bottom = new Color(0, 0, 1);
        // Runs without and with character spacing, since the gradient must colour the glyphs the
        // same way in both.
        foreach (float space in new[] { 0f, 3f })
        {
            var t = Text("Hi there", new Vector2(300, 50), x =>
            {
                x.BlIsGradient = true;
                x.ColTopColor = top;
                x.ColBottomColor = bottom;
                x.FltCharSpace = space;
            });
            var v = t.Vertices;
            // Goes quad by quad; the first two vertices are the top edge and the last two the
            // bottom edge.
            for (int i = 0; i + 3 < v.Count; i += 4)
                Assert.Equal([top, top, bottom, bottom], new[] { v[i].Color, v[i + 1].Color, v[i + 2].Color, v[i + 3].Color });
        }
    }

    [Fact]
    public void ChangingALayoutFieldRebuildsTheText()
    {
        var t = Text("AB", new Vector2(300, 50), x => x.FltCharSpace = 1);
        float before = Centre(t, 1).X;
        t.FltCharSpace = 11;
        WidgetWorld.Frames(1);
        var fresh = Text("AB", new Vector2(300, 50), x => x.FltCharSpace = 11);
        Assert.Equal(Centre(fresh, 1).X, Centre(t, 1).X, 0.01f);
        // One gap lies before "B", so raising the spacing from 1 to 11 moves it by 10.
        Assert.Equal(before + 10, Centre(t, 1).X, 0.5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void AnUnchangedTextIsNotRebuiltFromOneDrawToTheNext(float space)
    {
        var t = Text("steady", new Vector2(300, 50), x => { x.FltCharSpace = space; x.BlIsGradient = true; });
        // The first draw lets any outstanding build happen before the count is taken.
        UiSystem.Submit(new DrawList());
        int builds = t.GeometryBuilds;
        WidgetWorld.Frames(3);
        UiSystem.Submit(new DrawList());
        UiSystem.Submit(new DrawList());
        Assert.Equal(builds, t.GeometryBuilds);
    }

    [Fact]
    public void ASizeFitterGivesTheRectangleTheLaidOutSizeAndItFollowsTheText()
    {
        var spaced = Text("abc", new Vector2(10, 10), x =>
        {
            x.FltCharSpace = 10;
            // Fitted before the text is set, so the rectangle must grow from 10 units to the
            // text's width and not wrap the text at 10.
            var fitter = x.Node.AddComponent<UiContentSizeFitter>();
            fitter.HorizontalFit = fitter.VerticalFit = UiFitMode.PreferredSize;
        });
        WidgetWorld.Frames(1);
        Assert.Equal(spaced.preferredWidth, spaced.Rect.Size.X, 0.01f);
        float three = spaced.Rect.Size.X;
        spaced.Text = "abcabc";
        WidgetWorld.Frames(1);
        // Three more letters add 30 units through spacing alone, and their own widths come on top.
        Assert.True(spaced.Rect.Size.X > three + 30, $"{spaced.Rect.Size.X} after {three}");
        Assert.Equal(spaced.preferredWidth, spaced.Rect.Size.X, 0.01f);
        Assert.Single(spaced.Lines);
    }

    [Fact]
    public void AnUnknownAlignmentNameIsAnErrorAndChangesNothing()
    {
        var t = Text("AB", new Vector2(300, 50));
        t.SetAlignment("MiddleCenter");
        Assert.Equal(TextAnchor.MiddleCenter, t.Alignment);
        // Alignment names must match a TextAnchor value; this one does not, so the earlier
        // alignment stays.
        t.SetAlignment("middle");
        Assert.Equal(TextAnchor.MiddleCenter, t.Alignment);
        Assert.Contains(_world.Logs, l => l.Level == "error" && l.Text.Contains("middle", StringComparison.Ordinal));
    }
}

/// <summary>
/// CSdfTextHud holds two loader assets at once, a font and a sprite set for faces, and must give
/// back each under its own path.
/// </summary>
public sealed class SdfTextTests : IDisposable
{
    readonly WidgetWorld _world = new();
    readonly Font _font = WidgetWorld.Font(sdf: true);
    readonly TextSpriteSet _faces = new("face");

    public SdfTextTests()
    {
        _world.Loader.Put("ui_font_system_sdf", _font);
        _faces.Add("05", WidgetWorld.Atlas("faces", "05").GetSprite("05")!);
        _world.Loader.Put("face", _faces);
        _world.Loader.Put("face2", new TextSpriteSet("face2"));
    }

    public void Dispose()
    {
        _world.Dispose();
        _font.Dispose();
    }

    /// <summary>
    /// Two digits are needed, so "[5]" and "[123]" pass through unchanged. The leading zero is
    /// kept, because the sprite is filed as "05".
    /// </summary>
    [Theory]
    [InlineData("a[05]b", "a<sprite=05>b")]
    [InlineData("[5] [123]", "[5] [123]")]
    [InlineData("[01][02]", "<sprite=01><sprite=02>")]
    [InlineData("", "")]
    public void MatchFaceTurnsTwoDigitCodesInBracketsIntoSpriteTags(string msg, string expected) =>
        Assert.Equal(expected, CSdfTextHud.MatchFace(msg));

    [Fact]
    public void ItStaysHiddenUntilItsFontIsThereAndReleasesFontAndFacesAsItTookThem()
    {
        // Must come before the text is added, since adding it already starts the font load.
        _world.Loader.Pending.Add("ui_font_system_sdf");
        var text = _world.Add<CSdfTextHud>("sdf", Vector2.Zero, new Vector2(200, 40));
        Assert.Equal(Vector3.Zero, text.Node.LocalScale);
        // The faces are not held back, so they are in place while the font is still missing.
        Assert.Same(_faces, text.SpriteSet);
        _world.Loader.Arrive("ui_font_system_sdf");
        WidgetWorld.Frames(2);
        Assert.Same(_font, text.Font);
        Assert.Equal(Vector3.One, text.Node.LocalScale);
        Assert.True(text.SizeChangeIsFinished());

        text.UpdateSprite("face2");
        // The name is static, so the update is visible to other CSdfTextHud objects too.
        Assert.Equal("face2", CSdfTextHud.FACE_SOURCE_NAME);
        Assert.Equal((0, 1), (_world.Loader.Held("face"), _world.Loader.Held("face2")));
        Node.DestroyImmediate(text.Node);
        Assert.Empty(_world.Loader.Faults);
        Assert.Equal(0, _world.Loader.TotalHeld);
    }

    [Fact]
    public void AFontThatNeverArrivesLeavesItHidden()
    {
        var text = _world.Add<CSdfTextHud>("sdf", Vector2.Zero, new Vector2(200, 40));
        // The start-up font is available, so the zero scale below comes from asking for a font
        // that is absent.
        text.UpdateFont("absent");
        WidgetWorld.Frames(120);
        Assert.Equal(100, text.IntFontTryTimes);
        Assert.Equal(Vector3.Zero, text.Node.LocalScale);
        Assert.False(text.SizeChangeIsFinished());
    }

    [Fact]
    public void FaceCodesDrawTheFaceSprite()
    {
        var text = _world.Add<CSdfTextHud>("sdf", Vector2.Zero, new Vector2(300, 40));
        WidgetWorld.Frames(2);
        text.Text = CSdfTextHud.MatchFace("hi [05]");
        // "hi " fills characters 0 to 2, so the face sits at 3, where its tag begins.
        Assert.NotNull(text.Generator.SpriteAt(3));
    }
}
