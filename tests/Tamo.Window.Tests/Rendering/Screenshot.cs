using StbImageSharp;
using Tamo.Engine;

namespace Tamo.Window.Tests.Rendering;

/// <summary>A decoded PNG screenshot with pixel lookups (x right, y down from the top-left).</summary>
public sealed class Screenshot
{
    private readonly ImageResult _image;

    private Screenshot(ImageResult image) => _image = image;

    public int Width => _image.Width;
    public int Height => _image.Height;

    public static Screenshot Load(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * _image.Width + x) * 4;
            return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
        }
    }

    /// <summary>Asserts the pixel is the colour, within a small tolerance for rounding in the rasteriser.</summary>
    public void AssertPixel(int x, int y, Color expected, string what)
    {
        var (r, g, b, _) = expected.ToBytes();
        var (pr, pg, pb) = this[x, y];
        bool near = Math.Abs(pr - r) <= 3 && Math.Abs(pg - g) <= 3 && Math.Abs(pb - b) <= 3;
        Assert.True(near, $"{what}: pixel ({x}, {y}) is ({pr}, {pg}, {pb}), expected ({r}, {g}, {b})");
    }
}
