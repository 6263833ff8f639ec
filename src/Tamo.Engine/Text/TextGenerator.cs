/*
 * Turns a string and its settings into positioned, coloured quads. Populate runs Layout and then
 * Emit: Layout has Measure fill one CharInfo per UTF-16 unit, then BreakLines groups them into
 * lines through AddLine, and Emit walks those lines to write vertices. The preferred-size methods
 * run Layout alone. All of them share the same buffers, so a call replaces the lines and sizes of
 * the one before; read the results first. Index i means the same character in the text, in the
 * measured entries and in the quads.
 */
using System.Globalization;
using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Lays text out in a rectangle and yields one quad (4 vertices: top-left, top-right, bottom-right,
/// bottom-left) per UTF-16 character, in text order. Markup characters, line feeds and characters cut
/// off by truncation give empty quads (all four corners on one point), so character i is always
/// quad i. Reusing one generator allocates nothing once its buffers have grown.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// The kind steers layout: Glyph can force a line break, Space marks a place to break, Markup
    /// takes no width and LineFeed ends a line.
    /// </summary>
    enum Kind : byte { Glyph, Space, Markup, LineFeed }

    struct CharInfo
    {
        public Kind Kind;
        public int Codepoint;
        public int Size;
        public FontStyle Style;
        public Color Color;
        public float Advance;
        public Glyph Glyph;
        /// <summary>
        /// Layer units per glyph pixel. Size and Advance are already in layer units; the metrics in
        /// Glyph are not and need this factor.
        /// </summary>
        public float UnitScale;
        public Sprite? Sprite;
    }

    readonly List<UiVertex> _verts = new();
    readonly List<TextLine> _lines = new();
    readonly List<int> _styleStack = new(), _sizeStack = new();
    readonly List<Color> _colorStack = new();
    /// <summary>
    /// Grows but doesn't shrink; only the first _count entries belong to the current text, the rest
    /// are left from earlier ones.
    /// </summary>
    CharInfo[] _chars = new CharInfo[64];
    int _count;

    /// <summary>4 vertices per character of the last populated text.</summary>
    public IReadOnlyList<UiVertex> Vertices => _verts;
    /// <summary>The lines of the last populated text.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;
    /// <summary>Characters (UTF-16 units) of the last populated text: one quad each.</summary>
    public int CharacterCount => _count;
    /// <summary>Width of the widest line and height of all lines of the last layout.</summary>
    public Vector2 TextSize { get; private set; }
    /// <summary>Lines cut off by vertical truncation in the last <see cref="Populate"/>.</summary>
    public int TruncatedLines { get; private set; }

    /// <summary>Lays out <paramref name="text"/> with the settings and writes its quads to <see cref="Vertices"/>.</summary>
    public void Populate(string text, in TextSettings s)
    {
        _verts.Clear();
        // An infinite width turns wrapping off, because no pen position can exceed it; line feeds
        // still break.
        Layout(text, s, s.HorizontalOverflow == HorizontalWrapMode.Wrap ? s.Extents.X : float.PositiveInfinity);
        Emit(s);
    }

    /// <summary>Width the text needs on one line per paragraph.</summary>
    public float GetPreferredWidth(string text, in TextSettings s)
    {
        Layout(text, s, float.PositiveInfinity);
        return TextSize.X;
    }

    /// <summary>Height the text needs at the settings' width (wrapped when the settings wrap).</summary>
    public float GetPreferredHeight(string text, in TextSettings s)
    {
        Layout(text, s, s.HorizontalOverflow == HorizontalWrapMode.Wrap ? s.Extents.X : float.PositiveInfinity);
        return TextSize.Y;
    }

    /// <summary>
    /// Measures and breaks the text without touching the vertices. With no font or no text it stops
    /// early, leaving no lines and a zero TextSize, but _count is still set so that Emit can write
    /// one quad per character.
    /// </summary>
    void Layout(string text, in TextSettings s, float wrapWidth)
    {
        text ??= string.Empty;
        _lines.Clear();
        _count = text.Length;
        if (_chars.Length < _count)
            Array.Resize(ref _chars, Math.Max(_count, _chars.Length * 2));
        TextSize = Vector2.Zero;
        if (s.Font == null || _count == 0)
            return;
        Measure(text, s);
        BreakLines(s, wrapWidth);
    }

    /// <summary>
    /// Fills the entry of each character with kind, size, style, colour and advance. Tags are read
    /// in the same pass, so their effect starts with the character after the '&gt;'.
    /// </summary>
    void Measure(string text, in TextSettings s)
    {
        var font = s.Font!;
        float sf = s.ScaleFactor > 0.01f ? s.ScaleFactor : 1f;
        int baseSize = Math.Max(1, s.FontSize);
        _styleStack.Clear();
        _sizeStack.Clear();
        _colorStack.Clear();
        int bold = 0, italic = 0;
        // The previous code point for kerning, 0 when there is none. Line feeds and sprites reset
        // it; style tags don't, so a pair split by a tag still kerns.
        int prevCp = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _chars[i];
            char ch = text[i];
            if (s.RichText && ch == '<' && s.Sprites != null && TrySprite(text, i, s.Sprites, out int spriteEnd, out var sprite))
            {
                // The whole tag becomes markup first, then its '<' is turned into the glyph that
                // carries the sprite, which keeps one quad per character.
                for (int k = i; k <= spriteEnd; k++)
                    _chars[k] = new CharInfo { Kind = Kind.Markup, Size = CurrentSize(baseSize) };
                ref var first = ref _chars[i];
                first.Kind = Kind.Glyph;
                first.Sprite = sprite;
                first.Color = s.Color;
                // Keeps the sprite's aspect ratio at a height of one font size: a 32 by 16 sprite
                // at size 20 advances 40.
                first.Advance = first.Size * sprite.Rect.Width / sprite.Rect.Height;
                i = spriteEnd;
                prevCp = 0;
                continue;
            }
            if (s.RichText && ch == '<' && TryTag(text, i, out int tagEnd, ref bold, ref italic))
            {
                // TryTag has already changed the size stack, so the tag's own characters carry the
                // new size. AddLine uses it for a line that holds nothing but markup.
                for (int k = i; k <= tagEnd; k++)
                    _chars[k] = new CharInfo { Kind = Kind.Markup, Size = CurrentSize(baseSize) };
                i = tagEnd;
                continue;
            }
            c.Size = CurrentSize(baseSize);
            c.Style = s.Style | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            // The innermost colour tag replaces the colour but its alpha is multiplied by the
            // text's, so fading the text fades tagged runs too: 0.5 × 0.5 gives 0.25.
            c.Color = _colorStack.Count > 0 ? _colorStack[^1] with { A = _colorStack[^1].A * s.Color.A } : s.Color;
            // Entries are reused between texts, so values from an earlier one must be reset before
            // the early exits below.
            c.Advance = 0;
            c.Glyph = default;
            c.Sprite = null;
            if (ch == '\n')
            {
                c.Kind = Kind.LineFeed;
                prevCp = 0;
                continue;
            }
            // The high half of a surrogate pair carries the whole glyph; the low half only fills
            // its slot with an empty quad.
            if (char.IsLowSurrogate(ch) && i > 0 && char.IsHighSurrogate(text[i - 1]))
            {
                c.Kind = Kind.Markup;
                continue;
            }
            int cp = char.IsHighSurrogate(ch) && i + 1 < _count && char.IsLowSurrogate(text[i + 1])
                ? char.ConvertToUtf32(ch, text[i + 1])
                : ch;
            if (ch == '\r' || ch == '\u200B')
            {
                c.Kind = Kind.Markup;
                continue;
            }
            // Glyphs are fetched at pixel size and scaled back to units. Size 14 at scale 1.5
            // gives 21 pixels and a UnitScale of 2/3, so an advance of 12 pixels becomes 8 units.
            // SDF fonts scale from their one base size instead.
            int pixelSize = Math.Max(1, (int)MathF.Round(c.Size * sf));
            int glyphSize = font.IsSdf ? Font.SdfBaseSize : pixelSize;
            c.UnitScale = (float)c.Size / glyphSize;
            c.Glyph = font.GetGlyph(cp, pixelSize, c.Style);
            c.Codepoint = cp;
            c.Kind = ch == ' ' || ch == '\t' || ch == '\u3000' ? Kind.Space : Kind.Glyph;
            float adv = c.Glyph.Advance * c.UnitScale;
            // A tab is four times its glyph's advance wide; it doesn't align to tab stops.
            if (ch == '\t')
                adv *= 4;
            c.Advance = adv + font.Kerning(prevCp, cp, glyphSize) * c.UnitScale;
            prevCp = cp;
        }
    }

    /// <summary>
    /// Accepts a sprite tag whose '&gt;' is at most 64 characters after the '&lt;' and whose name
    /// is in the set. On false the sprite is null and must not be used; the caller then tries the
    /// text as an ordinary tag.
    /// </summary>
    static bool TrySprite(string text, int start, TextSpriteSet set, out int end, out Sprite sprite)
    {
        sprite = null!;
        end = text.IndexOf('>', start + 1);
        const string open = "<sprite=";
        if (end < 0 || end - start > 64 || string.CompareOrdinal(text, start, open, 0, open.Length) != 0)
            return false;
        // The prefix contains no '>', so once it has matched, this length can't be negative.
        // "<sprite=01>" has its end at 10 and yields the two characters from index 8.
        var name = Unquote(text.AsSpan(start + open.Length, end - start - open.Length));
        if (!set.TryGet(name, out var found))
            return false;
        sprite = found;
        return true;
    }

    /// <summary>The inline sprite character <paramref name="index"/> draws, if any.</summary>
    public Sprite? SpriteAt(int index) => (uint)index < (uint)_count ? _chars[index].Sprite : null;

    int CurrentSize(int baseSize) => _sizeStack.Count > 0 ? _sizeStack[^1] : baseSize;

    /// <summary>
    /// Applies a style tag and returns true, or returns false with the stacks and counters
    /// untouched, and the '&lt;' is then drawn as text. Names are case-sensitive, and the '&gt;'
    /// must be at most 40 characters away.
    /// </summary>
    bool TryTag(string text, int start, out int end, ref int bold, ref int italic)
    {
        end = text.IndexOf('>', start + 1);
        if (end < 0 || end - start > 40)
            return false;
        var tag = text.AsSpan(start + 1, end - start - 1);
        switch (tag)
        {
            case "b": bold++; return true;
            // Tags of one kind nest by counting. The floor at zero keeps a stray closing tag from
            // cancelling a later opening one.
            case "/b": bold = Math.Max(0, bold - 1); return true;
            case "i": italic++; return true;
            case "/i": italic = Math.Max(0, italic - 1); return true;
            case "/color":
                if (_colorStack.Count > 0) _colorStack.RemoveAt(_colorStack.Count - 1);
                return true;
            case "/size":
                if (_sizeStack.Count > 0) _sizeStack.RemoveAt(_sizeStack.Count - 1);
                return true;
        }
        if (tag.StartsWith("color="))
        {
            if (!RichTextColors.TryParse(Unquote(tag[6..]), out var color))
                return false;
            _colorStack.Add(color);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            // The size is absolute, in layer units from 1 to 1000, and read with a dot as decimal
            // separator in any locale; 12.6 is rounded to 13.
            if (!float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || size < 1 || size > 1000)
                return false;
            _sizeStack.Add((int)MathF.Round(size));
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips one pair of matching quotes. The length check keeps a lone quote from counting as
    /// both ends.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>
    /// Splits the entries into lines that cover the text without gaps or overlaps, which Emit
    /// relies on to keep quads in text order. A line feed belongs to the line it ends, so "a\n"
    /// gives [0, 2) and an empty [2, 2).
    /// </summary>
    void BreakLines(in TextSettings s, float wrapWidth)
    {
        int lineStart = 0, lastSpace = -1;
        float pen = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _chars[i];
            if (c.Kind == Kind.LineFeed)
            {
                AddLine(lineStart, i + 1, s);
                lineStart = i + 1;
                lastSpace = -1;
                pen = 0;
                continue;
            }
            if (c.Kind == Kind.Markup)
                continue;
            if (c.Kind == Kind.Glyph)
            {
                // Breaks after the last space, or before this glyph if the line has none. With
                // advances of 10 and a width of 35, "a bcde" becomes "a ", "bcd" and "e". The pen
                // > 0 test lets a glyph wider than the rectangle stand alone on its line and ends
                // the loop; the tolerance absorbs float rounding.
                while (pen > 0 && pen + c.Advance > wrapWidth + 0.001f)
                {
                    int next = lastSpace >= lineStart ? lastSpace + 1 : i;
                    AddLine(lineStart, next, s);
                    lineStart = next;
                    lastSpace = -1;
                    pen = 0;
                    for (int k = next; k < i; k++)
                        pen += _chars[k].Advance;
                }
            }
            // Spaces reach this point without a width test, so they may hang past the edge; the
            // next glyph then wraps.
            pen += c.Advance;
            if (c.Kind == Kind.Space)
                lastSpace = i;
        }
        // Runs even when nothing follows the last line feed, so the list is not empty when its
        // last line is read below.
        AddLine(lineStart, _count, s);
        float w = 0;
        foreach (var line in _lines)
            w = Math.Max(w, line.Width);
        var last = _lines[^1];
        TextSize = new Vector2(w, last.Top + last.Height);
    }

    void AddLine(int start, int end, in TextSettings s)
    {
        int size = 0;
        float width = 0, trailing = 0;
        for (int k = start; k < end; k++)
        {
            ref var c = ref _chars[k];
            if (c.Kind is Kind.Glyph or Kind.Space)
                size = Math.Max(size, c.Size);
            if (c.Kind == Kind.Glyph)
            {
                // Spaces count only once a glyph follows them, so trailing blanks don't shift
                // centred or right-aligned lines.
                width += trailing + c.Advance;
                trailing = 0;
            }
            else if (c.Kind == Kind.Space)
                trailing += c.Advance;
        }
        // A line without glyphs or spaces takes the size of its first entry, so a blank line keeps
        // the size in force there; a line with no characters takes the font size.
        if (size == 0)
            size = end > start ? _chars[start].Size : Math.Max(1, s.FontSize);
        float height = size * s.Font!.LineHeightPerSize;
        float top = 0;
        if (_lines.Count > 0)
        {
            var prev = _lines[^1];
            // Spacing scales the step from the previous top, not the line's own height: a 20-unit
            // line at spacing 1.5 puts the next top at 30.
            top = prev.Top + prev.Height * (s.LineSpacing > 0 ? s.LineSpacing : 1f);
        }
        _lines.Add(new TextLine(start, end, top, height, width));
    }

    /// <summary>
    /// Places each line by alignment and pivot and writes four vertices per character. Here y
    /// points up and the pivot is the origin, while line tops count downwards.
    /// </summary>
    void Emit(in TextSettings s)
    {
        TruncatedLines = 0;
        if (_count == 0)
            return;
        var font = s.Font;
        var empty = new Vector2(0.5f, 0.5f);
        if (font == null)
        {
            for (int i = 0; i < _count; i++)
                AddEmpty(Vector2.Zero, empty, s.Color);
            return;
        }
        var atlas = font.Atlas;
        // Centre of the page's top-left pixel, which the atlas keeps transparent. The page size is
        // read after layout because UVs depend on its final value.
        empty = new Vector2(0.5f / atlas.Width, 0.5f / atlas.Height);
        float w = s.Extents.X, h = s.Extents.Y;
        int visible = _lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            visible = 0;
            // Counts whole lines from the top until one doesn't fit: three 20-unit lines in a
            // height of 50 leave two visible and one truncated.
            while (visible < _lines.Count && _lines[visible].Top + _lines[visible].Height <= h + 0.001f)
                visible++;
            TruncatedLines = _lines.Count - visible;
        }
        // The anchor's value is row × 3 + column, so MiddleRight, 5, gives row 1 and column 2.
        // Values outside the enum, negative ones included, fall back to the upper left.
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        if ((uint)s.Alignment > 8)
            col = row = 0;
        float ax = col * 0.5f, ay = row * 0.5f;
        float blockHeight = visible > 0 ? _lines[visible - 1].Top + _lines[visible - 1].Height : 0;
        // Only the visible lines are aligned. For height 100, pivot 0.5 and a 40-unit block in the
        // middle, top is 50 - 60 × 0.5 = 20, so the block runs from 20 to -20.
        float left = -s.Pivot.X * w, top = (1 - s.Pivot.Y) * h - (h - blockHeight) * ay;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            // Undoes the multiplication in AddLine to get the line's largest size, whose ascent
            // sets the one baseline that all its characters share.
            int lineSize = (int)MathF.Round(line.Height / font.LineHeightPerSize);
            float baseline = top - line.Top - lineSize * font.AscentPerSize;
            float pen = left + (w - line.Width) * ax;
            bool shown = li < visible;
            for (int i = line.Start; i < line.End; i++)
            {
                ref var c = ref _chars[i];
                var at = new Vector2(pen, baseline);
                if (!shown || c.Kind is Kind.Markup or Kind.LineFeed)
                    AddEmpty(at, empty, c.Color);
                else if (c.Sprite != null)
                    AddSprite(at, c, font);
                else if (c.Kind == Kind.Space || c.Glyph.Width == 0)
                    AddSpan(at, c.Advance, empty, c.Color);
                else
                    AddGlyph(at, c, atlas);
                pen += c.Advance;
            }
        }
    }

    void AddEmpty(Vector2 at, Vector2 uv, Color color)
    {
        var v = new UiVertex(new Vector3(at, 0), uv, color);
        _verts.Add(v);
        _verts.Add(v);
        _verts.Add(v);
        _verts.Add(v);
    }

    // Blanks keep their width so that code re-laying the quads can read the advance off them.
    void AddSpan(Vector2 at, float advance, Vector2 uv, Color color)
    {
        var l = new UiVertex(new Vector3(at, 0), uv, color);
        var r = new UiVertex(new Vector3(at.X + advance, at.Y, 0), uv, color);
        _verts.Add(l);
        _verts.Add(r);
        _verts.Add(r);
        _verts.Add(l);
    }

    // A sprite stands on the descent line and is as tall as the font size.
    void AddSprite(Vector2 pen, in CharInfo c, Font font)
    {
        // At size 20 with a line height of 1.2 and an ascent of 0.9 per size, the sprite runs from
        // 6 below the baseline to 14 above it.
        float bottom = pen.Y - c.Size * (font.LineHeightPerSize - font.AscentPerSize);
        float top = bottom + c.Size;
        var uv = c.Sprite!.UvRect;
        _verts.Add(new UiVertex(new Vector3(pen.X, top, 0), new Vector2(uv.X, uv.Y), c.Color));
        _verts.Add(new UiVertex(new Vector3(pen.X + c.Advance, top, 0), new Vector2(uv.XMax, uv.Y), c.Color));
        _verts.Add(new UiVertex(new Vector3(pen.X + c.Advance, bottom, 0), new Vector2(uv.XMax, uv.YMax), c.Color));
        _verts.Add(new UiVertex(new Vector3(pen.X, bottom, 0), new Vector2(uv.X, uv.YMax), c.Color));
    }

    void AddGlyph(Vector2 pen, in CharInfo c, GlyphAtlas atlas)
    {
        var g = c.Glyph;
        float u = c.UnitScale;
        float x0 = pen.X + g.OffsetX * u, x1 = x0 + g.Width * u;
        // Glyph offsets point down, hence the subtraction: OffsetY -10 and Height 12 at scale 0.5
        // put the top 5 above the baseline and the bottom 1 below it.
        float y0 = pen.Y - g.OffsetY * u, y1 = y0 - g.Height * u;
        float slantTop = 0, slantBottom = 0;
        if ((c.Style & FontStyle.Italic) != 0)
        {
            // Each edge shifts by its own distance from the baseline, which slants the quad while
            // the pen and the advance stay as they are.
            slantTop = Font.ItalicShift(y0 - pen.Y);
            slantBottom = Font.ItalicShift(y1 - pen.Y);
        }
        // UVs are cell pixels over the current page size, so they go stale when the page grows:
        // AtlasY 64 is 0.25 on a 256-pixel page but 0.125 on 512.
        float u0 = (float)g.AtlasX / atlas.Width, u1 = (float)(g.AtlasX + g.Width) / atlas.Width;
        float v0 = (float)g.AtlasY / atlas.Height, v1 = (float)(g.AtlasY + g.Height) / atlas.Height;
        _verts.Add(new UiVertex(new Vector3(x0 + slantTop, y0, 0), new Vector2(u0, v0), c.Color));
        _verts.Add(new UiVertex(new Vector3(x1 + slantTop, y0, 0), new Vector2(u1, v0), c.Color));
        _verts.Add(new UiVertex(new Vector3(x1 + slantBottom, y1, 0), new Vector2(u1, v1), c.Color));
        _verts.Add(new UiVertex(new Vector3(x0 + slantBottom, y1, 0), new Vector2(u0, v1), c.Color));
    }
}
