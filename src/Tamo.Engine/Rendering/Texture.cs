using StbImageSharp;

namespace Tamo.Engine;

/// <summary>
/// A 2D image. Pixels are 8-bit RGBA, rows from the top. A texture made from pixels keeps them,
/// so it can be read back and changed (<see cref="SetPixels"/>); the backend uploads them again after a change.
/// </summary>
public class Texture : Asset
{
    private static Texture? _white;
    private byte[]? _pixels;

    /// <summary>A texture of that size; <paramref name="pixels"/> (RGBA, rows from the top) or transparent black.</summary>
    public Texture(int width, int height, byte[]? pixels = null, string name = "") : base(name)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size must be 1..{MaxSize} on each side, got {width}x{height}");
        Width = width;
        Height = height;
        if (pixels != null) SetPixels(pixels);
        else if (GetType() == typeof(Texture)) _pixels = new byte[width * height * 4];
    }

    /// <summary>The largest side a texture may have.</summary>
    public const int MaxSize = 16384;

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>How the texture is sampled between pixels.</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>RGBA pixels, rows from the top; none for a render texture.</summary>
    public ReadOnlyMemory<byte> Pixels => _pixels;

    /// <summary>Bumped on every change of the pixels, so the backend knows to upload them again.</summary>
    internal int Version { get; private set; }

    /// <summary>A shared 1x1 white texture: what untextured quads sample.</summary>
    public static Texture White => _white is { IsDisposed: false } w ? w : _white = new Texture(1, 1, [255, 255, 255, 255], "white");

    /// <summary>Decodes PNG (or JPEG, BMP, TGA) bytes.</summary>
    /// <exception cref="InvalidDataException">the bytes are not an image this decoder reads.</exception>
    public static Texture FromImageBytes(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"texture '{name}': not a readable image ({bytes.Length} bytes): {e.Message}", e);
        }
        return new Texture(image.Width, image.Height, image.Data, name);
    }

    /// <summary>Replaces all pixels (RGBA, rows from the top).</summary>
    public void SetPixels(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != Width * Height * 4)
            throw new ArgumentException($"texture '{Name}' is {Width}x{Height} and needs {Width * Height * 4} bytes, got {rgba.Length}", nameof(rgba));
        _pixels = rgba;
        Version++;
    }

    /// <summary>The pixel at (x, y), counted from the top-left.</summary>
    public Color GetPixel(int x, int y)
    {
        var p = RequirePixels();
        int i = PixelIndex(x, y);
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>Changes one pixel; call <see cref="Apply"/> after a series of changes.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var p = RequirePixels();
        int i = PixelIndex(x, y);
        (p[i], p[i + 1], p[i + 2], p[i + 3]) = color.ToBytes();
    }

    /// <summary>Marks the pixels changed by <see cref="SetPixel"/> for upload.</summary>
    public void Apply() => Version++;

    private byte[] RequirePixels() =>
        _pixels ?? throw new InvalidOperationException($"{this} has no readable pixels");

    private int PixelIndex(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }
}
