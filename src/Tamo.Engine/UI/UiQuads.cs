using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Quad geometry of images: plain, nine-slice and the fill kinds. Rectangles are local (y up);
/// a UV box is (u left, v top, u right, v bottom) with v running down the texture.
/// Every shape is written as quads of 4 vertices (two triangles 0-1-2 and 0-2-3).
/// </summary>
public static class UiQuads
{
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
    /// (negative is clockwise) around <paramref name="centre"/>, cut by the rectangle; written as a fan.
    /// </summary>
    public static void FilledRadial(List<UiVertex> into, Vector2 min, Vector2 max, Vector4 uv, Color color,
        Vector2 centre, float startDegrees, float sweepDegrees)
    {
        if (MathF.Abs(sweepDegrees) < 1e-4f || max.X <= min.X || max.Y <= min.Y)
            return;
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = startDegrees;
        // Rectangle corners inside the sweep become fan points, so edges stay straight.
        Span<Vector2> corners = [new(max.X, max.Y), new(min.X, max.Y), new(min.X, min.Y), new(max.X, min.Y)];
        Span<float> cornerSteps = stackalloc float[4];
        int m = 0;
        foreach (var c in corners)
        {
            var d = c - centre;
            if (d.LengthSquared() < 1e-8f)
                continue;
            float ang = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            float step = sweepDegrees > 0 ? Wrap(ang - startDegrees) : Wrap(startDegrees - ang);
            if (step > 1e-3f && step < MathF.Abs(sweepDegrees) - 1e-3f)
                cornerSteps[m++] = step;
        }
        cornerSteps[..m].Sort();
        for (int i = 0; i < m; i++)
            angles[n++] = startDegrees + MathF.Sign(sweepDegrees) * cornerSteps[i];
        angles[n++] = startDegrees + sweepDegrees;
        var cv = Vertex(centre, min, max, uv, color);
        for (int i = 0; i + 1 < n; i++)
        {
            var p0 = Vertex(Edge(centre, angles[i], min, max), min, max, uv, color);
            var p1 = Vertex(Edge(centre, angles[i + 1], min, max), min, max, uv, color);
            into.Add(cv);
            into.Add(p0);
            into.Add(p1);
            into.Add(p1);
        }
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

    static Vector2 Edge(Vector2 c, float degrees, Vector2 min, Vector2 max)
    {
        float r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (max.X - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (min.X - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (max.Y - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (min.Y - c.Y) / d.Y);
        var p = c + d * MathF.Max(0, t);
        return Vector2.Clamp(p, min, max);
    }

    static UiVertex Vertex(Vector2 p, Vector2 min, Vector2 max, Vector4 uv, Color color)
    {
        var f = (p - min) / (max - min);
        return new UiVertex(new Vector3(p, 0), new Vector2(uv.X + (uv.Z - uv.X) * f.X, uv.W + (uv.Y - uv.W) * f.Y), color);
    }
}
