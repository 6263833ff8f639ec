using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// A region of a texture drawn as an image. <see cref="Rect"/> is in texture pixels with y from the top;
/// <see cref="Pivot"/> is normalised with (0, 0) the bottom-left and (1, 1) the top-right corner;
/// <see cref="Border"/> (left, bottom, right, top, in pixels) marks the edges a sliced image keeps unscaled.
/// </summary>
public sealed class Sprite : Asset
{
    /// <summary>A sprite of <paramref name="rect"/> on the texture (pixels from the top-left), with its pivot, scale and nine-slice border.</summary>
    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "")
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.IsEmpty || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite '{name}': {rect} is not inside the {texture.Width}x{texture.Height} texture");
        if (pixelsPerUnit <= 0f)
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), $"sprite '{name}': pixels per unit must be positive");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>A sprite showing the whole texture, pivot in the centre.</summary>
    public static Sprite FromTexture(Texture texture, float pixelsPerUnit = 100f, string? name = null) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, default, name ?? texture.Name);

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture Texture { get; }
    /// <summary>The sprite's region of the texture, in pixels from the top-left.</summary>
    public Rect Rect { get; }
    /// <summary>The origin, (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 Pivot { get; }
    /// <summary>How many texture pixels make one world unit.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>The nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The region as texture coordinates: u right, v down, 0..1.</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
