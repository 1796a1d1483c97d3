/*
 * Supplies the Vector2 arithmetic a tweener calls through its TweenValue base, as stateless
 * overrides behind one shared instance.
 */
namespace Engine;

internal sealed class Vector2TweenValue : TweenValue<Vector2>
{
    public static readonly Vector2TweenValue Instance = new();

    /// <summary>
    /// Unclamped, so t outside 0 to 1 overshoots: from 0 to 10 at 1.2 gives 12.
    /// </summary>
    public override Vector2 Lerp(Tweener<Vector2> tween, Vector2 from, Vector2 to, float t) => Vector2.LerpUnclamped(from, to, t);

    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;

    public override Vector2 Subtract(Vector2 to, Vector2 from) => to - from;

    public override Vector2 AddScaled(Vector2 value, Vector2 change, int times) => value + change * times;

    public override float Distance(Vector2 from, Vector2 to) => (to - from).magnitude;

    public override Vector2 Snap(Vector2 value) => new(Round(value.x), Round(value.y));

    /// <summary>
    /// Z and W have no component here, so they fall to the default and pass the whole value.
    /// </summary>
    public override Vector2 Constrain(Vector2 value, Vector2 current, AxisConstraint axis) => axis switch
    {
        AxisConstraint.X => new Vector2(value.x, current.y),
        AxisConstraint.Y => new Vector2(current.x, value.y),
        _ => value,
    };

    private static float Round(float v) => MathF.Round(v, MidpointRounding.AwayFromZero);
}
