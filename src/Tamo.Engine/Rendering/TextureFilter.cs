namespace Tamo.Engine;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum TextureFilter
{
    /// <summary>Blends the four nearest pixels.</summary>
    Bilinear = 0,
    /// <summary>Takes the nearest pixel (sharp, blocky).</summary>
    Point = 1,
}
