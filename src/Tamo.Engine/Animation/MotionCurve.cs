namespace Tamo.Engine;

/// <summary>
/// One animated value of a clip: a node below the animated one (by path, "" for the node itself), a property of it
/// ("position.x", "rotation.z" in degrees, "scale.y", "active", "color.a", or "Type.member" for a float member of a
/// component), and keys sampled linearly between them ("active" holds each key until the next).
/// </summary>
public sealed class MotionCurve
{
    readonly float[] _times;
    readonly float[] _values;

    /// <summary>Makes a curve; keys must be in ascending time and there must be at least one.</summary>
    public MotionCurve(string path, string property, float[] times, float[] values)
    {
        if (times.Length == 0 || times.Length != values.Length)
            throw new ArgumentException($"curve '{path}:{property}' needs as many values as times, at least one");
        for (int i = 0; i < times.Length; i++)
            if (!float.IsFinite(times[i]) || !float.IsFinite(values[i]))
                throw new ArgumentException($"curve '{path}:{property}': key {i} is not a finite number");
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1])
                throw new ArgumentException($"curve '{path}:{property}': key times must not go back ({times[i - 1]} then {times[i]})");
        Path = path;
        Property = property;
        _times = times;
        _values = values;
        Stepped = property == "active";
    }

    /// <summary>The animated node's path below the animator's node; empty for that node.</summary>
    public string Path { get; }

    /// <summary>The animated property.</summary>
    public string Property { get; }

    /// <summary>Whether the value jumps at each key instead of moving linearly between them.</summary>
    public bool Stepped { get; }

    /// <summary>Number of keys.</summary>
    public int KeyCount => _times.Length;

    /// <summary>Time of the last key.</summary>
    public float EndTime => _times[^1];

    /// <summary>The value at a clip time; before the first key the first value, after the last the last.</summary>
    public float Evaluate(float time)
    {
        var t = _times;
        if (time <= t[0]) return _values[0];
        int last = t.Length - 1;
        if (time >= t[last]) return _values[last];
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (t[mid] <= time) lo = mid; else hi = mid;
        }
        if (Stepped) return _values[lo];
        float span = t[hi] - t[lo];
        float f = span <= 0 ? 1f : (time - t[lo]) / span;
        return _values[lo] + (_values[hi] - _values[lo]) * f;
    }
}
