/*
 * Checks the easing functions as plain calls from a progress value to an eased value, with no
 * engine loop or tween running. One table pins the listed curves at sample points with the default
 * shape arguments, and a second one varies overshoot, amplitude and period. A loop over the enum
 * then pins both ends of each curve. The last test covers an ease built from an AnimationCurve,
 * which is a delegate called directly instead of an Ease value passed to Easing.Evaluate.
 */
using Engine;

namespace Engine.Tests.Tweening;

// Expected values were computed separately from the textbook formulas (double precision) and rounded to 6 places.
public sealed class EasingTests
{
    /// <summary>
    /// Rows can be checked by hand: at t = 0.2, InQuad is 0.2 squared = 0.04, OutQuad is 1 - 0.8
    /// squared = 0.36, and InOutQuad is 2 * 0.04 = 0.08. The Out form mirrors the In form, Out(t) =
    /// 1 - In(1 - t), so OutBounce at 0.2 is 1 - 0.6975 = 0.3025. Back and Elastic rows go below 0
    /// and above 1, so clamping the result would fail them. The comparison is to 4 decimal places,
    /// which leaves room for float rounding.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.2f, 0.200000f)]
    [InlineData(Ease.Linear, 0.5f, 0.500000f)]
    [InlineData(Ease.Linear, 0.8f, 0.800000f)]
    [InlineData(Ease.InSine, 0.2f, 0.048943f)]
    [InlineData(Ease.InSine, 0.5f, 0.292893f)]
    [InlineData(Ease.InSine, 0.8f, 0.690983f)]
    [InlineData(Ease.OutSine, 0.2f, 0.309017f)]
    [InlineData(Ease.OutSine, 0.5f, 0.707107f)]
    [InlineData(Ease.OutSine, 0.8f, 0.951057f)]
    [InlineData(Ease.InOutSine, 0.2f, 0.095492f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.500000f)]
    [InlineData(Ease.InOutSine, 0.8f, 0.904508f)]
    [InlineData(Ease.InQuad, 0.2f, 0.040000f)]
    [InlineData(Ease.InQuad, 0.5f, 0.250000f)]
    [InlineData(Ease.InQuad, 0.8f, 0.640000f)]
    [InlineData(Ease.OutQuad, 0.2f, 0.360000f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.750000f)]
    [InlineData(Ease.OutQuad, 0.8f, 0.960000f)]
    [InlineData(Ease.InOutQuad, 0.2f, 0.080000f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.500000f)]
    [InlineData(Ease.InOutQuad, 0.8f, 0.920000f)]
    [InlineData(Ease.InCubic, 0.2f, 0.008000f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125000f)]
    [InlineData(Ease.InCubic, 0.8f, 0.512000f)]
    [InlineData(Ease.OutCubic, 0.2f, 0.488000f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875000f)]
    [InlineData(Ease.OutCubic, 0.8f, 0.992000f)]
    [InlineData(Ease.InOutCubic, 0.2f, 0.032000f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.500000f)]
    [InlineData(Ease.InOutCubic, 0.8f, 0.968000f)]
    [InlineData(Ease.InQuart, 0.2f, 0.001600f)]
    [InlineData(Ease.InQuart, 0.5f, 0.062500f)]
    [InlineData(Ease.InQuart, 0.8f, 0.409600f)]
    [InlineData(Ease.OutQuart, 0.2f, 0.590400f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.937500f)]
    [InlineData(Ease.OutQuart, 0.8f, 0.998400f)]
    [InlineData(Ease.InOutQuart, 0.2f, 0.012800f)]
    [InlineData(Ease.InOutQuart, 0.5f, 0.500000f)]
    [InlineData(Ease.InOutQuart, 0.8f, 0.987200f)]
    [InlineData(Ease.InQuint, 0.2f, 0.000320f)]
    [InlineData(Ease.InQuint, 0.5f, 0.031250f)]
    [InlineData(Ease.InQuint, 0.8f, 0.327680f)]
    [InlineData(Ease.OutQuint, 0.2f, 0.672320f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.968750f)]
    [InlineData(Ease.OutQuint, 0.8f, 0.999680f)]
    [InlineData(Ease.InOutQuint, 0.2f, 0.005120f)]
    [InlineData(Ease.InOutQuint, 0.5f, 0.500000f)]
    [InlineData(Ease.InOutQuint, 0.8f, 0.994880f)]
    [InlineData(Ease.InExpo, 0.2f, 0.003906f)]
    [InlineData(Ease.InExpo, 0.5f, 0.031250f)]
    [InlineData(Ease.InExpo, 0.8f, 0.250000f)]
    [InlineData(Ease.OutExpo, 0.2f, 0.750000f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.968750f)]
    [InlineData(Ease.OutExpo, 0.8f, 0.996094f)]
    [InlineData(Ease.InOutExpo, 0.2f, 0.007812f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.500000f)]
    [InlineData(Ease.InOutExpo, 0.8f, 0.992188f)]
    [InlineData(Ease.InCirc, 0.2f, 0.020204f)]
    [InlineData(Ease.InCirc, 0.5f, 0.133975f)]
    [InlineData(Ease.InCirc, 0.8f, 0.400000f)]
    [InlineData(Ease.OutCirc, 0.2f, 0.600000f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.866025f)]
    [InlineData(Ease.OutCirc, 0.8f, 0.979796f)]
    [InlineData(Ease.InOutCirc, 0.2f, 0.041742f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.500000f)]
    [InlineData(Ease.InOutCirc, 0.8f, 0.958258f)]
    [InlineData(Ease.InElastic, 0.2f, -0.001953f)]
    [InlineData(Ease.InElastic, 0.35f, 0.005524f)]
    [InlineData(Ease.InElastic, 0.65f, 0.044194f)]
    [InlineData(Ease.InElastic, 0.8f, -0.125000f)]
    [InlineData(Ease.OutElastic, 0.2f, 1.125000f)]
    [InlineData(Ease.OutElastic, 0.35f, 0.955806f)]
    [InlineData(Ease.OutElastic, 0.65f, 0.994476f)]
    [InlineData(Ease.OutElastic, 0.8f, 1.001953f)]
    [InlineData(Ease.InOutElastic, 0.2f, -0.003906f)]
    [InlineData(Ease.InOutElastic, 0.35f, -0.031250f)]
    [InlineData(Ease.InOutElastic, 0.65f, 1.031250f)]
    [InlineData(Ease.InOutElastic, 0.8f, 1.003906f)]
    [InlineData(Ease.InBack, 0.2f, -0.046451f)]
    [InlineData(Ease.InBack, 0.5f, -0.087698f)]
    [InlineData(Ease.InBack, 0.8f, 0.294198f)]
    [InlineData(Ease.OutBack, 0.2f, 0.705802f)]
    [InlineData(Ease.OutBack, 0.5f, 1.087697f)]
    [InlineData(Ease.OutBack, 0.8f, 1.046451f)]
    [InlineData(Ease.InOutBack, 0.2f, -0.092556f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.500000f)]
    [InlineData(Ease.InOutBack, 0.8f, 1.092556f)]
    [InlineData(Ease.InBounce, 0.2f, 0.060000f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InBounce, 0.8f, 0.697500f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.302500f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.940000f)]
    [InlineData(Ease.InOutBounce, 0.2f, 0.113750f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.500000f)]
    [InlineData(Ease.InOutBounce, 0.8f, 0.886250f)]
    public void Standard_eases_match_the_tabulated_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// The overshoot argument doubles as the amplitude for the elastic eases. InBack with overshoot
    /// 3 at t = 0.5 gives 0.25 * (4 * 0.5 - 3) = -0.25. InOutBack scales its overshoot by 1.525, so
    /// 0.5 becomes 0.7625 and the result at 0.3 is 0.18 * (1.7625 * 0.6 - 0.7625) = 0.0531. The
    /// last row passes an amplitude below 1 and a period of 0 and expects 0.955806, the same value
    /// the default arguments give for OutElastic at 0.35.
    /// </summary>
    [Theory]
    [InlineData(Ease.InBack, 3.0f, 0.0f, 0.5f, -0.250000f)]
    [InlineData(Ease.OutBack, 3.0f, 0.0f, 0.3f, 1.098000f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.0f, 0.3f, 0.053100f)]
    [InlineData(Ease.OutElastic, 2.0f, 0.5f, 0.3f, 0.973868f)]
    [InlineData(Ease.InElastic, 2.0f, 0.5f, 0.7f, -0.228386f)]
    [InlineData(Ease.InOutElastic, 2.0f, 0.6f, 0.3f, -0.062500f)]
    [InlineData(Ease.OutElastic, 0.5f, 0.0f, 0.35f, 0.955806f)]
    public void Back_overshoot_and_elastic_amplitude_and_period_shape_the_curve(Ease ease, float overshoot, float period, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t, overshoot, period), 4);

    /// <summary>
    /// The ends need their own check because some formulas miss them: 2^(10 * (t - 1)) at t = 0 is
    /// about 0.00098, not 0, which would fail at 5 decimal places.
    /// </summary>
    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        // Enumerating the type means a newly added ease is tested here without a new row, and so
        // must also run from 0 to 1.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        }
    }

    [Fact]
    public void A_curve_ease_reads_the_curve_over_its_own_time_span()
    {
        // The keys start at time 2 and end at time 4, so the ease has to map progress onto that
        // span: 0.25 reads the curve at 2 + 0.25 * 2 = 2.5.
        var curve = new AnimationCurve(new Keyframe(2f, 0f), new Keyframe(4f, 1f));
        var ease = CustomEase.FromCurve(curve);

        Assert.Equal(0f, ease(0f), 5);
        // With s = 0.25 this is 0.1875 - 0.03125 = 0.15625; a straight line between the keys would
        // give 0.25.
        Assert.Equal(0.15625f, ease(0.25f), 5);   // flat tangents: 3s^2 - 2s^3
        Assert.Equal(1f, ease(1f), 5);
    }
}
