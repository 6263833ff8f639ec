/*
 * Measures signed gaps between placed spheres, capsules and boxes, and finds where a ray first
 * enters one, using only the arguments. Separation treats spheres and capsules alike, as a segment
 * with a radius, so three pair routines cover the combinations; it swaps a box-first pair and
 * turns the result back. Ray chooses a routine by shape kind. In PhysicsWorld, overlap queries
 * accept a gap of zero or less and sphere casts advance by the gap, so a gap reported too large
 * would let a cast skip a surface.
 */
using System.Numerics;

namespace Tamo.Engine;

/// <summary>Closest points, separations and ray hits of placed shapes. Normals point from the second shape towards the first.</summary>
internal static class ShapeMath
{
    private const float Tiny = 1e-12f;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A sphere query is built with both ends equal, so this case is ordinary; dividing by a
        // zero length would give NaN.
        if (len2 < Tiny) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The closest pair of points of segments p1..q1 and p2..q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a < Tiny && e < Tiny) { c1 = p1; c2 = p2; return; }
        if (a < Tiny) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e < Tiny) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // The denominator is a·e·sin² of the angle between the segments, so it vanishes
                // when they are parallel. Many pairs are then equally close, and s = 0 picks one
                // for t to be worked out from.
                s = denom > Tiny ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // Clamping t moves the second point, so s has to be solved again for that end. For
                // (0,0,0)..(4,0,0) against (6,1,0)..(6,5,0), s clamps from 1.5 to 1, t comes out
                // as -0.25 and becomes 0, and the pair is (4,0,0) and (6,1,0).
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vector3 ClosestOnBox(Vector3 p, in ShapePose box)
    {
        // The conjugate undoes the rotation only for a unit quaternion. In the box's own frame the
        // closest point is a plain clamp, and a point already inside comes back unchanged.
        var inv = Quaternion.Conjugate(box.Rotation);
        var local = Vector3.Transform(p - box.Center, inv);
        local = Vector3.Clamp(local, -box.Half, box.Half);
        return box.Center + Vector3.Transform(local, box.Rotation);
    }

    /// <summary>
    /// The signed gap between two shapes (negative when they overlap, by the depth), the normal pointing from
    /// <paramref name="b"/> towards <paramref name="a"/>, and a point on <paramref name="b"/>'s surface where they meet.
    /// </summary>
    public static float Separation(in ShapePose a, in ShapePose b, out Vector3 normal, out Vector3 point)
    {
        if (!a.IsBox && !b.IsBox) return RoundedRounded(a, b, out normal, out point);
        if (!a.IsBox) return RoundedBox(a, b, out normal, out point);
        if (!b.IsBox)
        {
            float s = RoundedBox(b, a, out normal, out point);
            // The point is on a's surface; move it across the gap onto b's.
            point += normal * s;
            // Flip only after the move above, which needs the box-to-rounded direction. With a box
            // face at x = 1 and a ball of radius 0.5 centred at x = 3, the gap is 1.5, the point
            // moves to x = 2.5 and the normal becomes -X.
            normal = -normal;
            return s;
        }
        return BoxBox(a, b, out normal, out point);
    }

    private static float RoundedRounded(in ShapePose a, in ShapePose b, out Vector3 normal, out Vector3 point)
    {
        ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var ca, out var cb);
        var d = ca - cb;
        float len = d.Length();
        // Crossing centre lines leave no direction to normalise, so the shapes' centres supply
        // one.
        normal = len > 1e-6f ? d / len : FallbackNormal(a.Center - b.Center);
        point = cb + normal * b.Radius;
        return len - a.Radius - b.Radius;
    }

    private static float RoundedBox(in ShapePose a, in ShapePose box, out Vector3 normal, out Vector3 point)
    {
        // Alternating closest points converges on a segment against a convex box.
        var s = ClosestOnSegment(box.Center, a.A, a.B);
        // A sphere skips the loop because its segment is a single point.
        for (int i = 0; i < 4 && a.Kind == ShapeKind.Capsule; i++) s = ClosestOnSegment(ClosestOnBox(s, box), a.A, a.B);
        var inv = Quaternion.Conjugate(box.Rotation);
        var local = Vector3.Transform(s - box.Center, inv);
        // Distance to the nearer face on each axis; a negative component means the point lies
        // outside that pair of faces.
        var pen = box.Half - Vector3.Abs(local);
        if (pen.X >= 0 && pen.Y >= 0 && pen.Z >= 0)
        {
            // The segment's point is inside: leave through the nearest face.
            Vector3 axis; float depth;
            // A zero sign counts as +1, or a point on the middle plane would get a zero normal.
            // With half extents of 1, local (0.7, 0.2, 0) and radius 0.5, pen is (0.3, 0.8, 1), so
            // the exit is +X and the result is -0.8.
            if (pen.X <= pen.Y && pen.X <= pen.Z) { axis = new Vector3(MathF.Sign(local.X) is 0 ? 1 : MathF.Sign(local.X), 0, 0); depth = pen.X; }
            else if (pen.Y <= pen.Z) { axis = new Vector3(0, MathF.Sign(local.Y) is 0 ? 1 : MathF.Sign(local.Y), 0); depth = pen.Y; }
            else { axis = new Vector3(0, 0, MathF.Sign(local.Z) is 0 ? 1 : MathF.Sign(local.Z)); depth = pen.Z; }
            normal = Vector3.Transform(axis, box.Rotation);
            point = s + normal * depth;
            return -depth - a.Radius;
        }
        var q = ClosestOnBox(s, box);
        var d = s - q;
        float len = d.Length();
        normal = len > 1e-6f ? d / len : FallbackNormal(a.Center - box.Center);
        point = q;
        return len - a.Radius;
    }

    private static float BoxBox(in ShapePose a, in ShapePose b, out Vector3 normal, out Vector3 point)
    {
        Span<Vector3> axesA = [Vector3.Transform(Vector3.UnitX, a.Rotation), Vector3.Transform(Vector3.UnitY, a.Rotation), Vector3.Transform(Vector3.UnitZ, a.Rotation)];
        Span<Vector3> axesB = [Vector3.Transform(Vector3.UnitX, b.Rotation), Vector3.Transform(Vector3.UnitY, b.Rotation), Vector3.Transform(Vector3.UnitZ, b.Rotation)];
        var between = a.Center - b.Center;
        float best = float.NegativeInfinity;
        var bestAxis = Vector3.UnitY;
        // Separating axis test: three face axes of a, three of b, then the nine cross products of
        // their edges. Index 10, for instance, crosses Y of a with Y of b.
        for (int i = 0; i < 15; i++)
        {
            Vector3 axis = i < 3 ? axesA[i] : i < 6 ? axesB[i - 3] : Vector3.Cross(axesA[(i - 6) / 3], axesB[(i - 6) % 3]);
            float len = axis.Length();
            // Parallel edges have a near-zero cross product, which cannot be normalised.
            if (len < 1e-5f) continue;
            axis /= len;
            float ra = a.Half.X * MathF.Abs(Vector3.Dot(axesA[0], axis)) + a.Half.Y * MathF.Abs(Vector3.Dot(axesA[1], axis)) + a.Half.Z * MathF.Abs(Vector3.Dot(axesA[2], axis));
            float rb = b.Half.X * MathF.Abs(Vector3.Dot(axesB[0], axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(axesB[1], axis)) + b.Half.Z * MathF.Abs(Vector3.Dot(axesB[2], axis));
            float dist = Vector3.Dot(between, axis);
            float gap = MathF.Abs(dist) - ra - rb;
            // Edge axes win only clearly, so resting faces keep their face normal.
            if (i >= 6) gap -= 1e-4f;
            // The largest gap is the least overlap when all are negative. Aligned boxes of half
            // extent 1 with centres 1.5 apart along X give -0.5 on X and -2 on Y, so X wins. The
            // sign turns the axis from b towards a.
            if (gap > best) { best = gap; bestAxis = dist < 0 ? -axis : axis; }
        }
        normal = bestAxis;
        point = ClosestOnBox(a.Center, b);
        return best;
    }

    private static Vector3 FallbackNormal(Vector3 between)
    {
        float len = between.Length();
        return len > 1e-6f ? between / len : Vector3.UnitY;
    }

    /// <summary>
    /// Where a ray from <paramref name="origin"/> along the unit <paramref name="direction"/> first enters the shape.
    /// A ray that starts inside the shape does not hit it.
    /// </summary>
    public static bool Ray(Vector3 origin, Vector3 direction, in ShapePose shape, out float distance, out Vector3 normal)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Box: return RayBox(origin, direction, shape, out distance, out normal);
            case ShapeKind.Sphere: return RaySphere(origin, direction, shape.A, shape.Radius, out distance, out normal);
            default: return RayCapsule(origin, direction, shape, out distance, out normal);
        }
    }

    private static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 center, float radius, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var m = origin - center;
        float c = m.LengthSquared() - radius * radius;
        // Starting exactly on the surface also counts as inside.
        if (c <= 0) return false;
        float b = Vector3.Dot(m, dir);
        if (b > 0) return false;
        float disc = b * b - c;
        if (disc < 0) return false;
        // The smaller root is the entry point, and the formula relies on a unit direction. From
        // (-5,0,0) along +X at a unit ball on the origin, c = 24, b = -5 and disc = 1, so the
        // distance is 4.
        distance = -b - MathF.Sqrt(disc);
        normal = Vector3.Normalize(origin + dir * distance - center);
        return true;
    }

    private static bool RayCapsule(Vector3 origin, Vector3 dir, in ShapePose cap, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        float r = cap.Radius;
        // Tested against the whole capsule first, because a start between the end balls is outside
        // both and would otherwise hit one from within.
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(origin, cap.A, cap.B)) <= r * r) return false;
        var axis = cap.B - cap.A;
        float length = axis.Length();
        var u = axis / length;
        float best = float.PositiveInfinity;
        var m = origin - cap.A;
        // Removing the parts along the axis reduces the side wall to a circle in two dimensions.
        var dp = dir - u * Vector3.Dot(dir, u);
        var mp = m - u * Vector3.Dot(m, u);
        float qa = dp.LengthSquared();
        // False for a ray parallel to the axis, and also when A equals B, where u is NaN; the end
        // balls then decide alone.
        if (qa > Tiny)
        {
            float qb = Vector3.Dot(dp, mp), qc = mp.LengthSquared() - r * r;
            float disc = qb * qb - qa * qc;
            if (disc >= 0)
            {
                float t = (-qb - MathF.Sqrt(disc)) / qa;
                float s = Vector3.Dot(m + dir * t, u);
                if (t >= 0 && s >= 0 && s <= length)
                {
                    best = t;
                    normal = Vector3.Normalize(origin + dir * t - (cap.A + u * s));
                }
            }
        }
        // The end balls cover what the wall test rejects beyond the segment, and the nearest entry
        // wins. With no hit, distance is left infinite, so read it only when the result is true.
        if (RaySphere(origin, dir, cap.A, r, out float ta, out var na) && ta < best) { best = ta; normal = na; }
        if (RaySphere(origin, dir, cap.B, r, out float tb, out var nb) && tb < best) { best = tb; normal = nb; }
        distance = best;
        return best < float.PositiveInfinity;
    }

    private static bool RayBox(Vector3 origin, Vector3 dir, in ShapePose box, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var inv = Quaternion.Conjugate(box.Rotation);
        var o = Vector3.Transform(origin - box.Center, inv);
        var d = Vector3.Transform(dir, inv);
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        bool inside = true;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], h = box.Half[i];
            // Strict inside test: an origin on a face is not inside, so a ray heading inwards from
            // there hits at distance 0.
            if (MathF.Abs(oi) >= h) inside = false;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (MathF.Abs(oi) > h) return false;
                continue;
            }
            float t1 = (-h - oi) / di, t2 = (h - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The ray is in the box once it has entered all three slabs, so the latest entry gives
            // both distance and face. With half extents of 1, from (-3,-2,0) along (0.8,0.6,0), X
            // is entered at 2.5 and Y at about 1.67, so the hit is on the -X face.
            if (t1 > tMin) { tMin = t1; axis = i; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (inside || axis < 0 || tMin < 0) return false;
        var n = Vector3.Zero;
        n[axis] = d[axis] > 0 ? -1 : 1;
        distance = tMin;
        normal = Vector3.Transform(n, box.Rotation);
        return true;
    }
}
