namespace Tamo.Engine;

/// <summary>The built-in ways of shading what is drawn.</summary>
public enum ShaderKind
{
    /// <summary>Texture times colour; depth-tested and written. The default for meshes.</summary>
    Unlit = 0,

    /// <summary>Like <see cref="Unlit"/>, lit by one directional light from above-front.</summary>
    Lit = 1,

    /// <summary>Texture times colour with alpha blending and no depth write: sprites and UI quads.</summary>
    Sprite = 2,

    /// <summary>The texture's alpha is a signed distance field of glyph outlines (0.5 on the edge); colour from the quad.</summary>
    SdfText = 3,

    /// <summary>Like <see cref="Sprite"/>, but adds its light to what is under it (particles such as sparks).</summary>
    SpriteAdditive = 4,
}
