using System.Numerics;

namespace Tamo.Engine;

// Ray casts, sphere casts and overlap queries. A layer mask has bit n for layer n (-1: every layer);
// zones are left out unless asked for. A cast that starts inside a shape does not hit that shape.
public static partial class PhysicsWorld
{
    private const int MaxQueryCells = 4096;
    private static int[] _candidates = new int[64];

    /// <summary>
    /// The first shape a ray from <paramref name="origin"/> along <paramref name="direction"/> enters within
    /// <paramref name="maxDistance"/>, on the layers of <paramref name="layerMask"/>; false (and an empty hit) when none.
    /// </summary>
    public static bool CastRay(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, bool hitZones = false)
    {
        hit = default;
        if (!Unit(direction, out var dir) || !(maxDistance >= 0) || !Finite(origin)) return false;
        if (_stale) SyncTransforms();
        int stamp = ++_stamp;
        float best = maxDistance;
        BodyShape? bestShape = null;
        Vector3 bestNormal = default;
        for (int k = 0; k < _grid.OversizeCount; k++)
            TestRay(_shapes[_grid.Oversize(k)], origin, dir, layerMask, hitZones, stamp, ref best, ref bestShape, ref bestNormal);

        if (ClipToBounds(origin, dir, _grid.GridMin - new Vector3(_contactOffset), _grid.GridMax + new Vector3(_contactOffset), out float t0, out float t1))
        {
            t1 = MathF.Min(t1, best);
            // Walk the cells the ray crosses, nearest first, and stop once a hit is nearer than the next cell.
            float cell = _grid.CellSize;
            var p = origin + dir * t0;
            int x = _grid.CellOf(p.X), y = _grid.CellOf(p.Y), z = _grid.CellOf(p.Z);
            int sx = dir.X > 0 ? 1 : -1, sy = dir.Y > 0 ? 1 : -1, sz = dir.Z > 0 ? 1 : -1;
            float nx = Boundary(origin.X, dir.X, x, sx, cell), ny = Boundary(origin.Y, dir.Y, y, sy, cell), nz = Boundary(origin.Z, dir.Z, z, sz, cell);
            float dx = Delta(dir.X, cell), dy = Delta(dir.Y, cell), dz = Delta(dir.Z, cell);
            for (int guard = 0; guard < 100_000; guard++)
            {
                for (int e = _grid.First(x, y, z); e >= 0; e = _grid.Next(e))
                    TestRay(_shapes[_grid.ShapeAt(e)], origin, dir, layerMask, hitZones, stamp, ref best, ref bestShape, ref bestNormal);
                float exit = MathF.Min(nx, MathF.Min(ny, nz));
                if (exit >= MathF.Min(best, t1)) break;
                if (nx <= ny && nx <= nz) { x += sx; nx += dx; }
                else if (ny <= nz) { y += sy; ny += dy; }
                else { z += sz; nz += dz; }
            }
        }
        if (bestShape == null) return false;
        hit = new RayHit(bestShape, origin + dir * best, bestNormal, best);
        return true;
    }

    /// <summary>
    /// The first shape a ball of <paramref name="radius"/> moving from <paramref name="origin"/> along
    /// <paramref name="direction"/> touches within <paramref name="maxDistance"/>; the hit's point is on that shape
    /// and its distance is how far the ball's centre travelled.
    /// </summary>
    public static bool CastSphere(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, bool hitZones = false)
    {
        hit = default;
        if (!Unit(direction, out var dir) || !(maxDistance >= 0) || !(radius >= 0) || !float.IsFinite(radius) || !Finite(origin)) return false;
        if (_stale) SyncTransforms();
        float reach = float.IsPositiveInfinity(maxDistance) ? ReachOfWorld(origin) : maxDistance;
        var end = origin + dir * reach;
        var r = new Vector3(radius);
        int count = Gather(Vector3.Min(origin, end) - r, Vector3.Max(origin, end) + r, layerMask, hitZones);
        float best = maxDistance;
        BodyShape? bestShape = null;
        Vector3 bestPoint = default, bestNormal = default;
        for (int i = 0; i < count; i++)
        {
            var shape = _shapes[_candidates[i]];
            var ball = ShapePose.Rounded(origin, origin, radius);
            if (ShapeMath.Separation(ball, shape._pose, out _, out _) <= 0) continue;
            // Advance by the gap, which never passes the surface of a convex shape.
            float t = 0;
            for (int step = 0; step < 64 && t <= best; step++)
            {
                var c = origin + dir * t;
                ball = ShapePose.Rounded(c, c, radius);
                float gap = ShapeMath.Separation(ball, shape._pose, out var n, out var point);
                if (gap <= 1e-5f)
                {
                    if (t < best || bestShape == null) { best = t; bestShape = shape; bestPoint = point; bestNormal = n; }
                    break;
                }
                t += gap;
            }
        }
        if (bestShape == null) return false;
        hit = new RayHit(bestShape, bestPoint, bestNormal, best);
        return true;
    }

    /// <summary>Fills <paramref name="results"/> with the shapes that overlap or touch a ball; returns how many (at most its length).</summary>
    public static int OverlapSphere(Vector3 center, float radius, BodyShape[] results, int layerMask = -1, bool hitZones = false) =>
        Overlap(ShapePose.Rounded(center, center, MathF.Max(0, radius)), results, layerMask, hitZones);

    /// <summary>Fills <paramref name="results"/> with the shapes that overlap or touch a box of half extents <paramref name="halfSize"/>.</summary>
    public static int OverlapBox(Vector3 center, Vector3 halfSize, Quaternion rotation, BodyShape[] results, int layerMask = -1, bool hitZones = false) =>
        Overlap(ShapePose.Box(center, Quaternion.Normalize(rotation), Vector3.Abs(halfSize)), results, layerMask, hitZones);

    /// <summary>Fills <paramref name="results"/> with the shapes that overlap or touch a capsule whose segment runs from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static int OverlapCapsule(Vector3 a, Vector3 b, float radius, BodyShape[] results, int layerMask = -1, bool hitZones = false) =>
        Overlap(ShapePose.Rounded(a, b, MathF.Max(0, radius)), results, layerMask, hitZones);

    /// <summary>The shapes that overlap or touch a ball, in a new array (for scripts; code that runs every frame passes its own).</summary>
    public static BodyShape[] FindInSphere(Vector3 center, float radius, int layerMask = -1, bool hitZones = false)
    {
        var buffer = new BodyShape[Math.Max(1, _shapeCount)];
        int n = OverlapSphere(center, radius, buffer, layerMask, hitZones);
        return buffer[..n];
    }

    private static int Overlap(ShapePose query, BodyShape[] results, int layerMask, bool hitZones)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Finite(query.Min) || !Finite(query.Max)) return 0;
        if (_stale) SyncTransforms();
        int count = Gather(query.Min, query.Max, layerMask, hitZones), found = 0;
        for (int i = 0; i < count && found < results.Length; i++)
        {
            var shape = _shapes[_candidates[i]];
            if (ShapeMath.Separation(query, shape._pose, out _, out _) <= 0) results[found++] = shape;
        }
        return found;
    }

    /// <summary>Indices of the shapes on the mask whose bounds meet min..max, in world order, into <see cref="_candidates"/>.</summary>
    internal static int Gather(Vector3 min, Vector3 max, int layerMask, bool hitZones)
    {
        if (_stale) SyncTransforms();
        int stamp = ++_stamp, count = 0;
        _grid.Cells(min, max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > MaxQueryCells)
        {
            for (int i = 0; i < _shapeCount; i++) Consider(i, min, max, layerMask, hitZones, stamp, ref count);
            return count;
        }
        for (int k = 0; k < _grid.OversizeCount; k++) Consider(_grid.Oversize(k), min, max, layerMask, hitZones, stamp, ref count);
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
            for (int e = _grid.First(x, y, z); e >= 0; e = _grid.Next(e))
                Consider(_grid.ShapeAt(e), min, max, layerMask, hitZones, stamp, ref count);
        // Cells hand shapes out in grid order; sort back into world order so results do not depend on the cell size.
        Array.Sort(_candidates, 0, count);
        return count;
    }

    internal static BodyShape ShapeAtCandidate(int i) => _shapes[_candidates[i]];

    private static void Consider(int index, Vector3 min, Vector3 max, int layerMask, bool hitZones, int stamp, ref int count)
    {
        var shape = _shapes[index];
        if (shape._stamp == stamp) return;
        shape._stamp = stamp;
        if (!Accepts(shape, layerMask, hitZones)) return;
        ref readonly var p = ref shape._pose;
        if (p.Min.X > max.X || p.Max.X < min.X || p.Min.Y > max.Y || p.Max.Y < min.Y || p.Min.Z > max.Z || p.Max.Z < min.Z) return;
        if (count == _candidates.Length) Array.Resize(ref _candidates, _candidates.Length * 2);
        _candidates[count++] = index;
    }

    private static bool Accepts(BodyShape shape, int layerMask, bool hitZones) =>
        (hitZones || !shape.IsZone) && (layerMask & (1 << (shape.Node.Layer & 31))) != 0;

    private static void TestRay(BodyShape shape, Vector3 origin, Vector3 dir, int layerMask, bool hitZones, int stamp,
        ref float best, ref BodyShape? bestShape, ref Vector3 bestNormal)
    {
        if (shape._stamp == stamp) return;
        shape._stamp = stamp;
        if (!Accepts(shape, layerMask, hitZones)) return;
        if (ShapeMath.Ray(origin, dir, shape._pose, out float t, out var n) && (t < best || (t == best && bestShape == null)))
        {
            best = t;
            bestShape = shape;
            bestNormal = n;
        }
    }

    private static bool Unit(Vector3 v, out Vector3 unit)
    {
        float len = v.Length();
        unit = len > 1e-9f && float.IsFinite(len) ? v / len : default;
        return len > 1e-9f && float.IsFinite(len);
    }

    private static float ReachOfWorld(Vector3 origin)
    {
        var min = _grid.GridMin;
        var max = _grid.GridMax;
        for (int k = 0; k < _grid.OversizeCount; k++)
        {
            ref readonly var p = ref _shapes[_grid.Oversize(k)]._pose;
            min = Vector3.Min(min, p.Min);
            max = Vector3.Max(max, p.Max);
        }
        if (!float.IsFinite(min.X)) return 0;
        return Vector3.Distance(Vector3.Clamp(origin, min, max), origin) + Vector3.Distance(min, max);
    }

    private static bool ClipToBounds(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        t0 = 0;
        t1 = float.PositiveInfinity;
        if (!float.IsFinite(min.X)) return false;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < min[i] || o[i] > max[i]) return false;
                continue;
            }
            float a = (min[i] - o[i]) / d[i], b = (max[i] - o[i]) / d[i];
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    private static float Boundary(float o, float d, int cell, int step, float size)
    {
        if (MathF.Abs(d) < 1e-12f) return float.PositiveInfinity;
        float edge = (cell + (step > 0 ? 1 : 0)) * size;
        return (edge - o) / d;
    }

    private static float Delta(float d, float size) => MathF.Abs(d) < 1e-12f ? float.PositiveInfinity : size / MathF.Abs(d);
}
