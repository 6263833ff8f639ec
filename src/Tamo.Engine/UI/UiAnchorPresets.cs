using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// The anchor presets a tree file may give a rectangle (<c>"anchor": "top-left"</c> beside its type): anchors and
/// pivot at a corner, an edge's middle or the centre, or stretched over the parent along one or both axes. A
/// stretched axis also gets a size delta of 0, so the rectangle fills its parent along it. Fields the file sets
/// itself win over the preset.
/// </summary>
internal static class UiAnchorPresets
{
    private static readonly Dictionary<string, (Vector2 Min, Vector2 Max, Vector2 Pivot)> _presets = new(StringComparer.Ordinal)
    {
        ["top-left"] = Point(0, 1), ["top"] = Point(0.5f, 1), ["top-right"] = Point(1, 1),
        ["left"] = Point(0, 0.5f), ["center"] = Point(0.5f, 0.5f), ["right"] = Point(1, 0.5f),
        ["bottom-left"] = Point(0, 0), ["bottom"] = Point(0.5f, 0), ["bottom-right"] = Point(1, 0),
        ["stretch"] = (new(0, 0), new(1, 1), new(0.5f, 0.5f)),
        ["stretch-top"] = (new(0, 1), new(1, 1), new(0.5f, 1)),
        ["stretch-middle"] = (new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f)),
        ["stretch-bottom"] = (new(0, 0), new(1, 0), new(0.5f, 0)),
        ["stretch-left"] = (new(0, 0), new(0, 1), new(0, 0.5f)),
        ["stretch-center"] = (new(0.5f, 0), new(0.5f, 1), new(0.5f, 0.5f)),
        ["stretch-right"] = (new(1, 0), new(1, 1), new(1, 0.5f)),
    };

    private static (Vector2, Vector2, Vector2) Point(float x, float y) => (new(x, y), new(x, y), new(x, y));

    /// <summary>The preset names, for error messages.</summary>
    public static string Names => string.Join(", ", _presets.Keys);

    /// <summary>The stored values of a preset (anchors, pivot, size delta), or none for an unknown name.</summary>
    public static (string Field, object Value)[]? Values(string name)
    {
        if (!_presets.TryGetValue(name, out var p)) return null;
        // The size a new rectangle has along an axis that is not stretched.
        const float Unstretched = 100f;
        var size = new Vector2(p.Min.X != p.Max.X ? 0 : Unstretched, p.Min.Y != p.Max.Y ? 0 : Unstretched);
        return [("_anchorMin", p.Min), ("_anchorMax", p.Max), ("_pivot", p.Pivot), ("_sizeDelta", size)];
    }
}
