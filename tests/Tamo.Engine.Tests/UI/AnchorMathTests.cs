/*
 * Checks the arithmetic behind UI layout with plain numbers, without building nodes or layers.
 * Place turns anchors, pivot and offsets into a position and size, AnchoredPositionFor and
 * SizeDeltaFor work the other way, and ScaleFactor compares a screen with a reference size.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.UI;

public sealed class AnchorMathTests
{
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Size is the anchors' span times the parent size plus sizeDelta. Position is the point at the
    /// pivot's fraction of that span, measured from the parent's centre, plus anchoredPosition. For
    /// anchors (0, 0) to (1, 0), pivot (0, 0) and offset (0, 10), that is (−200, −100 + 10) =
    /// (−200, −90).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → position (to the parent's centre pivot), size; parent 400 × 200
        { V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(100, 50), V(0, 0), V(100, 50) },
        { V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(10, -20), V(100, 50), V(10, -20), V(100, 50) },
        { V(0, 0), V(0, 0), V(0, 0), V(0, 0), V(100, 50), V(-200, -100), V(100, 50) },
        { V(1, 1), V(1, 1), V(1, 1), V(-5, -5), V(30, 30), V(195, 95), V(30, 30) },
        { V(0, 1), V(0, 1), V(0, 1), V(0, 0), V(80, 40), V(-200, 100), V(80, 40) },
        // stretched both ways, inset 10 on every side
        { V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(-20, -20), V(0, 0), V(380, 180) },
        // stretched horizontally along the top, pivot at the top
        { V(0, 1), V(1, 1), V(0.5f, 1), V(0, 0), V(0, 40), V(0, 100), V(400, 40) },
        // stretched with an off-centre pivot: the pivot follows the anchors' span
        { V(0, 0), V(1, 0), V(0, 0), V(0, 10), V(0, 30), V(-200, -90), V(400, 30) },
        // anchors at quarter marks
        { V(0.25f, 0.25f), V(0.75f, 0.75f), V(0.5f, 0.5f), V(0, 0), V(0, 0), V(0, 0), V(200, 100) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_position_and_size_delta_place_the_rectangle(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Vector2 position, Vector2 size)
    {
        var (p, s) = UiAnchorMath.Place(V(400, 200), V(0.5f, 0.5f), anchorMin, anchorMax, pivot, anchored, sizeDelta);
        Assert.Equal(position, p);
        Assert.Equal(size, s);
        // The round trip: the computed position must give back the offset it came from.
        Assert.Equal(anchored, UiAnchorMath.AnchoredPositionFor(p, V(400, 200), V(0.5f, 0.5f), anchorMin, anchorMax, pivot));
    }

    /// <summary>
    /// The delta is the size less the anchors' share of the parent: 50 − 400 × (0.5 − 0.25) = −50.
    /// </summary>
    [Theory]
    [InlineData(120f, 400f, 0.5f, 0.5f, 120f)]
    [InlineData(120f, 400f, 0f, 1f, -280f)]
    [InlineData(400f, 400f, 0f, 1f, 0f)]
    [InlineData(50f, 400f, 0.25f, 0.5f, -50f)]
    public void Size_of_one_axis_with_the_current_anchors(float size, float parent, float min, float max, float delta)
    {
        Assert.Equal(delta, UiAnchorMath.SizeDeltaFor(size, parent, min, max));
    }

    /// <summary>
    /// Match 0 follows the width and 1 the height. Half the width and twice the height cancel out
    /// to 1 at 0.5, where a plain average would give 1.25. A zero screen width yields 1.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 1280f, 720f, 0f, 1f)]
    [InlineData(2560f, 1440f, 1280f, 720f, 0.5f, 2f)]
    [InlineData(640f, 720f, 1280f, 720f, 0f, 0.5f)]
    [InlineData(640f, 720f, 1280f, 720f, 1f, 1f)]
    [InlineData(640f, 1440f, 1280f, 720f, 0.5f, 1f)]
    [InlineData(0f, 720f, 1280f, 720f, 0.5f, 1f)]
    public void Scale_factor_blends_width_and_height_in_log_space(float sw, float sh, float rw, float rh, float match, float expected)
    {
        Assert.Equal(expected, UiScaleMath.ScaleFactor(sw, sh, rw, rh, match), 4);
    }
}
