/*
 * Supplies plain number arithmetic for float tweens through one shared, stateless instance.
 */
namespace Engine;

internal sealed class FloatTweenValue : TweenValue<float>
{
    public static readonly FloatTweenValue Instance = new();

    public override float Lerp(Tweener<float> tween, float from, float to, float t) => from + (to - from) * t;

    public override float Add(float a, float b) => a + b;

    public override float Subtract(float to, float from) => to - from;

    public override float AddScaled(float value, float change, int times) => value + change * times;

    public override float Distance(float from, float to) => MathF.Abs(to - from);

    /// <summary>
    /// Halves move away from zero: 2.5 becomes 3 and -2.5 becomes -3, where default rounding gives
    /// 2 and -2.
    /// </summary>
    public override float Snap(float value) => MathF.Round(value, MidpointRounding.AwayFromZero);
}
