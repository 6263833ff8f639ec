namespace Tamo.Engine;

/// <summary>One point of a <see cref="ParticleCurve"/>: a value at a time of 0..1.</summary>
[Serializable]
public struct ParticleCurveKey
{
    /// <summary>Where on the curve, 0..1 (of a particle's life, or of the emitter's duration).</summary>
    public float Time;

    /// <summary>The value there.</summary>
    public float Value;

    /// <summary>A key at a time with a value.</summary>
    public ParticleCurveKey(float time, float value)
    {
        Time = time;
        Value = value;
    }
}

/// <summary>
/// A value over 0..1 through straight segments between keys, held flat before the first key and after the
/// last. Keys are kept in time order; a curve without keys is 1 everywhere.
/// </summary>
[Serializable]
public sealed class ParticleCurve
{
    /// <summary>The keys in time order (the setters and <see cref="Add"/> keep that order).</summary>
    public List<ParticleCurveKey> Keys = [];

    /// <summary>An empty curve (1 everywhere).</summary>
    public ParticleCurve() { }

    /// <summary>A curve through the given (time, value) keys, in any order.</summary>
    public ParticleCurve(params (float Time, float Value)[] keys)
    {
        foreach (var (t, v) in keys) Add(t, v);
    }

    /// <summary>A straight line from <paramref name="from"/> at 0 to <paramref name="to"/> at 1.</summary>
    public static ParticleCurve Linear(float from, float to) => new((0f, from), (1f, to));

    /// <summary>Adds a key, keeping the keys in time order; the time is clamped to 0..1.</summary>
    public void Add(float time, float value)
    {
        if (!float.IsFinite(time) || !float.IsFinite(value)) throw new ArgumentException("curve keys must be finite numbers");
        time = Math.Clamp(time, 0f, 1f);
        int i = Keys.Count;
        while (i > 0 && Keys[i - 1].Time > time) i--;
        Keys.Insert(i, new ParticleCurveKey(time, value));
    }

    /// <summary>The value at <paramref name="t"/> (0..1).</summary>
    public float Evaluate(float t)
    {
        var keys = Keys;
        int n = keys.Count;
        if (n == 0) return 1f;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < n; i++)
        {
            var b = keys[i];
            if (t > b.Time) continue;
            var a = keys[i - 1];
            float span = b.Time - a.Time;
            return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((t - a.Time) / span);
        }
        return keys[n - 1].Value;
    }
}
