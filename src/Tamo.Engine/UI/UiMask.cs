using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Clips everything below it to its rectangle (as the screen-aligned bounds of its corners), for drawing
/// and for pointers. Its own graphic is drawn only when <see cref="ShowGraphic"/> is set.
/// </summary>
public sealed class UiMask : Component
{
    [Stored] bool _showGraphic = true;

    /// <summary>Whether the mask's own graphic is drawn.</summary>
    public bool ShowGraphic { get => _showGraphic; set { _showGraphic = value; UiChanges.Mark(); } }

    /// <inheritdoc/>
    protected override void OnEnabled() => UiChanges.Mark();

    /// <inheritdoc/>
    protected override void OnDisabled() => UiChanges.Mark();

    /// <summary>The clip in screen pixels with y up.</summary>
    public Rect ScreenRectYUp()
    {
        var rect = Node.GetComponent<UiRect>();
        if (rect == null) return new Rect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.FromMinMax(x0, y0, x1, y1);
    }
}
