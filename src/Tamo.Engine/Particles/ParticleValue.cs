namespace Tamo.Engine;

/// <summary>How a <see cref="ParticleValue"/> or <see cref="ParticleColor"/> picks its value.</summary>
public enum ParticleValueMode
{
    /// <summary>Always the same value (<c>Min</c>).</summary>
    Constant = 0,

    /// <summary>A random value between <c>Min</c> and <c>Max</c>, drawn once per particle.</summary>
    Range = 1,

    /// <summary>Read from a curve (or gradient) at the emitter's time through its duration.</summary>
    Curve = 2,
}

/// <summary>A number a particle starts with: a constant, a random range or a curve over the emitter's duration.</summary>
[Serializable]
public sealed class ParticleValue
{
    /// <summary>How the value is picked.</summary>
    public ParticleValueMode Mode;

    /// <summary>The constant, or the low end of the range.</summary>
    public float Min;

    /// <summary>The high end of the range.</summary>
    public float Max;

    /// <summary>The curve read in <see cref="ParticleValueMode.Curve"/> mode (none reads 1).</summary>
    public ParticleCurve? Curve;

    /// <summary>Zero.</summary>
    public ParticleValue() { }

    /// <summary>A constant.</summary>
    public ParticleValue(float constant)
    {
        Min = Max = constant;
    }

    /// <summary>A constant.</summary>
    public static ParticleValue Constant(float value) => new(value);

    /// <summary>A random value in min..max per particle.</summary>
    public static ParticleValue Range(float min, float max) => new() { Mode = ParticleValueMode.Range, Min = min, Max = max };

    /// <summary>A curve over the emitter's duration.</summary>
    public static ParticleValue FromCurve(ParticleCurve curve) => new() { Mode = ParticleValueMode.Curve, Curve = curve };

    /// <summary>The value at emitter time <paramref name="t"/> (0..1) with a random draw <paramref name="random"/> (0..1).</summary>
    public float Evaluate(float t, float random) => Mode switch
    {
        ParticleValueMode.Range => Min + (Max - Min) * random,
        ParticleValueMode.Curve => Curve?.Evaluate(t) ?? 1f,
        _ => Min,
    };
}

/// <summary>A colour a particle starts with: a constant, a random blend between two colours, or a gradient over the emitter's duration.</summary>
[Serializable]
public sealed class ParticleColor
{
    /// <summary>How the colour is picked.</summary>
    public ParticleValueMode Mode;

    /// <summary>The constant, or one end of the range.</summary>
    public Color Min = Color.White;

    /// <summary>The other end of the range.</summary>
    public Color Max = Color.White;

    /// <summary>The gradient read in <see cref="ParticleValueMode.Curve"/> mode.</summary>
    public ParticleGradient? Gradient;

    /// <summary>White.</summary>
    public ParticleColor() { }

    /// <summary>A constant colour.</summary>
    public ParticleColor(Color constant)
    {
        Min = Max = constant;
    }

    /// <summary>A random blend of two colours per particle.</summary>
    public static ParticleColor Range(Color a, Color b) => new() { Mode = ParticleValueMode.Range, Min = a, Max = b };

    /// <summary>A gradient over the emitter's duration.</summary>
    public static ParticleColor FromGradient(ParticleGradient gradient) => new() { Mode = ParticleValueMode.Curve, Gradient = gradient };

    /// <summary>The colour at emitter time <paramref name="t"/> (0..1) with a random draw (0..1).</summary>
    public Color Evaluate(float t, float random) => Mode switch
    {
        ParticleValueMode.Range => Color.Lerp(Min, Max, random),
        ParticleValueMode.Curve => Gradient?.Evaluate(t) ?? Color.White,
        _ => Min,
    };
}
