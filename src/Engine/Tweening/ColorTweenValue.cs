/*
 * Does the component-wise RGBA arithmetic for colour tweens through one shared, stateless
 * instance; nothing is clamped, so a value can leave the 0..1 range.
 */
namespace Engine;

internal sealed class ColorTweenValue : TweenValue<Color>
{
    public static readonly ColorTweenValue Instance = new();

    /// <summary>
    /// Unclamped because Back and Elastic eases give progress below 0 or above 1, which clamping
    /// would flatten.
    /// </summary>
    public override Color Lerp(Tweener<Color> tween, Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);

    public override Color Add(Color a, Color b) => a + b;

    public override Color Subtract(Color to, Color from) => to - from;

    public override Color AddScaled(Color value, Color change, int times) => value + change * times;

    /// <summary>
    /// Alpha counts like the other channels: opaque black to clear black is 1.
    /// </summary>
    public override float Distance(Color from, Color to) => ((Vector4)to - (Vector4)from).magnitude;

    /// <summary>The alpha axis (W) tweens only alpha, as a fade does.</summary>
    public override Color Constrain(Color value, Color current, AxisConstraint axis) => axis switch
    {
        AxisConstraint.X => new Color(value.r, current.g, current.b, current.a),
        AxisConstraint.Y => new Color(current.r, value.g, current.b, current.a),
        AxisConstraint.Z => new Color(current.r, current.g, value.b, current.a),
        AxisConstraint.W => new Color(current.r, current.g, current.b, value.a),
        _ => value,
    };
}
