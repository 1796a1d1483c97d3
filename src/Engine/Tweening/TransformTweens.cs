/*
 * Builds tweens that read and write a transform's position, rotation or scale through getter and
 * setter lambdas. Plain moves, scales and turns hand a fixed end value to the tween, while look-at
 * turns and the longer rotate modes settle theirs in an onStartup hook, from the state the
 * transform has by then. Punches and shakes instead run a float from 0 to 1 and pass it through a
 * motion function to a TransformOffset. Paths are created by the tween system of the transform's
 * world.
 */
namespace Engine;

/// <summary>Tween shortcuts on transforms: move, rotate, scale, punch, shake, look at and follow a path.</summary>
/// <remarks>Each tween has the transform as its target, so <see cref="Tween.Kill(object, bool)"/> with the transform stops it.</remarks>
public static class TransformTweens
{
    /// <summary>
    /// The lambdas capture the transform, not its position, so the position is read when the tween
    /// calls the getter, not when this method runs.
    /// </summary>
    public static Tweener<Vector3> TweenMove(this Transform transform, Vector3 endValue, float duration, bool snapping = false) =>
        Of(transform, Tween.To(() => transform.position, v => transform.position = v, endValue, duration)).SetSnapping(snapping);

    public static Tweener<Vector3> TweenLocalMove(this Transform transform, Vector3 endValue, float duration, bool snapping = false) =>
        Of(transform, Tween.To(() => transform.localPosition, v => transform.localPosition = v, endValue, duration)).SetSnapping(snapping);

    /// <summary>
    /// The zeros for y and z are only fillers: without SetAxis the tween would also head for y = 0
    /// and z = 0.
    /// </summary>
    public static Tweener<Vector3> TweenMoveX(this Transform transform, float endValue, float duration, bool snapping = false) =>
        TweenMove(transform, new Vector3(endValue, 0f, 0f), duration, snapping).SetAxis(AxisConstraint.X);

    public static Tweener<Vector3> TweenMoveY(this Transform transform, float endValue, float duration, bool snapping = false) =>
        TweenMove(transform, new Vector3(0f, endValue, 0f), duration, snapping).SetAxis(AxisConstraint.Y);

    public static Tweener<Vector3> TweenMoveZ(this Transform transform, float endValue, float duration, bool snapping = false) =>
        TweenMove(transform, new Vector3(0f, 0f, endValue), duration, snapping).SetAxis(AxisConstraint.Z);

    /// <summary>
    /// The end value counts in the parent's space, because the underlying tween reads and writes
    /// localPosition.
    /// </summary>
    public static Tweener<Vector3> TweenLocalMoveX(this Transform transform, float endValue, float duration, bool snapping = false) =>
        TweenLocalMove(transform, new Vector3(endValue, 0f, 0f), duration, snapping).SetAxis(AxisConstraint.X);

    public static Tweener<Vector3> TweenLocalMoveY(this Transform transform, float endValue, float duration, bool snapping = false) =>
        TweenLocalMove(transform, new Vector3(0f, endValue, 0f), duration, snapping).SetAxis(AxisConstraint.Y);

    public static Tweener<Vector3> TweenLocalMoveZ(this Transform transform, float endValue, float duration, bool snapping = false) =>
        TweenLocalMove(transform, new Vector3(0f, 0f, endValue), duration, snapping).SetAxis(AxisConstraint.Z);

    /// <summary>Turns to the world Euler angles <paramref name="endValue"/> the way <paramref name="mode"/> says.</summary>
    public static Tweener<Quaternion> TweenRotate(this Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(transform, endValue, duration, mode, () => transform.rotation, q => transform.rotation = q);

    public static Tweener<Quaternion> TweenLocalRotate(this Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(transform, endValue, duration, mode, () => transform.localRotation, q => transform.localRotation = q);

    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 endValue, float duration) =>
        Of(transform, Tween.To(() => transform.localScale, v => transform.localScale = v, endValue, duration));

    /// <summary>
    /// Sets all three axes to the same number rather than multiplying the current scale: (1, 2, 1)
    /// tweened to 2 ends at (2, 2, 2), so uneven proportions are lost.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform transform, float endValue, float duration) =>
        TweenScale(transform, new Vector3(endValue, endValue, endValue), duration);

    /// <summary>Turns to face <paramref name="towards"/> (world position), about one axis only when <paramref name="axis"/> says so.</summary>
    public static Tweener<Quaternion> TweenLookAt(this Transform transform, Vector3 towards, float duration, AxisConstraint axis = AxisConstraint.None) =>
        TweenLookAt(transform, towards, duration, axis, Vector3.up);

    public static Tweener<Quaternion> TweenLookAt(this Transform transform, Vector3 towards, float duration, AxisConstraint axis, Vector3 up)
    {
        // The current rotation only fills the end value until the startup hook replaces it; it
        // remains the end value when the hook finds no direction to look in.
        var tween = Of(transform, Tween.To(() => transform.rotation, q => transform.rotation = q, transform.rotation, duration));
        // The direction is measured here, not at the call, so a transform that moved in the
        // meantime, such as during a delay, still turns to face the point from where it stands.
        tween.onStartup = t =>
        {
            Vector3 direction = towards - transform.position;
            // Closer than 0.00001 units, the point gives no usable direction for LookRotation.
            if (direction.sqrMagnitude < 1e-10f)
                return;
            Quaternion end = Quaternion.LookRotation(direction, up);
            // Works on Euler angles in degrees, taking the start rotation's angles for the axes
            // that must not turn.
            if (axis != AxisConstraint.None)
                end = Quaternion.Euler(Vector3TweenValue.Instance.Constrain(end.eulerAngles, t.startValue.eulerAngles, axis));
            t.endValue = end;
        };
        return tween;
    }

    /// <summary>Swings the local position by <paramref name="punch"/> and back, <paramref name="vibrato"/> half swings, ending where it began.</summary>
    public static Tweener<float> TweenPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Offset(transform, TransformOffset.Channel.Position, new PunchMotion(punch, vibrato, elasticity).Offset, duration);

    /// <summary>
    /// The offset is zero at both ends. With the defaults it is 0.95 of the punch at 5% of the time
    /// and -0.85 of it at 15%; an elasticity of 0 would flatten that backward swing to nothing.
    /// </summary>
    public static Tweener<float> TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Offset(transform, TransformOffset.Channel.Scale, new PunchMotion(punch, vibrato, elasticity).Offset, duration);

    /// <summary>Swings the local rotation by the Euler angles <paramref name="punch"/> and back.</summary>
    public static Tweener<float> TweenPunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Offset(transform, TransformOffset.Channel.Rotation, new PunchMotion(punch, vibrato, elasticity).Offset, duration);

    /// <summary>Shakes the local position up to <paramref name="strength"/> on each axis, <paramref name="vibrato"/> moves a second.</summary>
    public static Tweener<float> TweenShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, bool fadeOut = true) =>
        TweenShakePosition(transform, duration, new Vector3(strength, strength, strength), vibrato, fadeOut);

    /// <summary>
    /// The duration goes in twice: the motion needs it to turn progress into points per second.
    /// With 2 seconds and vibrato 10, progress 0.26 gives 5.2, a fifth of the way from point 5 to
    /// point 6.
    /// </summary>
    public static Tweener<float> TweenShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, bool fadeOut = true) =>
        Offset(transform, TransformOffset.Channel.Position, Shake(strength, vibrato, fadeOut, duration), duration);

    /// <summary>Shakes the local rotation up to <paramref name="strength"/> degrees about each axis.</summary>
    public static Tweener<float> TweenShakeRotation(this Transform transform, float duration, float strength = 90f, int vibrato = 10, bool fadeOut = true) =>
        TweenShakeRotation(transform, duration, new Vector3(strength, strength, strength), vibrato, fadeOut);

    /// <summary>
    /// Each component scales its own axis, so a zero keeps the shake off that axis.
    /// </summary>
    public static Tweener<float> TweenShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, bool fadeOut = true) =>
        Offset(transform, TransformOffset.Channel.Rotation, Shake(strength, vibrato, fadeOut, duration), duration);

    /// <summary>
    /// One strength for all axes does not mean a uniform scale: the hash gives each axis its own
    /// value, so the proportions wobble too.
    /// </summary>
    public static Tweener<float> TweenShakeScale(this Transform transform, float duration, float strength = 1f, int vibrato = 10, bool fadeOut = true) =>
        TweenShakeScale(transform, duration, new Vector3(strength, strength, strength), vibrato, fadeOut);

    public static Tweener<float> TweenShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, bool fadeOut = true) =>
        Offset(transform, TransformOffset.Channel.Scale, Shake(strength, vibrato, fadeOut, duration), duration);

    /// <summary>Moves from the current world position through <paramref name="waypoints"/> (world positions).</summary>
    public static PathTweener TweenPath(this Transform transform, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear,
        PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        TweenPath(transform, waypoints, duration, pathType, pathMode, resolution, Color.white);

    public static PathTweener TweenPath(this Transform transform, Vector3[] waypoints, float duration, PathType pathType,
        PathMode pathMode, int resolution, Color previewColor) =>
        transform.World.Tweens.CreatePath(transform, waypoints, duration, pathType, pathMode, resolution, previewColor, local: false);

    /// <summary>Moves from the current local position through <paramref name="waypoints"/> (local positions).</summary>
    public static PathTweener TweenLocalPath(this Transform transform, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear,
        PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        TweenLocalPath(transform, waypoints, duration, pathType, pathMode, resolution, Color.white);

    /// <summary>
    /// With local set, PathTweener reads and writes localPosition and localRotation, so the path
    /// moves along with the parent.
    /// </summary>
    public static PathTweener TweenLocalPath(this Transform transform, Vector3[] waypoints, float duration, PathType pathType,
        PathMode pathMode, int resolution, Color previewColor) =>
        transform.World.Tweens.CreatePath(transform, waypoints, duration, pathType, pathMode, resolution, previewColor, local: true);

    /// <summary>
    /// Returns the same tween with its type kept, so calls such as SetSnapping can be chained.
    /// </summary>
    private static Tweener<T> Of<T>(Transform transform, Tweener<T> tween)
    {
        tween.target = transform;
        return tween;
    }

    private static Tweener<Quaternion> Rotate(Transform transform, Vector3 angles, float duration, RotateMode mode,
        Func<Quaternion> getter, Action<Quaternion> setter)
    {
        // A quaternion holds no turn count, so this takes the shortest arc: from zero, 270 degrees
        // about one axis turns 90 the other way, and 720 does not turn at all.
        if (mode == RotateMode.Fast)
            return Of(transform, Tween.To(getter, setter, Quaternion.Euler(angles), duration));
        // Keeps the raw angles, which Quaternion.Euler would fold into a single orientation. It
        // holds this tween's own angles, so it cannot be a shared instance.
        var values = new EulerRotationValue(mode, angles);
        var tween = Of(transform, transform.World.Tweens.Create(values, getter, setter, Quaternion.Euler(angles), duration));
        // The end depends on the start rotation and on isRelative, so it is computed at startup
        // and replaces the end value passed above.
        tween.onStartup = t => t.endValue = values.EndFrom(t.startValue, t.isRelative);
        return tween;
    }

    /// <summary>
    /// The tweened float is plain progress from 0 to 1; the motion turns it into an offset vector
    /// for the chosen channel.
    /// </summary>
    private static Tweener<float> Offset(Transform transform, TransformOffset.Channel channel, Func<float, Vector3> motion, float duration)
    {
        var offset = new TransformOffset(transform, channel, motion);
        var tween = Of(transform, Tween.To(static () => 0f, offset.Apply, 1f, duration));
        // Apply and Capture must belong to the same TransformOffset. Capture waits for startup
        // because the transform may still change between this call and the start.
        tween.onStartup = _ => offset.Capture();
        // The motions shape their own swing and fade over time; another ease would bend their
        // clock and space a shake's points unevenly.
        tween.SetEase(Ease.Linear);
        return tween;
    }

    /// <summary>
    /// The seed is drawn once per call, so separate shakes differ while one shake repeats the same
    /// points on every loop. The cast wraps negative numbers: -1 becomes 4294967295.
    /// </summary>
    private static Func<float, Vector3> Shake(Vector3 strength, int vibrato, bool fadeOut, float duration) =>
        new ShakeMotion(strength, vibrato, fadeOut, duration, (uint)Random.Range(int.MinValue, int.MaxValue)).Offset;
}
