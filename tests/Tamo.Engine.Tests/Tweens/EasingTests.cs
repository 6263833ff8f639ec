/*
 * Checks the easing functions, their lookup by name and the keyed curve. ClosedForms pairs sample
 * times with values computed here in double precision, and one theory compares Easing.Evaluate
 * with them. A second theory takes its cases from the enum itself and checks the ends, the
 * midpoint and the name lookup. The curve test works out its expected values from the Hermite
 * formula.
 */
using Tamo.Engine;

namespace Tamo.Engine.Tests.Tweening;

public sealed class EasingTests
{
    private const double S = 1.70158;

    // Each ease at sample points against its closed form, written independently in double precision.
    public static TheoryData<Ease, double, double> ClosedForms()
    {
        var data = new TheoryData<Ease, double, double>();
        // Computes the expected value while the data is built, so a failing case shows plain
        // numbers and not a lambda.
        void Add(Ease e, Func<double, double> f, params double[] ts)
        {
            foreach (var t in ts) data.Add(e, t, f(t));
        }
        // The ends are left out because some closed forms miss them: InExpo at 0 gives 2^-10,
        // about 0.001, where the ends test wants 0 to five places. 0.5 falls in the upper branch
        // of the two-part formulas, as they test t < 0.5.
        double[] pts = [0.1, 0.25, 0.5, 0.7, 0.9];
        Add(Ease.Linear, t => t, pts);
        Add(Ease.InSine, t => 1 - Math.Cos(t * Math.PI / 2), pts);
        Add(Ease.OutSine, t => Math.Sin(t * Math.PI / 2), pts);
        Add(Ease.InOutSine, t => -(Math.Cos(Math.PI * t) - 1) / 2, pts);
        Add(Ease.InQuad, t => t * t, pts);
        Add(Ease.OutQuad, t => 1 - (1 - t) * (1 - t), pts);
        Add(Ease.InOutQuad, t => t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2, pts);
        Add(Ease.InCubic, t => t * t * t, pts);
        Add(Ease.OutCubic, t => 1 - Math.Pow(1 - t, 3), pts);
        Add(Ease.InOutCubic, t => t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2, pts);
        Add(Ease.InQuart, t => Math.Pow(t, 4), pts);
        Add(Ease.OutQuart, t => 1 - Math.Pow(1 - t, 4), pts);
        Add(Ease.InOutQuart, t => t < 0.5 ? 8 * Math.Pow(t, 4) : 1 - Math.Pow(-2 * t + 2, 4) / 2, pts);
        Add(Ease.InQuint, t => Math.Pow(t, 5), pts);
        Add(Ease.OutQuint, t => 1 - Math.Pow(1 - t, 5), pts);
        Add(Ease.InOutQuint, t => t < 0.5 ? 16 * Math.Pow(t, 5) : 1 - Math.Pow(-2 * t + 2, 5) / 2, pts);
        Add(Ease.InExpo, t => Math.Pow(2, 10 * t - 10), pts);
        Add(Ease.OutExpo, t => 1 - Math.Pow(2, -10 * t), pts);
        Add(Ease.InOutExpo, t => t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2, pts);
        Add(Ease.InCirc, t => 1 - Math.Sqrt(1 - t * t), pts);
        Add(Ease.OutCirc, t => Math.Sqrt(1 - Math.Pow(t - 1, 2)), pts);
        Add(Ease.InOutCirc, t => t < 0.5 ? (1 - Math.Sqrt(1 - Math.Pow(2 * t, 2))) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * t + 2, 2)) + 1) / 2, pts);
        Add(Ease.InBack, t => (S + 1) * t * t * t - S * t * t, pts);
        Add(Ease.OutBack, t => 1 + (S + 1) * Math.Pow(t - 1, 3) + S * Math.Pow(t - 1, 2), pts);
        double s2 = S * 1.525;
        Add(Ease.InOutBack, t => t < 0.5
            ? Math.Pow(2 * t, 2) * ((s2 + 1) * 2 * t - s2) / 2
            : (Math.Pow(2 * t - 2, 2) * ((s2 + 1) * (t * 2 - 2) + s2) + 2) / 2, pts);
        // c4 / 10 equals the 2π/3 written out for InElastic. OutElastic at 0.5 is 2^-5 * sin(4.25
        // * 2π/3) + 1 = 0.03125 * 0.5 + 1 = 1.015625.
        double c4 = 2 * Math.PI / 0.3;
        Add(Ease.OutElastic, t => Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * c4 / 10) + 1, pts);
        Add(Ease.InElastic, t => -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * (2 * Math.PI / 3)), pts);
        Add(Ease.OutBounce, OutBounce, pts);
        Add(Ease.InBounce, t => 1 - OutBounce(1 - t), pts);
        Add(Ease.InOutBounce, t => t < 0.5 ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2, pts);
        Add(Ease.InOutElastic, t => t < 0.5
            ? -Math.Pow(2, 20 * t - 10) * Math.Sin(((1 - 2 * t) - 0.075) * c4) / 2
            : Math.Pow(2, -20 * t + 10) * Math.Sin(((2 * t - 1) - 0.075) * c4) / 2 + 1, pts);
        return data;
    }

    /// <summary>
    /// Also serves InBounce and InOutBounce, which mirror and halve it.
    /// </summary>
    private static double OutBounce(double x)
    {
        const double n1 = 7.5625, d1 = 2.75;
        if (x < 1 / d1) return n1 * x * x;
        // Operands are evaluated left to right, so the second x is already shifted and the product
        // is a square. For 0.5: x becomes -0.04545, and 7.5625 * 0.002066 + 0.75 = 0.765625.
        if (x < 2 / d1) return n1 * (x -= 1.5 / d1) * x + 0.75;
        if (x < 2.5 / d1) return n1 * (x -= 2.25 / d1) * x + 0.9375;
        return n1 * (x -= 2.625 / d1) * x + 0.984375;
    }

    [Theory]
    [MemberData(nameof(ClosedForms))]
    public void Eases_match_their_closed_forms(Ease ease, double t, double expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, (float)t), 4);

    /// <summary>
    /// A member added to Ease is tested here without an edit, while ClosedForms needs its own line
    /// for it.
    /// </summary>
    public static TheoryData<Ease> Named => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(Named))]
    public void Every_ease_starts_at_0_ends_at_1_and_is_found_by_its_name_in_any_case(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.True(Easing.TryParse(ease.ToString().ToLowerInvariant(), out var parsed));
        Assert.Equal(ease, parsed);
        // Only the InOut eases are symmetric about the middle; InQuad, for one, is at 0.25 there.
        if (ease.ToString().StartsWith("InOut")) Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 4);
    }

    /// <summary>
    /// The numeric strings matter because Enum.TryParse accepts numbers, so a bare call to it would
    /// let them through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("3")]
    [InlineData("-1")]
    [InlineData("Wobbly")]
    public void Names_that_are_no_ease_are_refused(string name) => Assert.False(Easing.TryParse(name, out _));

    [Fact]
    public void A_curve_follows_its_keys_and_tangents()
    {
        // The slopes used between two keys are the first key's last argument and the last key's
        // third. At s = 0.5 that gives 0.25 + 0.5 = 0.75.
        var curve = new EaseCurve(new CurveKey(0f, 0f, 0f, 2f), new CurveKey(1f, 1f, 0f, 5f));
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(1f, curve.Evaluate(1f));
        // Hermite with slopes 2 leaving the first key and 0 arriving at the last: h(s) = 2(s^3-2s^2+s) + (-2s^3+3s^2).
        foreach (float s in new[] { 0.2f, 0.5f, 0.8f })
            Assert.Equal(2 * (s * s * s - 2 * s * s + s) + (-2 * s * s * s + 3 * s * s), curve.Evaluate(s), 5);
        // Past the last key its value holds, although that key has an outgoing slope of 5.
        Assert.Equal(1f, curve.Evaluate(3f));
        Assert.Equal(0.5f, EaseCurve.Straight().Evaluate(0.5f), 5);
        // Keys added out of order are kept sorted by time.
        var keys = new EaseCurve();
        keys.AddKey(1f, 4f);
        keys.AddKey(0f, 2f);
        Assert.Equal(0f, keys.Keys[0].Time);
    }
}
