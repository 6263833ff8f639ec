namespace Tamo.Engine;

/// <summary>One point of a <see cref="ParticleGradient"/>: a colour at a time of 0..1.</summary>
[Serializable]
public struct ParticleColorKey
{
    /// <summary>Where on the gradient, 0..1.</summary>
    public float Time;

    /// <summary>The colour there (alpha included).</summary>
    public Color Color;

    /// <summary>A key at a time with a colour.</summary>
    public ParticleColorKey(float time, Color color)
    {
        Time = time;
        Color = color;
    }
}

/// <summary>Colours over 0..1, blended straight between keys and held before the first and after the last; white without keys.</summary>
[Serializable]
public sealed class ParticleGradient
{
    /// <summary>The keys in time order.</summary>
    public List<ParticleColorKey> Keys = [];

    /// <summary>An empty gradient (white everywhere).</summary>
    public ParticleGradient() { }

    /// <summary>A gradient through the given (time, colour) keys, in any order.</summary>
    public ParticleGradient(params (float Time, Color Color)[] keys)
    {
        foreach (var (t, c) in keys) Add(t, c);
    }

    /// <summary>Adds a key, keeping time order; the time is clamped to 0..1.</summary>
    public void Add(float time, Color color)
    {
        if (!float.IsFinite(time)) throw new ArgumentException("gradient keys need a finite time");
        time = Math.Clamp(time, 0f, 1f);
        int i = Keys.Count;
        while (i > 0 && Keys[i - 1].Time > time) i--;
        Keys.Insert(i, new ParticleColorKey(time, color));
    }

    /// <summary>The colour at <paramref name="t"/> (0..1).</summary>
    public Color Evaluate(float t)
    {
        var keys = Keys;
        int n = keys.Count;
        if (n == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < n; i++)
        {
            var b = keys[i];
            if (t > b.Time) continue;
            var a = keys[i - 1];
            float span = b.Time - a.Time;
            return span <= 0f ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Time) / span);
        }
        return keys[n - 1].Color;
    }
}
