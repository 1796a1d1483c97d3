/*
 * Supplies the Vector3 arithmetic a tweener calls through its TweenValue base; the shared instance
 * holds no state, so tweens can use it together.
 */
namespace Engine;

internal sealed class Vector3TweenValue : TweenValue<Vector3>
{
    public static readonly Vector3TweenValue Instance = new();

    public override Vector3 Lerp(Tweener<Vector3> tween, Vector3 from, Vector3 to, float t) => Vector3.LerpUnclamped(from, to, t);

    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;

    public override Vector3 Subtract(Vector3 to, Vector3 from) => to - from;

    /// <summary>
    /// Adds the change several times in one step: 1 plus 2 taken 3 times gives 7 per component.
    /// </summary>
    public override Vector3 AddScaled(Vector3 value, Vector3 change, int times) => value + change * times;

    public override float Distance(Vector3 from, Vector3 to) => (to - from).magnitude;

    public override Vector3 Snap(Vector3 value) => new(Round(value.x), Round(value.y), Round(value.z));

    /// <summary>
    /// Axes other than the chosen one keep their current reading; W matches no case and passes the
    /// whole value.
    /// </summary>
    public override Vector3 Constrain(Vector3 value, Vector3 current, AxisConstraint axis) => axis switch
    {
        AxisConstraint.X => new Vector3(value.x, current.y, current.z),
        AxisConstraint.Y => new Vector3(current.x, value.y, current.z),
        AxisConstraint.Z => new Vector3(current.x, current.y, value.z),
        _ => value,
    };

    private static float Round(float v) => MathF.Round(v, MidpointRounding.AwayFromZero);
}
