using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// A line through points, straight or smooth, open or closed, measured so that progress along it is progress in
/// distance (a tween along it moves at an even speed). A smooth path's tangent at a point comes from its neighbours,
/// or from the point's handle when one is given: the handle is the offset of the point's outgoing control point.
/// </summary>
public sealed class TweenPath
{
    private const int SamplesPerSegment = 16;
    private Vector3[] _points = [];
    private Vector3[] _tangents = [];
    private float[] _lengths = []; // cumulative arc length at each sample
    private int _segments;

    /// <summary>A path through <paramref name="points"/> (at least two).</summary>
    public TweenPath(IReadOnlyList<Vector3> points, PathKind kind = PathKind.Smooth, bool closed = false, IReadOnlyList<Vector3>? handles = null)
    {
        Kind = kind;
        Closed = closed;
        Build(points, handles);
    }

    /// <summary>Straight or smooth.</summary>
    public PathKind Kind { get; }
    /// <summary>Whether the path comes back to its first point.</summary>
    public bool Closed { get; }
    /// <summary>The length of the whole path.</summary>
    public float Length => _lengths.Length > 0 ? _lengths[^1] : 0f;
    /// <summary>How many points it goes through.</summary>
    public int PointCount => _points.Length;

    /// <summary>Point <paramref name="i"/> of the path.</summary>
    public Vector3 GetPoint(int i) => _points[i];

    private void Build(IReadOnlyList<Vector3> points, IReadOnlyList<Vector3>? handles)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2) throw new ArgumentException("a path needs at least two points", nameof(points));
        _points = [.. points];
        int n = _points.Length;
        _segments = Closed ? n : n - 1;
        _tangents = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 h = handles != null && i < handles.Count ? handles[i] : Vector3.Zero;
            if (h != Vector3.Zero) { _tangents[i] = 3f * h; continue; }
            Vector3 prev = i > 0 ? _points[i - 1] : Closed ? _points[n - 1] : _points[0];
            Vector3 next = i < n - 1 ? _points[i + 1] : Closed ? _points[0] : _points[n - 1];
            _tangents[i] = (i == 0 || i == n - 1) && !Closed ? next - prev : (next - prev) * 0.5f;
        }
        _lengths = new float[_segments * SamplesPerSegment + 1];
        Vector3 last = _points[0];
        for (int s = 1; s < _lengths.Length; s++)
        {
            Vector3 p = OnSegment((s - 1) / SamplesPerSegment, (s - 1) % SamplesPerSegment / (float)SamplesPerSegment + 1f / SamplesPerSegment);
            _lengths[s] = _lengths[s - 1] + Vector3.Distance(last, p);
            last = p;
        }
    }

    private Vector3 OnSegment(int segment, float s)
    {
        int n = _points.Length;
        int a = segment % n, b = (segment + 1) % n;
        Vector3 p0 = _points[a], p1 = _points[b];
        if (Kind == PathKind.Linear) return Vector3.Lerp(p0, p1, s);
        float s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * p0 + (s3 - 2f * s2 + s) * _tangents[a] + (-2f * s3 + 3f * s2) * p1 + (s3 - s2) * _tangents[b];
    }

    /// <summary>The point at <paramref name="progress"/> of the path's length (0..1; a closed path wraps around).</summary>
    public Vector3 Evaluate(float progress)
    {
        if (Closed) progress -= MathF.Floor(progress);
        else progress = Math.Clamp(progress, 0f, 1f);
        float target = progress * Length;
        if (target <= 0f) return _points[0];
        if (target >= Length) return Closed ? _points[0] : _points[^1];
        int lo = 0, hi = _lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] < target) lo = mid;
            else hi = mid;
        }
        float span = _lengths[hi] - _lengths[lo];
        float f = span > 0f ? (target - _lengths[lo]) / span : 0f;
        float s = (lo % SamplesPerSegment + f) / SamplesPerSegment;
        return OnSegment(lo / SamplesPerSegment, s);
    }

    /// <summary>The progress (0..1) at which the path passes its point <paramref name="i"/>.</summary>
    public float ProgressAtPoint(int i)
    {
        if (i <= 0) return 0f;
        if (i >= _points.Length) return 1f;
        return Length > 0f ? _lengths[i * SamplesPerSegment] / Length : 0f;
    }
}
