namespace Tamo.Engine;

/// <summary>
/// An authored curve of keys with tangents (cubic Hermite between keys, flat outside them), used as a tween's ease.
/// Storable in tree files as a list of keys.
/// </summary>
[Serializable]
public sealed class EaseCurve
{
    /// <summary>The keys; kept sorted by time by the members that add them. Set directly, call <see cref="Sort"/>.</summary>
    public List<CurveKey> Keys = [];

    /// <summary>An empty curve (linear until keys are added).</summary>
    public EaseCurve() { }

    /// <summary>A curve of these keys.</summary>
    public EaseCurve(params CurveKey[] keys)
    {
        Keys.AddRange(keys);
        Sort();
    }

    /// <summary>The curve from 0 to 1 with zero slopes at both ends (slow start and end).</summary>
    public static EaseCurve EaseInOut() => new(new CurveKey(0f, 0f), new CurveKey(1f, 1f));

    /// <summary>The straight line from (0, 0) to (1, 1).</summary>
    public static EaseCurve Straight() => new(new CurveKey(0f, 0f, 1f, 1f), new CurveKey(1f, 1f, 1f, 1f));

    /// <summary>Adds a key and keeps the keys in time order.</summary>
    public void AddKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Keys.Add(new CurveKey(time, value, inTangent, outTangent));
        Sort();
    }

    /// <summary>Puts the keys in time order.</summary>
    public void Sort() => Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));

    /// <summary>The curve's value at <paramref name="time"/>; no keys: the time itself.</summary>
    public float Evaluate(float time)
    {
        int n = Keys.Count;
        if (n == 0) return time;
        var first = Keys[0];
        if (n == 1 || time <= first.Time) return first.Value;
        var last = Keys[n - 1];
        if (time >= last.Time) return last.Value;
        int hi = 1;
        while (Keys[hi].Time < time) hi++;
        var a = Keys[hi - 1];
        var b = Keys[hi];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float s = (time - a.Time) / span;
        float s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.Value + (s3 - 2f * s2 + s) * span * a.OutTangent
             + (-2f * s3 + 3f * s2) * b.Value + (s3 - s2) * span * b.InTangent;
    }
}
