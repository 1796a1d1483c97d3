namespace Engine;

/// <summary>Makes eases of one's own for <see cref="TweenBase.SetEase(Func{float, float})"/>.</summary>
public static class CustomEase
{
    /// <summary>Reads the curve over its own time span: its first key is progress 0, its last key progress 1.</summary>
    public static Func<float, float> FromCurve(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        return progress =>
        {
            if (curve.length == 0)
                return progress;
            float start = curve[0].time;
            float end = curve[curve.length - 1].time;
            return curve.Evaluate(start + (end - start) * progress);
        };
    }

    /// <summary>An ease from any function of progress; the function should give 0 at 0 and 1 at 1.</summary>
    public static Func<float, float> FromFunction(Func<float, float> ease) => ease ?? throw new ArgumentNullException(nameof(ease));

    /// <summary>One of the standard curves with its own overshoot (Back) or amplitude and period (Elastic).</summary>
    public static Func<float, float> FromEase(Ease ease, float overshoot, float period) =>
        progress => Easing.Evaluate(ease, progress, overshoot, period);
}
