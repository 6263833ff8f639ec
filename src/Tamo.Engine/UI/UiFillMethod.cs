namespace Tamo.Engine;

/// <summary>
/// How a filled image grows. Origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top;
/// radial 90 the corner 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right; radial 180 the edge
/// 0 bottom, 1 left, 2 top, 3 right; radial 360 the start 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public enum UiFillMethod
{
    /// <summary>Grows from one side to the other.</summary>
    Horizontal = 0,
    /// <summary>Grows from the bottom or the top.</summary>
    Vertical = 1,
    /// <summary>Sweeps a quarter turn around a corner.</summary>
    Radial90 = 2,
    /// <summary>Sweeps a half turn around the middle of an edge.</summary>
    Radial180 = 3,
    /// <summary>Sweeps a full turn around the centre.</summary>
    Radial360 = 4,
}
