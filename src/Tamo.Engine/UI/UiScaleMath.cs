namespace Tamo.Engine;

/// <summary>Scale factor of a layer that is authored for a reference resolution and shown on another screen.</summary>
public static class UiScaleMath
{
    /// <summary>
    /// Blends the width and height ratios in log space by <paramref name="match"/> (0 follows the width,
    /// 1 the height), so halving one axis and doubling the other at 0.5 keeps the scale at 1.
    /// </summary>
    public static float ScaleFactor(float screenWidth, float screenHeight, float referenceWidth, float referenceHeight, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceWidth <= 0 || referenceHeight <= 0)
            return 1f;
        match = Math.Clamp(match, 0f, 1f);
        float logW = MathF.Log2(screenWidth / referenceWidth);
        float logH = MathF.Log2(screenHeight / referenceHeight);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
