using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Where a UI rectangle sits in its parent. The anchors are fractions of the parent's rectangle;
/// the rectangle's size is the anchors' span plus the size delta, and its pivot sits at the anchors'
/// reference point (the anchors' span interpolated by the pivot) plus the anchored position.
/// </summary>
public static class UiAnchorMath
{
    /// <summary>Local position of the pivot (relative to the parent's pivot) and size of the rectangle.</summary>
    public static (Vector2 Position, Vector2 Size) Place(
        Vector2 parentSize, Vector2 parentPivot,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var parentMin = -parentPivot * parentSize;
        var span = (anchorMax - anchorMin) * parentSize;
        var reference = parentMin + anchorMin * parentSize + span * pivot;
        return (reference + anchoredPosition, span + sizeDelta);
    }

    /// <summary>Size delta that gives one axis the wanted size under the current anchors.</summary>
    public static float SizeDeltaFor(float size, float parentSize, float anchorMin, float anchorMax) =>
        size - parentSize * (anchorMax - anchorMin);

    /// <summary>Inverse of <see cref="Place"/> for the position: the anchored position that puts the pivot there.</summary>
    public static Vector2 AnchoredPositionFor(
        Vector2 localPosition, Vector2 parentSize, Vector2 parentPivot,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var (reference, _) = Place(parentSize, parentPivot, anchorMin, anchorMax, pivot, Vector2.Zero, Vector2.Zero);
        return localPosition - reference;
    }
}
