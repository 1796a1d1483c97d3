namespace Engine;

/// <summary>
/// Rotations given as Euler angles that may turn beyond 180 degrees: through the angles themselves, or by adding
/// them about the world or local axes to the start rotation.
/// </summary>
internal sealed class EulerRotationValue(RotateMode mode, Vector3 angles) : TweenValue<Quaternion>
{
    private static readonly QuaternionTweenValue Shortest = QuaternionTweenValue.Instance;

    /// <summary>The end rotation these angles lead to from <paramref name="start"/>.</summary>
    public Quaternion EndFrom(Quaternion start, bool relative) => mode switch
    {
        RotateMode.WorldAxisAdd => Quaternion.Euler(angles) * start,
        RotateMode.LocalAxisAdd => start * Quaternion.Euler(angles),
        _ => relative ? start * Quaternion.Euler(angles) : Quaternion.Euler(angles),
    };

    public override Quaternion Lerp(Tweener<Quaternion> tween, Quaternion from, Quaternion to, float t)
    {
        switch (mode)
        {
            case RotateMode.WorldAxisAdd:
                return Quaternion.Euler(angles * t) * from;
            case RotateMode.LocalAxisAdd:
                return from * Quaternion.Euler(angles * t);
            case RotateMode.FastBeyond360:
                if (tween.isRelative)
                    return from * Quaternion.Euler(angles * t);
                Vector3 start = from.eulerAngles;
                return Quaternion.Euler(start + (angles - start) * t);
            default:
                return Shortest.Lerp(tween, from, to, t);
        }
    }

    public override Quaternion Add(Quaternion a, Quaternion b) => Shortest.Add(a, b);

    public override Quaternion Subtract(Quaternion to, Quaternion from) => Shortest.Subtract(to, from);

    public override Quaternion AddScaled(Quaternion value, Quaternion change, int times) => Shortest.AddScaled(value, change, times);

    public override float Distance(Quaternion from, Quaternion to) =>
        mode == RotateMode.Fast ? Shortest.Distance(from, to) : angles.magnitude;
}
