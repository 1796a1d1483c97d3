/*
 * Turns linear progress into eased progress with pure formulas that share no state. The short
 * Evaluate fills in the usual shape parameters and calls the full one, whose switch picks the
 * formula; Back, Elastic and Bounce use private helpers, with some forms made by mirroring
 * another. Progress is not clamped on entry, and Back and Elastic results can leave 0..1 between
 * the ends, so code using them must accept that.
 */
namespace Engine;

/// <summary>The standard ease curves: progress 0..1 in, eased progress out (0 at 0 and 1 at 1 for every curve).</summary>
public static class Easing
{
    /// <summary>Overshoot of the Back curves when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>Eases <paramref name="t"/> with the usual Back overshoot and Elastic amplitude and period.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The third argument means amplitude for Elastic but overshoot for Back, so each needs its
        // own default; 1.70158 as an amplitude would enlarge the Elastic swings.
        bool elastic = ease is Ease.InElastic or Ease.OutElastic or Ease.InOutElastic;
        return Evaluate(ease, t, elastic ? 1f : DefaultOvershoot, 0f);
    }

    /// <summary>
    /// Eases <paramref name="t"/>. <paramref name="overshoot"/> is the Back overshoot or the Elastic amplitude (below 1
    /// counts as 1); <paramref name="period"/> is the Elastic period as a fraction of the tween, 0 for the usual one.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot, float period)
    {
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -2f * t * t + 4f * t - 1f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return Cube(t - 1f) + 1f;
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 0.5f * Cube(2f * t - 2f) + 1f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - Quart(1f - t);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Quart(t) : 1f - 8f * Quart(1f - t);
            case Ease.InQuint: return Quart(t) * t;
            case Ease.OutQuint: return Quart(t - 1f) * (t - 1f) + 1f;
            case Ease.InOutQuint: return t < 0.5f ? 16f * Quart(t) * t : 0.5f * Quart(2f * t - 2f) * (2f * t - 2f) + 1f;
            // At 0 the power alone gives 2^-10, about 0.001, so the exact start needs its own
            // case; OutExpo has the same gap at 1.
            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f || t == 1f)
                    return t;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            // Max keeps the root's argument from going negative when t strays past 1, which would
            // give NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)))
                    : 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - (2f * t - 2f) * (2f * t - 2f))) + 1f);
            case Ease.InElastic: return Elastic(t, overshoot, period > 0f ? period : 0.3f, ElasticPart.In);
            case Ease.OutElastic: return Elastic(t, overshoot, period > 0f ? period : 0.3f, ElasticPart.Out);
            case Ease.InOutElastic: return Elastic(t, overshoot, period > 0f ? period : 0.45f, ElasticPart.InOut);
            // Dips below 0 first: with overshoot 1.70158, t = 0.5 gives 0.25 * (1.35079 -
            // 1.70158), about -0.088.
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: return 1f - InBack(1f - t, overshoot);
            case Ease.InOutBack:
                // The in-out form stretches the overshoot so each half bends as far as the plain curves.
                float s = overshoot * 1.525f;
                return t < 0.5f ? 0.5f * InBack(2f * t, s) : 1f - 0.5f * InBack(2f - 2f * t, s);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            // Each half replays OutBounce at double speed, the first one mirrored: t = 0.25 gives
            // 0.5 * (1 - 0.765625), about 0.117.
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            // Linear, Custom and undefined values pass through unchanged.
            default: return t;
        }
    }

    private static float Cube(float x) => x * x * x;

    private static float Quart(float x) => x * x * x * x;

    private static float InBack(float t, float s) => t * t * ((s + 1f) * t - s);

    private enum ElasticPart { In, Out, InOut }

    private static float Elastic(float t, float amplitude, float period, ElasticPart part)
    {
        // The decaying power never reaches zero, so both ends are pinned to exact values here.
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        // Asin below needs 1 / a to be at most 1; a smaller amplitude would make it NaN.
        float a = MathF.Max(1f, amplitude);
        // Phase shift that makes the sine equal -1 / a at zero offset, so the wave meets its end
        // value there; amplitude 1 and period 0.3 give 0.075.
        float shift = period / TwoPi * MathF.Asin(1f / a);
        float w = TwoPi / period;
        switch (part)
        {
            case ElasticPart.In:
                return -(a * MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - shift) * w));
            case ElasticPart.Out:
                return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - shift) * w) + 1f;
            default:
                // Recentres progress to -1..1; both branches give 0.5 at u = 0, so the halves
                // join.
                float u = 2f * t - 1f;
                return u < 0f
                    ? -0.5f * a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - shift) * w)
                    : 0.5f * a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - shift) * w) + 1f;
        }
    }

    /// <summary>
    /// Four parabolas with the same steepness, each peaking at 1 where it meets the next, since n
    /// equals d squared. For t = 0.5 the second applies: t becomes about -0.045, giving 0.015625 +
    /// 0.75 = 0.765625.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
            return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
