namespace Tamo.Engine;

/// <summary>The colours of a quad's four corners, in corner order (top-left, top-right, bottom-right, bottom-left); the backend blends between them.</summary>
public readonly record struct QuadColors(Color C0, Color C1, Color C2, Color C3)
{
    /// <summary>The colour of corner <paramref name="corner"/> (0 to 3).</summary>
    public Color this[int corner] => corner switch
    {
        0 => C0,
        1 => C1,
        2 => C2,
        3 => C3,
        _ => throw new ArgumentOutOfRangeException(nameof(corner), corner, "a quad has corners 0 to 3"),
    };
}
