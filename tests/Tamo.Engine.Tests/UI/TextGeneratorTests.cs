/*
 * Checks text layout, the glyph atlas behind it and the refusal of damaged font data. Most tests
 * fill a TextSettings through Settings, call Populate on the shared generator and read back
 * Vertices, Lines or TextSize, which describe the latest call. Vertices hold four entries per
 * UTF-16 character of the source text, markup included, so character i starts at index i * 4; the
 * small helpers rely on that. The atlas tests watch version counters, and the font tests alter a
 * copy of a good font before loading it.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.UI;

public sealed class TextGeneratorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts with an empty atlas and
    /// Dispose releases the font afterwards.
    /// </summary>
    readonly Font _font = FontFixture.Load();
    readonly TextGenerator _gen = new();

    public void Dispose() => _font.Dispose();

    TextSettings Settings(float w, float h, TextAnchor align = TextAnchor.UpperLeft, int size = 20)
    {
        var s = TextSettings.Default(_font, size);
        s.Extents = new Vector2(w, h);
        // A zero pivot puts the origin at the rectangle's bottom left corner, so the tests can
        // compare coordinates with the width and height directly.
        s.Pivot = Vector2.Zero;
        s.Alignment = align;
        return s;
    }

    /// <summary>
    /// A character that draws nothing keeps its quad, with all four corners in one place, so the
    /// indices of later characters do not shift.
    /// </summary>
    static bool IsEmpty(IReadOnlyList<UiVertex> v, int ch)
    {
        var a = v[ch * 4].Position;
        return a == v[ch * 4 + 1].Position && a == v[ch * 4 + 2].Position && a == v[ch * 4 + 3].Position;
    }

    /// <summary>
    /// Corners run from top left to top right, bottom right and bottom left, so vertex 1 gives the
    /// right edge and vertex 0 the left and top.
    /// </summary>
    static float Right(IReadOnlyList<UiVertex> v, int ch) => v[ch * 4 + 1].Position.X;
    static float Left(IReadOnlyList<UiVertex> v, int ch) => v[ch * 4].Position.X;
    static float Top(IReadOnlyList<UiVertex> v, int ch) => v[ch * 4].Position.Y;

    /// <summary>
    /// The pattern has one letter per character: e for empty, a dash for drawn. An unknown tag is
    /// drawn as plain text. The emoji takes two UTF-16 units; the first carries the glyph and the
    /// second is empty.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Hello", "-----")]
    [InlineData("a\nb", "-e-")]
    [InlineData("<b>bold</b>", "eee----eeee")]
    [InlineData("x<color=#ff0000>red</color>y", "-eeeeeeeeeeeeeee---eeeeeeee-")]
    [InlineData("<size=30>A</size>", "eeeeeeeee-eeeeeee")]
    [InlineData("<unknown>", "---------")]
    [InlineData("a\U0001F600b", "--e-")]
    public void One_quad_per_character_with_markup_and_line_feeds_empty(string text, string pattern)
    {
        _gen.Populate(text, Settings(1000, 1000));
        Assert.Equal(text.Length * 4, _gen.Vertices.Count);
        for (int i = 0; i < text.Length; i++)
            Assert.True(pattern[i] == 'e' ? IsEmpty(_gen.Vertices, i) : !IsEmpty(_gen.Vertices, i),
                $"character {i} '{text[i]}' should be {(pattern[i] == 'e' ? "empty" : "drawn")}");
    }

    /// <summary>
    /// The space at a break stays with the line it ends, so "hello big world" continues at 10, not
    /// 9. Two line feeds in a row give an empty line at 3. A character wider than the rectangle
    /// still gets its own line.
    /// </summary>
    [Theory]
    // text, rectangle width, expected line starts
    [InlineData("hello world", 1000f, new[] { 0 })]
    [InlineData("hello world", 70f, new[] { 0, 6 })]
    [InlineData("hello big world", 100f, new[] { 0, 10 })]
    [InlineData("WWWWWWW", 40f, new[] { 0, 2, 4, 6 })]
    [InlineData("ab\ncd", 1000f, new[] { 0, 3 })]
    [InlineData("ab\n\ncd", 1000f, new[] { 0, 3, 4 })]
    [InlineData("W", 1f, new[] { 0 })]
    public void Lines_break_at_spaces_then_characters_and_at_line_feeds(string text, float width, int[] starts)
    {
        _gen.Populate(text, Settings(width, 1000));
        Assert.Equal(starts, _gen.Lines.Select(l => l.Start).ToArray());
        // Top grows downwards from the first line, unlike the y of the vertices, which grows
        // upwards.
        foreach (var line in _gen.Lines.Skip(1))
            Assert.True(line.Top > 0);
        // A line feed belongs to the line it ends.
        for (int i = 0; i < text.Length; i++)
            if (text[i] == '\n')
                Assert.Contains(_gen.Lines, l => l.End == i + 1);
    }

    [Fact]
    public void Overflow_keeps_one_line_and_wrapped_lines_stay_inside_the_width()
    {
        var s = Settings(70, 1000);
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        _gen.Populate("hello world again", s);
        Assert.Single(_gen.Lines);
        // Index 16 is the last of the 17 characters, so the single line does run past the
        // rectangle.
        Assert.True(Right(_gen.Vertices, 16) > 70);

        // Settings leaves wrapping on, so the same text now breaks. The check includes the spaces
        // at the breaks and allows half a unit of overhang.
        _gen.Populate("hello world again", Settings(70, 1000));
        for (int i = 0; i < 17; i++)
            Assert.True(Right(_gen.Vertices, i) <= 70.5f, $"character {i} ends at {Right(_gen.Vertices, i)}");
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 1f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 0f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void Nine_alignments_place_the_block_in_the_rectangle(TextAnchor align, float fx, float fy)
    {
        const float w = 300, h = 200;
        _gen.Populate("Hi", Settings(w, h, align));
        var size = _gen.TextSize;
        float left = Left(_gen.Vertices, 0);
        // fx is the share of the free width left of the text: 0 for left, 0.5 for centre, 1 for
        // right. The margin of 3 allows for the gap between a glyph's ink and its start.
        float expectLeft = (w - size.X) * fx;
        Assert.InRange(left, expectLeft - 3, expectLeft + 3);
        // The line box's top: the glyph top sits a little under it.
        float lineTop = size.Y + (h - size.Y) * fy;
        // With fy = 1 the line box touches the rectangle's top at 200; with fy = 0 its top is one
        // text height above the bottom.
        Assert.InRange(Top(_gen.Vertices, 0), lineTop - size.Y, lineTop);
    }

    [Fact]
    public void Pivot_shifts_vertices_into_the_pivot_space()
    {
        var s = Settings(300, 200);
        _gen.Populate("H", s);
        // Taken before the second Populate, which replaces the vertices.
        var atCorner = _gen.Vertices[0].Position;
        s.Pivot = new Vector2(0.5f, 0.5f);
        _gen.Populate("H", s);
        // Half of 300 × 200 is (150, 100), and the vertices move back by that much.
        Assert.Equal(atCorner - new Vector3(150, 100, 0), _gen.Vertices[0].Position);
    }

    [Fact]
    public void Truncate_drops_lines_below_the_bottom_and_overflow_keeps_them()
    {
        var s = Settings(1000, 30);
        _gen.Populate("one\ntwo\nthree", s);
        // A height of 30 has room for one line of size 20 text but not for two, so "two" and
        // "three" are dropped.
        Assert.Equal(2, _gen.TruncatedLines);
        Assert.False(IsEmpty(_gen.Vertices, 0));
        // Index 4 is the t of "two"; dropped characters keep empty quads. Index 10 below falls in
        // "three".
        Assert.True(IsEmpty(_gen.Vertices, 4));
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        _gen.Populate("one\ntwo\nthree", s);
        Assert.Equal(0, _gen.TruncatedLines);
        Assert.False(IsEmpty(_gen.Vertices, 10));
    }

    [Fact]
    public void Preferred_sizes_follow_lines_size_spacing_and_wrapping()
    {
        var s = Settings(1000, 1000);
        float lineHeight = 20 * _font.LineHeightPerSize;
        Assert.Equal(lineHeight, _gen.GetPreferredHeight("abc", s), 3);
        Assert.Equal(lineHeight * 3, _gen.GetPreferredHeight("a\nb\nc", s), 3);
        s.LineSpacing = 2;
        // Spacing applies between lines and not to the first: 1 + 2 + 2 = 5 line heights.
        Assert.Equal(lineHeight * 5, _gen.GetPreferredHeight("a\nb\nc", s), 3);

        float one = _gen.GetPreferredWidth("abc", s);
        // The widest line decides, so a shorter second line adds nothing.
        Assert.Equal(one, _gen.GetPreferredWidth("abc\nab", s), 3);
        Assert.Equal(one * 2, _gen.GetPreferredWidth("<size=40>abc</size>", s), 0);
        Assert.True(_gen.GetPreferredWidth("<b>abc</b>", s) > one);

        s.LineSpacing = 1;
        s.Extents = new Vector2(40, 1000);
        // A width of 40 breaks the text at its space into two lines. The preferred width below
        // ignores that limit and measures both words on one line.
        Assert.Equal(lineHeight * 2, _gen.GetPreferredHeight("abc abc", s), 3);
        // a space is about a third of the size
        Assert.InRange(_gen.GetPreferredWidth("abc abc", s), one * 2 + 4, one * 2 + 9);
    }

    [Fact]
    public void Colour_tags_colour_their_characters_and_keep_the_text_alpha()
    {
        var s = Settings(1000, 1000);
        s.Color = new Color(1, 1, 1, 0.5f);
        _gen.Populate("a<color=#00ff00>b</color>c<color=red>d</color>", s);
        Assert.Equal(new Color(1, 1, 1, 0.5f), _gen.Vertices[0].Color);
        // Tags count as characters: the opening tag fills 1 to 15, so b is at 16, c at 25 and d at
        // 37. The tags replace red, green and blue but leave the alpha of 0.5.
        Assert.Equal(new Color(0, 1, 0, 0.5f), _gen.Vertices[16 * 4].Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), _gen.Vertices[25 * 4].Color);
        Assert.Equal(new Color(1, 0, 0, 0.5f), _gen.Vertices[37 * 4].Color);
    }

    [Fact]
    public void Italic_slants_the_top_of_glyphs_right()
    {
        _gen.Populate("<i>l</i>l", Settings(1000, 1000));
        var v = _gen.Vertices;
        // Top left x minus bottom left x: zero for an upright glyph, positive when the top leans
        // right. The tags put the two letters at 3 and 8.
        float italicSlant = (v[3 * 4].Position.X - v[3 * 4 + 3].Position.X);
        float plainSlant = (v[8 * 4].Position.X - v[8 * 4 + 3].Position.X);
        Assert.True(italicSlant > 2);
        Assert.Equal(0, plainSlant, 3);
    }

    [Fact]
    public void Glyphs_land_in_the_atlas_once_per_size_and_uvs_point_at_coverage()
    {
        _gen.Populate("HHHH", Settings(1000, 1000));
        int version = _font.Atlas.Version;
        _gen.Populate("HH", Settings(1000, 1000));
        // The glyph was drawn into the atlas by the first call, so using it again at the same size
        // changes nothing there. Size 40 below needs a new drawing.
        Assert.Equal(version, _font.Atlas.Version);
        _gen.Populate("H", Settings(1000, 1000, size: 40));
        Assert.NotEqual(version, _font.Atlas.Version);

        var a = _font.Atlas;
        // Vertices 0 and 2 are opposite corners, so their average is the middle of the size 40
        // glyph's cell.
        var centre = (_gen.Vertices[0].Uv + _gen.Vertices[2].Uv) / 2;
        int cx = (int)(centre.X * a.Width), cy = (int)(centre.Y * a.Height);
        // The middle of an "H" cell is its crossbar.
        bool inked = false;
        // Pixels take four bytes, the fourth holding the coverage. Seven rows are searched because
        // the crossbar need not lie exactly in the middle.
        for (int dy = -3; dy <= 3; dy++)
            inked |= a.Pixels[((cy + dy) * a.Width + cx) * 4 + 3] > 128;
        Assert.True(inked);
    }

    [Fact]
    public void Atlas_grows_when_full_and_keeps_earlier_glyph_pixels()
    {
        var atlas = new GlyphAtlas(16, 16);
        var cell = Enumerable.Repeat((byte)200, 6 * 6).ToArray();
        var first = atlas.Add(cell, 6, 6);
        var layout = atlas.LayoutVersion;
        // Eleven cells of 36 pixels need 396, more than the 256 of a 16 × 16 atlas, so it has to
        // grow.
        for (int i = 0; i < 10; i++)
            atlas.Add(cell, 6, 6);
        Assert.True(atlas.Height > 16);
        // Texture coordinates are fractions of the atlas size, so growing makes those handed out
        // earlier stale; a changed layout version signals that.
        Assert.NotEqual(layout, atlas.LayoutVersion);
        Assert.Equal(200, atlas.Pixels[(first.Y * atlas.Width + first.X) * 4 + 3]);
        // The very first pixel stays empty, so cells do not start right at the atlas corner.
        Assert.Equal(0, atlas.Pixels[3]);
        Assert.Throws<InvalidOperationException>(() => atlas.Add(new byte[5000 * 1], 5000, 1));
    }

    /// <summary>
    /// The message must name the font as well as the reason, so that a bad file can be found among
    /// several.
    /// </summary>
    [Theory]
    [InlineData("empty", "too short")]
    [InlineData("noise", "not a TrueType")]
    [InlineData("cut", "cut off")]
    [InlineData("table past end", "runs past the end")]
    [InlineData("glyph past table", "lies past the glyph table")]
    [InlineData("no cmap", "'cmap' is missing")]
    public void Bytes_that_are_no_usable_font_are_refused_with_a_clear_error(string damage, string reason)
    {
        var good = File.ReadAllBytes(FontFixture.Path);
        var bytes = Damage(good, damage);
        var e = Assert.Throws<ArgumentException>(() => Font.FromBytes("broken", bytes));
        Assert.Contains("broken", e.Message);
        Assert.Contains(reason, e.Message);
    }

    // Table records start at 12, 16 bytes each: tag, checksum, offset, length (big-endian).
    static byte[] Damage(byte[] font, string how)
    {
        var b = (byte[])font.Clone();
        // Returns where the table's 16 byte record begins. Adding 8 gives its offset field and
        // adding 12 its length field.
        int Record(string tag)
        {
            int n = b[4] << 8 | b[5];
            for (int i = 0; i < n; i++)
                if (System.Text.Encoding.ASCII.GetString(b, 12 + i * 16, 4) == tag) return 12 + i * 16;
            throw new InvalidOperationException(tag);
        }
        static void Put32(byte[] d, int at, uint v) { d[at] = (byte)(v >> 24); d[at + 1] = (byte)(v >> 16); d[at + 2] = (byte)(v >> 8); d[at + 3] = (byte)v; }
        static uint Get32(byte[] d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);
        switch (how)
        {
            case "empty": return [];
            // The bytes count up from 1, so the first four do not form a TrueType version tag.
            case "noise": return Enumerable.Range(1, 64).Select(i => (byte)i).ToArray();
            // Twenty bytes end inside the first table record, which runs from 12 to 28.
            case "cut": return b[..20];
            // A length equal to the whole file, starting from an offset above zero, must end past
            // the file.
            case "table past end": Put32(b, Record("glyf") + 12, (uint)b.Length); return b;
            case "no cmap": b[Record("cmap")] = (byte)'x'; return b;
            case "glyph past table":
            {
                int loca = (int)Get32(b, Record("loca") + 8);
                // Bytes 50 and 51 of the head table say how glyph offsets are stored: zero for two
                // bytes each, otherwise four.
                bool longOffsets = (b[(int)Get32(b, Record("head") + 8) + 50] << 8 | b[(int)Get32(b, Record("head") + 8) + 51]) != 0;
                // Both branches spoil the third glyph offset: at 2 × 4 = 8 in the long form, or 2
                // × 2 = 4 in the short one.
                if (longOffsets) Put32(b, loca + 8, 0x7FFFFFF0);
                else { b[loca + 4] = 0xFF; b[loca + 5] = 0xFF; }
                return b;
            }
            default: throw new ArgumentException(how);
        }
    }

    [Fact]
    public void Sdf_font_draws_every_size_from_one_field()
    {
        using var sdf = FontFixture.Load(sdf: true);
        var s = TextSettings.Default(sdf, 20);
        s.Extents = new Vector2(1000, 1000);
        _gen.Populate("A", s);
        float small = _gen.Vertices[1].Position.X - _gen.Vertices[0].Position.X;
        int version = sdf.Atlas.Version;
        s.FontSize = 60;
        _gen.Populate("A", s);
        float big = _gen.Vertices[1].Position.X - _gen.Vertices[0].Position.X;
        // The glyph was stored once at size 20, and size 60 reuses it with a quad 60 / 20 = 3
        // times as wide.
        Assert.Equal(version, sdf.Atlas.Version);
        Assert.Equal(3, big / small, 2);
    }
}
