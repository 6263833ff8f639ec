namespace Tamo.Engine;

/// <summary>
/// A growing RGBA page that glyph bitmaps are packed into, row by row ("shelves").
/// Glyph coverage goes to alpha over white, so the page tints with any vertex colour.
/// When the page is full it doubles; cells keep their pixel place, so only UVs change,
/// which <see cref="LayoutVersion"/> tells text that cached them.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>The largest side the page grows to.</summary>
    public const int MaxSize = 4096;
    const int Padding = 1;

    byte[] _pixels;
    int _shelfX = Padding, _shelfY = Padding, _shelfHeight;

    /// <summary>An empty page of that size.</summary>
    public GlyphAtlas(int width = 256, int height = 256)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), "atlas size must be between 1 and " + MaxSize);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        // Top-left pixel stays fully transparent: the cell of empty quads.
        _shelfX = Padding + 1;
    }

    /// <summary>Current width of the page in pixels.</summary>
    public int Width { get; private set; }
    /// <summary>Current height of the page in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>RGBA8, row 0 at the top.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Changes whenever a pixel changes; the backend re-uploads when it differs from the one it has.</summary>
    public int Version { get; private set; }

    /// <summary>Changes when the page grows; UVs computed before are stale.</summary>
    public int LayoutVersion { get; private set; }

    Texture? _texture;
    int _textureVersion = -1;

    /// <summary>The page as a texture, refreshed when glyphs were added and replaced when the page grew.</summary>
    public Texture Texture
    {
        get
        {
            if (_texture == null || _texture.Width != Width || _texture.Height != Height)
            {
                _texture?.Dispose();
                _texture = new Texture(Width, Height, _pixels, "glyph atlas");
                _textureVersion = Version;
            }
            else if (_textureVersion != Version)
            {
                _texture.SetPixels(_pixels);
                _textureVersion = Version;
            }
            return _texture;
        }
    }

    /// <summary>Frees the page's texture (and its GPU copy); a later use makes a new one.</summary>
    public void ReleaseTexture()
    {
        _texture?.Dispose();
        _texture = null;
    }

    /// <summary>Reserves a w × h cell and copies an 8-bit coverage bitmap into its alpha; returns the cell's corner.</summary>
    public (int X, int Y) Add(ReadOnlySpan<byte> coverage, int w, int h)
    {
        if (w < 0 || h < 0 || coverage.Length < w * h)
            throw new ArgumentException("coverage bitmap is smaller than its size");
        if (w == 0 || h == 0)
            return (0, 0);
        var (x, y) = Reserve(w, h);
        for (int row = 0; row < h; row++)
        {
            int dst = ((y + row) * Width + x) * 4;
            for (int col = 0; col < w; col++, dst += 4)
            {
                _pixels[dst] = 255;
                _pixels[dst + 1] = 255;
                _pixels[dst + 2] = 255;
                _pixels[dst + 3] = coverage[row * w + col];
            }
        }
        Version++;
        return (x, y);
    }

    (int X, int Y) Reserve(int w, int h)
    {
        if (w + 2 * Padding > MaxSize || h + 2 * Padding > MaxSize)
            throw new InvalidOperationException($"glyph of {w}x{h} pixels does not fit a glyph atlas");
        while (true)
        {
            if (_shelfX + w + Padding > Width)
            {
                _shelfY += _shelfHeight + Padding;
                _shelfX = Padding;
                _shelfHeight = 0;
            }
            if (_shelfY + h + Padding <= Height && _shelfX + w + Padding <= Width)
            {
                var at = (_shelfX, _shelfY);
                _shelfX += w + Padding;
                _shelfHeight = Math.Max(_shelfHeight, h);
                return at;
            }
            Grow();
        }
    }

    void Grow()
    {
        if (Height < MaxSize)
            Resize(Width, Height * 2);
        else if (Width < MaxSize)
            Resize(Width * 2, Height);
        else
            throw new InvalidOperationException("glyph atlas is full at " + MaxSize + "x" + MaxSize);
    }

    void Resize(int width, int height)
    {
        var next = new byte[width * height * 4];
        for (int row = 0; row < Height; row++)
            Array.Copy(_pixels, row * Width * 4, next, row * width * 4, Width * 4);
        // A wider page gives the current shelf row more room; a taller one leaves shelves as they are.
        _pixels = next;
        Width = width;
        Height = height;
        Version++;
        LayoutVersion++;
    }
}
