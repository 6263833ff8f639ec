namespace Tamo.Engine;

/// <summary>One key of an <see cref="EaseCurve"/>: a value at a time, with the slopes going in and coming out.</summary>
[Serializable]
public struct CurveKey
{
    /// <summary>Where the key is (0..1 for an ease curve).</summary>
    public float Time;
    /// <summary>The curve's value there.</summary>
    public float Value;
    /// <summary>Slope arriving at the key.</summary>
    public float InTangent;
    /// <summary>Slope leaving the key.</summary>
    public float OutTangent;

    /// <summary>A key with its slopes.</summary>
    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}
