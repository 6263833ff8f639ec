namespace Tamo.Engine;

/// <summary>One laid-out line: its characters [Start, End) and its top and height below the block's top.</summary>
public readonly record struct TextLine(int Start, int End, float Top, float Height, float Width);
