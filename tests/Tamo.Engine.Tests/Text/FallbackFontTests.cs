/*
 * Checks how text borrows characters its own font lacks from the FontFallbacks chain, and how
 * collections and bad font files are handled. The layout tests fill a TextGenerator and measure
 * the resulting quads against glyph metrics taken straight from the fonts. The chain is shared
 * static state, so tests clear it or compare its fonts and version to see the effect of a call. A
 * headless engine host is created before each test and disposed after it. Tests that need the
 * system CJK font are skipped where it isn't installed.
 */
using System.Numerics;
using Tamo.Engine.Tests.UI;

namespace Tamo.Engine.Tests.Text;

/// <summary>Characters the text's font lacks come from the fallback chain; collections and bad fallback files.</summary>
public sealed class FallbackFontTests : IDisposable
{
    const string DejaVuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    readonly TextGenerator _gen = new();

    readonly EngineHost _host = EngineHost.Headless();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The large extents and horizontal overflow keep the text on one line, so distances between
    /// quads depend only on the glyphs.
    /// </summary>
    static TextSettings Settings(Font font, int size = 20)
    {
        var s = TextSettings.Default(font, size);
        s.Extents = new Vector2(1000, 1000);
        s.Pivot = Vector2.Zero;
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return s;
    }

    /// <summary>
    /// A character has four vertices, so character ch starts at ch * 4. They run from top left to
    /// top right, bottom right and bottom left, which the width and height helpers below rely on.
    /// </summary>
    static float Left(IReadOnlyList<UiVertex> v, int ch) => v[ch * 4].Position.X;
    // Where the pen stood for character ch: its quad's left edge less the glyph's bearing.
    static float Pen(IReadOnlyList<UiVertex> v, int ch, Glyph g) => Left(v, ch) - g.OffsetX;
    static float Width(IReadOnlyList<UiVertex> v, int ch) => v[ch * 4 + 1].Position.X - v[ch * 4].Position.X;
    static float Height(IReadOnlyList<UiVertex> v, int ch) => v[ch * 4].Position.Y - v[ch * 4 + 3].Position.Y;

    [CjkFontFact]
    public void A_character_the_font_lacks_is_drawn_from_the_fallback_and_Latin_stays_on_the_font()
    {
        using var primary = FontFixture.Load();
        // Install puts the font on the chain and returns it, so its metrics can be compared with
        // what the text draws.
        var cjk = CjkFallbackFont.Install()!;
        Assert.False(primary.HasCharacter('退'));
        Assert.True(cjk.HasCharacter('退'));

        _gen.Populate("A退B", Settings(primary));
        var v = _gen.Vertices;
        var fromFallback = cjk.GetGlyph('退', 20);
        var a = primary.GetGlyph('A', 20);
        Assert.True(Width(v, 1) > 0 && Height(v, 1) > 0, "the CJK character has no quad");
        Assert.Equal(fromFallback.Width, Width(v, 1), 3);
        Assert.Equal(fromFallback.Height, Height(v, 1), 3);
        var b = primary.GetGlyph('B', 20);
        // The distance between two pen positions is the advance of the first character. The
        // borrowed glyph must therefore be placed with its own font's advance, and B must follow
        // at the right distance.
        Assert.Equal(a.Advance, Pen(v, 1, fromFallback) - Pen(v, 0, a), 3);
        Assert.Equal(fromFallback.Advance, Pen(v, 2, b) - Pen(v, 1, fromFallback), 3);
        Assert.Equal(a.Width, Width(v, 0), 3);

        // The borrowed glyph sits in the text's own atlas, so the text still draws from one texture; its cell has ink.
        var atlas = primary.Atlas;
        // Vertices 4 and 6 are opposite corners of the second character's quad; times the atlas
        // size they give its cell in pixels.
        var uv0 = v[4].Uv;
        var uv1 = v[4 + 2].Uv;
        int ink = 0;
        for (int y = (int)(uv0.Y * atlas.Height); y < (int)(uv1.Y * atlas.Height); y++)
            for (int x = (int)(uv0.X * atlas.Width); x < (int)(uv1.X * atlas.Width); x++)
                if (atlas.Pixels[(y * atlas.Width + x) * 4 + 3] > 128) ink++;
        Assert.True(ink > fromFallback.Width * fromFallback.Height / 10, $"only {ink} inked pixels in the borrowed glyph's cell");

        // Without the chain the character falls back to the font's missing-glyph box, not the stale borrowed glyph.
        FontFallbacks.Clear();
        _gen.Populate("A退B", Settings(primary));
        // U+FFFF is not a character, so asking for it yields the font's missing-glyph box.
        var box = primary.GetGlyph(0xFFFF, 20);
        // Makes sure the two advances differ; otherwise the next check couldn't tell the box from
        // the borrowed glyph.
        Assert.NotEqual(fromFallback.Advance, box.Advance);
        Assert.Equal(box.Advance, Pen(_gen.Vertices, 2, b) - Pen(_gen.Vertices, 1, box), 3);
    }

    [CjkFontFact]
    public void A_distance_field_font_borrows_distance_field_glyphs()
    {
        using var primary = FontFixture.Load(sdf: true);
        var cjk = CjkFallbackFont.Install()!;
        _gen.Populate("退", Settings(primary, 96));
        var v = _gen.Vertices;
        // Distance-field glyphs are made once at the base size with padding on every side and drawn scaled.
        float scale = 96f / Font.SdfBaseSize;
        var plain = cjk.GetGlyph('退', Font.SdfBaseSize);
        // The CJK font itself is loaded without distance fields, so its plain width needs the
        // padding added on both sides. Rounding to whole units allows for rasterizing differences.
        Assert.Equal((plain.Width + 2 * Font.SdfPadding) * scale, Width(v, 0), 0);
    }

    [CjkFontFact]
    public void The_first_font_of_the_chain_that_has_the_character_wins()
    {
        // The CJK font as the text's font, and two faces that both have a character it lacks but draw it at different widths.
        using var primary = Font.FromFile(CjkFallbackFont.SystemPaths[0]);
        using var regular = FontFixture.Load();
        using var bold = Font.FromFile(DejaVuBold);
        // Searches U+0100 to U+2FFF for a character that only the two fallback faces have. Their
        // advances must differ, as the advance is the only sign of which face was used.
        int cp = Enumerable.Range(0x100, 0x2F00).First(c => !primary.HasCharacter(c) && regular.HasCharacter(c) && bold.HasCharacter(c)
            && regular.GetGlyph(c, 20).Advance != bold.GetGlyph(c, 20).Advance);
        // Both orders are tried with the same primary font, so the second pass also shows that a
        // glyph borrowed in the first isn't kept after the chain changes.
        foreach (var (chain, expected) in new[] { (new[] { bold, regular }, bold), (new[] { regular, bold }, regular) })
        {
            FontFallbacks.Clear();
            foreach (var font in chain)
                FontFallbacks.Add(font);
            // Adding a font that's already on the chain must change nothing: no duplicate and no
            // move to the end.
            FontFallbacks.Add(chain[0]);
            Assert.Equal(chain, FontFallbacks.Fonts);
            Assert.Equal(expected.GetGlyph(cp, 20).Advance, primary.GetGlyph(cp, 20).Advance);
        }
    }

    [Theory]
    [InlineData(0, "DejaVuSans.ttf")]
    [InlineData(1, "DejaVuSans-Bold.ttf")]
    public void A_face_of_a_collection_loads_by_its_index(int index, string file)
    {
        var single = File.ReadAllBytes(Path.Combine("/usr/share/fonts/truetype/dejavu", file));
        // The packing order sets the face index: the fixture font is face 0 and the bold one face
        // 1. The result is compared with the same face loaded from its own file.
        var ttc = FontCollection.Pack(File.ReadAllBytes(FontFixture.Path), File.ReadAllBytes(DejaVuBold));
        using var expected = Font.FromBytes("single", single);
        using var face = Font.FromBytes("collection", ttc, faceIndex: index);
        Assert.Equal(expected.GetGlyph('W', 30).Advance, face.GetGlyph('W', 30).Advance);
        Assert.Equal(expected.GetGlyph('W', 30).Width, face.GetGlyph('W', 30).Width);
        Assert.Equal(expected.LineHeightPerSize, face.LineHeightPerSize);
    }

    /// <summary>
    /// Two faces have the indexes 0 and 1, so 2 is just past the end and -1 just before the start.
    /// A plain font file has no further faces, so index 1 is refused there with a different reason.
    /// </summary>
    [Theory]
    [InlineData(true, 2, "has 2 faces, no face 2")]
    [InlineData(true, -1, "no face -1")]
    [InlineData(false, 1, "not a font collection")]
    public void A_face_that_is_not_there_is_refused(bool collection, int index, string reason)
    {
        var regular = File.ReadAllBytes(FontFixture.Path);
        var bytes = collection ? FontCollection.Pack(regular, File.ReadAllBytes(DejaVuBold)) : regular;
        var e = Assert.Throws<ArgumentException>(() => Font.FromBytes("faces", bytes, faceIndex: index));
        Assert.Contains("faces", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The first two cases differ in whether the folder exists, yet must give the same error. The
    /// third is a file that exists and has a font's extension but holds plain text.
    /// </summary>
    [Theory]
    [InlineData("missing", typeof(FileNotFoundException), "does not exist")]
    [InlineData("folder", typeof(FileNotFoundException), "does not exist")]
    [InlineData("text", typeof(ArgumentException), "not a TrueType")]
    public void A_bad_fallback_file_is_a_clear_error_and_leaves_the_chain_as_it_was(string kind, Type error, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("tamo-fallback-").FullName;
        try
        {
            string path = kind switch
            {
                "missing" => Path.Combine(dir, "wqy-microhei.ttc"),
                "folder" => Path.Combine(dir, "no-such-folder", "font.ttf"),
                _ => Path.Combine(dir, "notes.ttf"),
            };
            if (kind == "text") File.WriteAllText(path, "these are not the glyphs you are looking for");
            using var kept = FontFixture.Load();
            FontFallbacks.Add(kept);
            // An unchanged version along with the unchanged font list shows that the failed
            // install touched the chain in no way.
            int version = FontFallbacks.Version;
            var e = Assert.Throws(error, () => CjkFallbackFont.Install(path));
            Assert.Contains(Path.GetFileNameWithoutExtension(path), e.Message);
            Assert.Contains(reason, e.Message);
            Assert.Equal([kept], FontFallbacks.Fonts);
            Assert.Equal(version, FontFallbacks.Version);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Clearing_the_chain_frees_the_fonts_it_loaded_but_not_the_callers()
    {
        using var own = FontFixture.Load();
        FontFallbacks.Add(own);
        // A font added by path is loaded and owned by the chain, so Clear disposes it. One passed
        // in with Add stays the caller's to dispose.
        var loaded = FontFallbacks.AddFile(DejaVuBold);
        FontFallbacks.Clear();
        Assert.Empty(FontFallbacks.Fonts);
        Assert.True(loaded.IsDisposed);
        Assert.False(own.IsDisposed);
    }
}
