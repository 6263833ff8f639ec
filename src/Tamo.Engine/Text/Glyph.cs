namespace Tamo.Engine;

/// <summary>
/// One rasterised glyph: its metrics in atlas pixels (y down from the baseline) and its cell in the atlas.
/// </summary>
public readonly record struct Glyph(
    float Advance,
    int OffsetX,
    int OffsetY,
    int Width,
    int Height,
    int AtlasX,
    int AtlasY);
