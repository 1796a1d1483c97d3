namespace Engine;

/// <summary>Rotations along the shortest arc; a change is the rotation from one value to the other.</summary>
internal sealed class QuaternionTweenValue : TweenValue<Quaternion>
{
    public static readonly QuaternionTweenValue Instance = new();

    public override Quaternion Lerp(Tweener<Quaternion> tween, Quaternion from, Quaternion to, float t) =>
        Quaternion.SlerpUnclamped(from, to, t);

    public override Quaternion Add(Quaternion a, Quaternion b) => a * b;

    public override Quaternion Subtract(Quaternion to, Quaternion from) => Quaternion.Inverse(from) * to;

    public override Quaternion AddScaled(Quaternion value, Quaternion change, int times) =>
        value * Quaternion.SlerpUnclamped(Quaternion.identity, change, times);

    public override float Distance(Quaternion from, Quaternion to) => Quaternion.Angle(from, to);
}
