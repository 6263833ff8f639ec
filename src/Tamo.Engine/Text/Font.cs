using StbTrueTypeSharp;

namespace Tamo.Engine;

/// <summary>
/// A TrueType face loaded from bytes. Glyphs are rasterised into the font's own atlas the first
/// time a size and style ask for them. An SDF font rasterises each glyph once as a distance field
/// at <see cref="SdfBaseSize"/> and is drawn at any size by the distance-field shader.
/// A character the face lacks is taken from the first font of <see cref="FontFallbacks"/> that has it,
/// rasterised into this font's atlas, so a text still draws from one texture.
/// </summary>
public sealed unsafe class Font : Asset
{
    /// <summary>Pixel size a distance-field glyph is rasterised at; every drawn size scales from it.</summary>
    public const int SdfBaseSize = 48;
    /// <summary>Pixels of distance field around a distance-field glyph.</summary>
    public const int SdfPadding = 6;
    const float ItalicSlant = 0.2f;

    readonly StbTrueType.stbtt_fontinfo _info;
    readonly Dictionary<long, Glyph> _glyphs = new();
    // Glyphs of characters this face lacks, from a fallback or its missing-glyph box; dropped when the chain changes.
    readonly Dictionary<long, Glyph> _borrowed = new();
    int _fallbackVersion;
    readonly int _ascent, _descent, _lineGap, _unitsPerEm;
    bool _disposed;

    Font(string name, StbTrueType.stbtt_fontinfo info, bool isSdf) : base(name)
    {
        _info = info;
        IsSdf = isSdf;
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
        _ascent = a;
        _descent = d;
        _lineGap = g;
        // Units per em from the head table; the scale for one pixel per em gives it back.
        _unitsPerEm = (int)MathF.Round(1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f));
        Atlas = new GlyphAtlas();
    }

    /// <summary>Whether glyphs are distance fields, drawn at any size by the SDF text shader.</summary>
    public bool IsSdf { get; }
    /// <summary>The texture page the font's glyphs are rasterised into.</summary>
    public GlyphAtlas Atlas { get; }

    /// <summary>
    /// Loads a face from TTF or OTF bytes, or face <paramref name="faceIndex"/> of a collection (.ttc);
    /// throws <see cref="ArgumentException"/> when they are not a font or have no such face.
    /// </summary>
    public static Font FromBytes(string name, byte[] ttf, bool sdf = false, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        if (TrueTypeCheck.Problem(ttf, faceIndex) is { } problem)
            throw new ArgumentException($"font '{name}': {problem}");
        int offset;
        fixed (byte* p = ttf)
            offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, faceIndex);
        if (offset < 0)
            throw new ArgumentException($"font '{name}': no face {faceIndex}");
        StbTrueType.stbtt_fontinfo? info;
        try
        {
            info = StbTrueType.CreateFont(ttf, offset);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException)
        {
            throw new ArgumentException($"font '{name}': not a TrueType file ({e.Message})", e);
        }
        if (info == null || info.numGlyphs <= 0 || info.index_map == 0 || info.hhea == 0)
        {
            info?.Dispose();
            throw new ArgumentException($"font '{name}': not a TrueType file");
        }
        return new Font(name, info, sdf);
    }

    /// <summary>
    /// Loads a font file; the face's name is the file name. A missing or unreadable file throws
    /// <see cref="IOException"/> naming the path; bytes that are not a font throw <see cref="ArgumentException"/>.
    /// </summary>
    public static Font FromFile(string path, bool sdf = false, int faceIndex = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new FileNotFoundException($"font file {path} does not exist", path, e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"font file {path} cannot be read: {e.Message}", e);
        }
        string name = Path.GetFileNameWithoutExtension(path);
        return FromBytes(faceIndex == 0 ? name : $"{name}#{faceIndex}", bytes, sdf, faceIndex);
    }

    /// <summary>Distance from the baseline to the top of the tallest glyphs, per unit of font size.</summary>
    public float AscentPerSize => (float)_ascent / _unitsPerEm;

    /// <summary>Baseline-to-baseline distance per unit of font size.</summary>
    public float LineHeightPerSize => (float)(_ascent - _descent + _lineGap) / _unitsPerEm;

    /// <summary>Whether this face itself has the character (fallbacks are not asked).</summary>
    public bool HasCharacter(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

    /// <summary>
    /// Kerning between two characters in pixels at the given pixel size; none when either comes from
    /// elsewhere than this face, since pairs only hold between glyphs of one face.
    /// </summary>
    public float Kerning(int left, int right, int pixelSize)
    {
        if (left == 0 || right == 0)
            return 0;
        int a = StbTrueType.stbtt_FindGlyphIndex(_info, left);
        int b = a == 0 ? 0 : StbTrueType.stbtt_FindGlyphIndex(_info, right);
        if (b == 0)
            return 0;
        int k = StbTrueType.stbtt_GetGlyphKernAdvance(_info, a, b);
        return k == 0 ? 0 : k * StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, pixelSize);
    }

    /// <summary>
    /// The glyph of a character at a pixel size (ignored by SDF fonts, whose glyphs are at
    /// <see cref="SdfBaseSize"/>), rasterised into the atlas on first use.
    /// </summary>
    public Glyph GetGlyph(int codepoint, int pixelSize, FontStyle style = FontStyle.Normal)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsSdf)
            pixelSize = SdfBaseSize;
        if (pixelSize < 1)
            pixelSize = 1;
        bool bold = (style & FontStyle.Bold) != 0;
        long key = ((long)codepoint << 20) | ((long)pixelSize << 1) | (bold ? 1L : 0L);
        if (_glyphs.TryGetValue(key, out var glyph))
            return glyph;
        if (_fallbackVersion != FontFallbacks.Version)
        {
            _borrowed.Clear();
            _fallbackVersion = FontFallbacks.Version;
        }
        if (_borrowed.TryGetValue(key, out glyph))
            return glyph;
        bool own = HasCharacter(codepoint);
        var source = own ? _info : FontFallbacks.Find(codepoint, this)?._info ?? _info;
        glyph = IsSdf ? RasteriseSdf(source, codepoint, bold) : Rasterise(source, codepoint, pixelSize, bold);
        (own ? _glyphs : _borrowed).Add(key, glyph);
        return glyph;
    }

    /// <summary>Horizontal shift of a point <paramref name="heightAboveBaseline"/> above the baseline in italic runs.</summary>
    public static float ItalicShift(float heightAboveBaseline) => heightAboveBaseline * ItalicSlant;

    Glyph Rasterise(StbTrueType.stbtt_fontinfo info, int codepoint, int pixelSize, bool bold)
    {
        float scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, pixelSize);
        int glyphIndex = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
        int adv, lsb, x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphHMetrics(info, glyphIndex, &adv, &lsb);
        StbTrueType.stbtt_GetGlyphBitmapBox(info, glyphIndex, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        float advance = adv * scale;
        if (w <= 0 || h <= 0)
            return new Glyph(advance + (bold ? Embolden(pixelSize) : 0), 0, 0, 0, 0, 0, 0);
        int extra = bold ? Embolden(pixelSize) : 0;
        var bitmap = new byte[(w + extra) * h];
        fixed (byte* p = bitmap)
            StbTrueType.stbtt_MakeGlyphBitmap(info, p, w, h, w + extra, scale, scale, glyphIndex);
        if (extra > 0)
            Smear(bitmap, w + extra, h, extra);
        var (ax, ay) = Atlas.Add(bitmap, w + extra, h);
        return new Glyph(advance + extra, x0, y0, w + extra, h, ax, ay);
    }

    Glyph RasteriseSdf(StbTrueType.stbtt_fontinfo info, int codepoint, bool bold)
    {
        float scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, SdfBaseSize);
        int glyphIndex = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
        int adv, lsb, w, h, xoff, yoff;
        StbTrueType.stbtt_GetGlyphHMetrics(info, glyphIndex, &adv, &lsb);
        // 128 on the outline, 32 levels per pixel: the field reaches the padding's edge.
        byte* sdf = StbTrueType.stbtt_GetGlyphSDF(info, scale, glyphIndex, SdfPadding, 128, 128f / SdfPadding, &w, &h, &xoff, &yoff);
        float advance = adv * scale;
        if (sdf == null || w <= 0 || h <= 0)
            return new Glyph(advance, 0, 0, 0, 0, 0, 0);
        try
        {
            var field = new ReadOnlySpan<byte>(sdf, w * h).ToArray();
            if (bold)
                for (int i = 0; i < field.Length; i++)
                    field[i] = (byte)Math.Min(255, field[i] + 24);
            var (ax, ay) = Atlas.Add(field, w, h);
            return new Glyph(advance, xoff, yoff, w, h, ax, ay);
        }
        finally
        {
            StbTrueType.stbtt_FreeSDF(sdf, null);
        }
    }

    static int Embolden(int pixelSize) => Math.Max(1, pixelSize / 24);

    // Synthetic bold: every pixel takes the strongest coverage of itself and the `extra` pixels to its left.
    static void Smear(byte[] bitmap, int stride, int h, int extra)
    {
        for (int y = 0; y < h; y++)
        {
            int row = y * stride;
            for (int x = stride - 1; x > 0; x--)
            {
                byte m = bitmap[row + x];
                for (int k = 1; k <= extra && x - k >= 0; k++)
                    m = Math.Max(m, bitmap[row + x - k]);
                bitmap[row + x] = m;
            }
        }
    }

    /// <inheritdoc/>
    public override void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _info.Dispose();
        Atlas.ReleaseTexture();
        base.Dispose();
    }
}
