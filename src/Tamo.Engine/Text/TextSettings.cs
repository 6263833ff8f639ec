using System.Numerics;

namespace Tamo.Engine;

/// <summary>Everything the text generator needs besides the text itself.</summary>
public struct TextSettings
{
    /// <summary>The font; none draws nothing.</summary>
    public Font? Font;
    /// <summary>Size in points (layer units).</summary>
    public int FontSize;
    /// <summary>Bold and italic.</summary>
    public FontStyle Style;
    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing;
    /// <summary>Where the block sits in its rectangle.</summary>
    public TextAnchor Alignment;
    /// <summary>Whether tags like "&lt;b&gt;" are read as markup.</summary>
    public bool RichText;
    /// <summary>What lines wider than the rectangle do.</summary>
    public HorizontalWrapMode HorizontalOverflow;
    /// <summary>What lines below the rectangle do.</summary>
    public VerticalWrapMode VerticalOverflow;
    /// <summary>Size of the rectangle the text is laid out in.</summary>
    public Vector2 Extents;
    /// <summary>Pivot of that rectangle: vertices come out relative to it.</summary>
    public Vector2 Pivot;
    /// <summary>The text's colour (rich-text colours replace it per run).</summary>
    public Color Color;
    /// <summary>Canvas pixels per unit: glyphs are rasterised at size × this so they stay sharp.</summary>
    public float ScaleFactor;
    /// <summary>Sprites that "&lt;sprite=NN&gt;" tags draw inline; without a set such tags are plain text.</summary>
    public TextSpriteSet? Sprites;

    /// <summary>Settings for <paramref name="font"/> at <paramref name="size"/>: white, rich text on, centred pivot, line spacing 1.</summary>
    public static TextSettings Default(Font? font, int size = 14) => new()
    {
        Font = font,
        FontSize = size,
        LineSpacing = 1f,
        RichText = true,
        Pivot = new Vector2(0.5f, 0.5f),
        Color = Color.White,
        ScaleFactor = 1f,
    };
}
