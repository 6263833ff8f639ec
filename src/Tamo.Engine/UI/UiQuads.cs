using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Quad geometry of images: plain, nine-slice and the fill kinds. Rectangles are local (y up);
/// a UV box is (u left, v top, u right, v bottom) with v running down the texture.
/// Every shape is written as quads of 4 vertices (two triangles 0-1-2 and 0-2-3).
/// </summary>
public static class UiQuads
{
    /// <summary>Adds one axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with the UV box (x, y, z, w) = (u0, v0, u1, v1).</summary>
    public static void Simple(List<UiVertex> into, Vector2 min, Vector2 max, Vector4 uv, Color color)
    {
        into.Add(new UiVertex(new Vector3(min.X, max.Y, 0), new Vector2(uv.X, uv.Y), color));
        into.Add(new UiVertex(new Vector3(max.X, max.Y, 0), new Vector2(uv.Z, uv.Y), color));
        into.Add(new UiVertex(new Vector3(max.X, min.Y, 0), new Vector2(uv.Z, uv.W), color));
        into.Add(new UiVertex(new Vector3(min.X, min.Y, 0), new Vector2(uv.X, uv.W), color));
    }

    /// <summary>
    /// Nine-slice: <paramref name="border"/> (left, bottom, right, top) in local units stays unscaled,
    /// <paramref name="uvBorder"/> is the same border in UV units. Borders wider than the rectangle shrink
    /// in proportion so opposite corners meet. Slices of zero size are left out.
    /// </summary>
    public static void Sliced(List<UiVertex> into, Vector2 min, Vector2 max, Vector4 uv, Vector4 border, Vector4 uvBorder, Color color)
    {
        var size = max - min;
        float sx = border.X + border.Z > size.X && border.X + border.Z > 0 ? size.X / (border.X + border.Z) : 1f;
        float sy = border.Y + border.W > size.Y && border.Y + border.W > 0 ? size.Y / (border.Y + border.W) : 1f;
        Span<float> xs = [min.X, min.X + border.X * sx, max.X - border.Z * sx, max.X];
        Span<float> ys = [min.Y, min.Y + border.Y * sy, max.Y - border.W * sy, max.Y];
        Span<float> us = [uv.X, uv.X + uvBorder.X, uv.Z - uvBorder.Z, uv.Z];
        // v runs down: the bottom row of the rectangle is the bottom of the UV box.
        Span<float> vs = [uv.W, uv.W - uvBorder.Y, uv.Y + uvBorder.W, uv.Y];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0)
                    continue;
                Simple(into, new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]),
                    new Vector4(us[col], vs[row + 1], us[col + 1], vs[row]), color);
            }
    }

    /// <summary>Horizontal or vertical fill: the part of the image from the origin edge up to <paramref name="amount"/>.</summary>
    public static void FilledLinear(List<UiVertex> into, Vector2 min, Vector2 max, Vector4 uv, Color color,
        bool vertical, bool fromEnd, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0)
            return;
        var (a, b) = (min, max);
        var box = uv;
        if (!vertical)
        {
            float cut = fromEnd ? max.X - (max.X - min.X) * amount : min.X + (max.X - min.X) * amount;
            float ucut = fromEnd ? uv.Z - (uv.Z - uv.X) * amount : uv.X + (uv.Z - uv.X) * amount;
            if (fromEnd) { a.X = cut; box.X = ucut; } else { b.X = cut; box.Z = ucut; }
        }
        else
        {
            float cut = fromEnd ? max.Y - (max.Y - min.Y) * amount : min.Y + (max.Y - min.Y) * amount;
            float vcut = fromEnd ? uv.Y + (uv.W - uv.Y) * amount : uv.W - (uv.W - uv.Y) * amount;
            if (fromEnd) { a.Y = cut; box.W = vcut; } else { b.Y = cut; box.Y = vcut; }
        }
        Simple(into, a, b, box, color);
    }

    /// <summary>
    /// Radial fill: the sector from <paramref name="startDegrees"/> sweeping <paramref name="sweepDegrees"/>
    /// (negative is clockwise) around <paramref name="centre"/>, cut by the rectangle. It is written as
    /// horizontal strips about one unit high (at most <see cref="MaxRadialStrips"/>), each an axis-aligned
    /// quad, so the texture keeps its exact mapping; the slanted edges are stepped at strip height.
    /// </summary>
    public static void FilledRadial(List<UiVertex> into, Vector2 min, Vector2 max, Vector4 uv, Color color,
        Vector2 centre, float startDegrees, float sweepDegrees)
    {
        float sweep = MathF.Abs(sweepDegrees);
        if (sweep < 1e-4f || max.X <= min.X || max.Y <= min.Y)
            return;
        if (sweep >= 360f)
        {
            Simple(into, min, max, uv, color);
            return;
        }
        float height = max.Y - min.Y;
        int rows = Math.Clamp((int)MathF.Ceiling(height), 1, MaxRadialStrips);
        float rowHeight = height / rows;
        float endDegrees = startDegrees + sweepDegrees;
        Span<float> cuts = stackalloc float[4];
        for (int row = 0; row < rows; row++)
        {
            float y0 = min.Y + row * rowHeight, y1 = row == rows - 1 ? max.Y : y0 + rowHeight;
            float yc = (y0 + y1) / 2, dy = yc - centre.Y;
            // Along a horizontal line the angle seen from the centre changes monotonically, so the sector
            // covers at most two spans, bounded by where the line crosses the sector's two edges.
            int n = 0;
            cuts[n++] = min.X;
            foreach (float deg in (ReadOnlySpan<float>)[startDegrees, endDegrees])
            {
                float r = deg * MathF.PI / 180f;
                float sin = MathF.Sin(r), cos = MathF.Cos(r);
                if (MathF.Abs(sin) < 1e-6f || MathF.Sign(sin) != MathF.Sign(dy)) continue;
                float x = centre.X + dy * cos / sin;
                if (x > min.X && x < max.X) cuts[n++] = x;
            }
            cuts[n++] = max.X;
            cuts[..n].Sort();
            float spanStart = float.NaN;
            for (int i = 0; i + 1 < n; i++)
            {
                float a = cuts[i], b = cuts[i + 1];
                if (b - a < 1e-5f) continue;
                bool inside = InSector(new Vector2((a + b) / 2, yc) - centre, startDegrees, sweepDegrees);
                if (inside && float.IsNaN(spanStart)) spanStart = a;
                if (!inside && !float.IsNaN(spanStart)) { Strip(into, spanStart, a, y0, y1, min, max, uv, color); spanStart = float.NaN; }
            }
            if (!float.IsNaN(spanStart)) Strip(into, spanStart, max.X, y0, y1, min, max, uv, color);
        }
    }

    /// <summary>Most horizontal strips a radial fill is written as.</summary>
    public const int MaxRadialStrips = 256;

    static bool InSector(Vector2 d, float start, float sweep)
    {
        if (d.LengthSquared() < 1e-10f) return true;
        float ang = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        float step = sweep > 0 ? Wrap(ang - start) : Wrap(start - ang);
        return step <= MathF.Abs(sweep);
    }

    static void Strip(List<UiVertex> into, float x0, float x1, float y0, float y1, Vector2 min, Vector2 max, Vector4 uv, Color color)
    {
        var a = Vertex(new Vector2(x0, y0), min, max, uv, color);
        var b = Vertex(new Vector2(x1, y1), min, max, uv, color);
        Simple(into, new Vector2(x0, y0), new Vector2(x1, y1), new Vector4(a.Uv.X, b.Uv.Y, b.Uv.X, a.Uv.Y), color);
    }

    /// <summary>Largest rectangle of the given aspect (width / height) centred in [min, max].</summary>
    public static (Vector2 Min, Vector2 Max) PreserveAspect(Vector2 min, Vector2 max, float aspect)
    {
        var size = max - min;
        if (aspect <= 0 || size.X <= 0 || size.Y <= 0)
            return (min, max);
        var fit = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        var c = (min + max) / 2;
        return (c - fit / 2, c + fit / 2);
    }

    static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    static UiVertex Vertex(Vector2 p, Vector2 min, Vector2 max, Vector4 uv, Color color)
    {
        var f = (p - min) / (max - min);
        return new UiVertex(new Vector3(p, 0), new Vector2(uv.X + (uv.Z - uv.X) * f.X, uv.W + (uv.Y - uv.W) * f.Y), color);
    }
}
