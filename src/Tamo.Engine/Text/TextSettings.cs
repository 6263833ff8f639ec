using System.Numerics;

namespace Tamo.Engine;

/// <summary>Everything the text generator needs besides the text itself.</summary>
public struct TextSettings
{
    public Font? Font;
    public int FontSize;
    public FontStyle Style;
    public float LineSpacing;
    public TextAnchor Alignment;
    public bool RichText;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    /// <summary>Size of the rectangle the text is laid out in.</summary>
    public Vector2 Extents;
    /// <summary>Pivot of that rectangle: vertices come out relative to it.</summary>
    public Vector2 Pivot;
    public Color Color;
    /// <summary>Canvas pixels per unit: glyphs are rasterised at size × this so they stay sharp.</summary>
    public float ScaleFactor;
    /// <summary>Sprites that "&lt;sprite=NN&gt;" tags draw inline; without a set such tags are plain text.</summary>
    public TextSpriteSet? Sprites;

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
