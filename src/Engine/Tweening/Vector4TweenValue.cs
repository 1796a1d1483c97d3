/*
 * Supplies the Vector4 arithmetic a tweener calls through its TweenValue base, through one shared
 * instance without state.
 */
namespace Engine;

internal sealed class Vector4TweenValue : TweenValue<Vector4>
{
    public static readonly Vector4TweenValue Instance = new();

    public override Vector4 Lerp(Tweener<Vector4> tween, Vector4 from, Vector4 to, float t) => Vector4.LerpUnclamped(from, to, t);

    public override Vector4 Add(Vector4 a, Vector4 b) => a + b;

    public override Vector4 Subtract(Vector4 to, Vector4 from) => to - from;

    public override Vector4 AddScaled(Vector4 value, Vector4 change, int times) => value + change * times;

    public override float Distance(Vector4 from, Vector4 to) => (to - from).magnitude;

    public override Vector4 Snap(Vector4 value) =>
        new(Round(value.x), Round(value.y), Round(value.z), Round(value.w));

    /// <summary>
    /// One axis comes from the tween and the rest from the current reading: W with value (9, 9, 9,
    /// 9) over (1, 2, 3, 4) gives (1, 2, 3, 9).
    /// </summary>
    public override Vector4 Constrain(Vector4 value, Vector4 current, AxisConstraint axis) => axis switch
    {
        AxisConstraint.X => new Vector4(value.x, current.y, current.z, current.w),
        AxisConstraint.Y => new Vector4(current.x, value.y, current.z, current.w),
        AxisConstraint.Z => new Vector4(current.x, current.y, value.z, current.w),
        AxisConstraint.W => new Vector4(current.x, current.y, current.z, value.w),
        _ => value,
    };

    /// <summary>
    /// Halves go outward, 2.5 to 3 and -2.5 to -3; the default rounding would give 2 and -2.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, MidpointRounding.AwayFromZero);
}
