namespace Tamo.Framework;

/// <summary>One line of a text's own layout: its vertex-stream range (inclusive), its thickness and length, the
/// thickness of the lines before it, and the vertical centre of its widest glyph.</summary>
public struct Line
{
    public int IntStartVertexIndex;
    public int IntEndVertexIndex;
    public float FltSize;
    public float FltLength;
    public float FltPreLineTotalSize;
    public float FltMaxSizeCharCenterPosY;
}
