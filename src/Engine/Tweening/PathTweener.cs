namespace Engine;

/// <summary>
/// Moves a transform from where it stands through waypoints at constant speed, optionally turning it to look along
/// the path, at a point or at another transform. Waypoint callbacks give the index of each given waypoint reached.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class PathTweener : TweenBase
{
    private enum LookMode { None, Ahead, Point, Target }

    private Transform transform = null!;
    private Vector3[] waypoints = [];
    private bool isLocal;
    private PathGeometry? geometry;
    private Vector3 startPosition;
    private int reachedWaypoints;
    private LookMode lookMode;
    private float lookAhead;
    private Vector3 lookPoint;
    private Transform? lookTarget;
    private Vector3 lookUp = Vector3.up;

    internal PathTweener()
    {
    }

    public override TweenType tweenType => TweenType.Tweener;

    public PathType pathType { get; private set; }

    public PathMode pathMode { get; private set; }

    /// <summary>Curve subdivisions per segment, used to measure the path.</summary>
    public int resolution { get; private set; }

    public bool isClosed { get; private set; }

    /// <summary>The colour a path preview is drawn in.</summary>
    public Color previewColor { get; private set; }

    /// <summary>Length of the path, once the tween has read its start position.</summary>
    public float PathLength() => geometry?.Length ?? 0f;

    /// <summary>The point at <paramref name="percentage"/> (0..1) of the path's length, once the tween has read its start.</summary>
    public Vector3 PathPoint(float percentage) =>
        geometry is null ? startPosition : geometry.PointAt(Math.Clamp(percentage, 0f, 1f) * geometry.Length);

    /// <summary>Returns to the start position at the end.</summary>
    public PathTweener SetClosed(bool closed = true)
    {
        if (CannotChangeStart(nameof(SetClosed)))
            return this;
        isClosed = closed;
        return this;
    }

    /// <summary>Looks at the point <paramref name="lookAheadPercentage"/> of the path's length ahead.</summary>
    public PathTweener SetLookAt(float lookAheadPercentage) => SetLookAt(lookAheadPercentage, Vector3.up);

    public PathTweener SetLookAt(float lookAheadPercentage, Vector3 up)
    {
        lookMode = LookMode.Ahead;
        lookAhead = Math.Clamp(lookAheadPercentage, 0.0001f, 1f);
        lookUp = up;
        return this;
    }

    public PathTweener SetLookAt(Vector3 point) => SetLookAt(point, Vector3.up);

    public PathTweener SetLookAt(Vector3 point, Vector3 up)
    {
        lookMode = LookMode.Point;
        lookPoint = point;
        lookUp = up;
        return this;
    }

    public PathTweener SetLookAt(Transform lookAtTarget) => SetLookAt(lookAtTarget, Vector3.up);

    public PathTweener SetLookAt(Transform lookAtTarget, Vector3 up)
    {
        ArgumentNullException.ThrowIfNull(lookAtTarget);
        lookMode = LookMode.Target;
        lookTarget = lookAtTarget;
        lookUp = up;
        return this;
    }

    internal void Setup(Transform mover, Vector3[] path, float seconds, PathType type, PathMode mode, int subdivisions, Color color, bool local)
    {
        transform = mover;
        target = mover;
        waypoints = (Vector3[])path.Clone();
        duration = float.IsNaN(seconds) ? 0f : MathF.Max(0f, seconds);
        pathType = type;
        pathMode = mode;
        resolution = Math.Clamp(subdivisions, 1, PathGeometry.MaxResolution);
        previewColor = color;
        isLocal = local;
    }

    internal override void Reset(TweenDefaults defaults, bool autoPlay)
    {
        base.Reset(defaults, autoPlay);
        transform = null!;
        waypoints = [];
        geometry = null;
        isClosed = isLocal = false;
        reachedWaypoints = 0;
        lookMode = LookMode.None;
        lookTarget = null;
        lookUp = Vector3.up;
    }

    protected override void Startup()
    {
        startPosition = isLocal ? transform.localPosition : transform.position;
        int count = waypoints.Length + 1 + (isClosed ? 1 : 0);
        var points = new Vector3[count];
        points[0] = startPosition;
        Array.Copy(waypoints, 0, points, 1, waypoints.Length);
        if (isClosed)
            points[^1] = startPosition;
        if (isRelative)
        {
            for (int i = 1; i <= waypoints.Length; i++)
                points[i] += startPosition;
        }
        geometry = new PathGeometry(points, pathType, resolution, isClosed);
        if (isSpeedBased && parent is null)
        {
            float speed = duration;
            duration = speed > 0f ? geometry.Length / speed : 0f;
        }
    }

    internal override void Apply(float loopPosition, int loopIndex, bool crossedLoop, bool fireCallbacks)
    {
        if (TargetDestroyed || geometry is null)
            return;
        float length = geometry.Length;
        float distance = Math.Clamp(EasedProgress(loopPosition, loopIndex), 0f, 1f) * length;
        Vector3 offset = loopType == LoopType.Incremental && loopIndex > 0
            ? (geometry.PointAt(length) - geometry.PointAt(0f)) * loopIndex
            : Vector3.zero;
        Vector3 point = geometry.PointAt(distance) + offset;
        if (isLocal)
            transform.localPosition = point;
        else
            transform.position = point;
        Orient(point, distance, offset);
        ReportWaypoints(distance, crossedLoop, fireCallbacks);
    }

    private void Orient(Vector3 point, float distance, Vector3 offset)
    {
        Vector3 direction;
        switch (lookMode)
        {
            case LookMode.Ahead:
                float length = geometry!.Length;
                float ahead = distance + lookAhead * length;
                if (isClosed && ahead > length)
                    ahead -= length;
                direction = geometry.PointAt(ahead) + offset - point;
                // At the open end there is nothing ahead: keep the heading from just behind.
                if (direction.sqrMagnitude < 1e-10f)
                    direction = point - (geometry.PointAt(distance - lookAhead * length) + offset);
                break;
            case LookMode.Point:
                direction = lookPoint - point;
                break;
            case LookMode.Target:
                if (lookTarget is null || !lookTarget.IsAlive)
                    return;
                direction = (isLocal && transform.parent is { } parentOfMover
                    ? parentOfMover.InverseTransformPoint(lookTarget.position)
                    : lookTarget.position) - point;
                break;
            default:
                return;
        }
        if (!TryRotationFor(direction, out var rotation))
            return;
        if (isLocal)
            transform.localRotation = rotation;
        else
            transform.rotation = rotation;
    }

    private bool TryRotationFor(Vector3 direction, out Quaternion rotation)
    {
        rotation = Quaternion.identity;
        switch (pathMode)
        {
            case PathMode.TopDown2D:
                direction.y = 0f;
                break;
            case PathMode.Sidescroller2D:
                if (direction.x * direction.x + direction.y * direction.y < 1e-10f)
                    return false;
                rotation = Quaternion.Euler(0f, 0f, MathF.Atan2(direction.y, direction.x) * Mathf.Rad2Deg);
                return true;
        }
        if (direction.sqrMagnitude < 1e-10f)
            return false;
        rotation = Quaternion.LookRotation(direction, lookUp);
        return true;
    }

    /// <summary>Reports, in order, each waypoint passed since the last move; a new loop counts them again.</summary>
    private void ReportWaypoints(float distance, bool crossedLoop, bool fireCallbacks)
    {
        var path = geometry!;
        if (crossedLoop && loopType != LoopType.Yoyo)
        {
            // The loop that just ended reached its last waypoints, even if no frame landed on them.
            if (fireCallbacks)
            {
                for (int i = reachedWaypoints; i < path.SegmentCount && !killed; i++)
                    InvokeWaypoint(i);
            }
            reachedWaypoints = 0;
        }
        // A hair of slack so float rounding at a waypoint does not hold its report back by a frame.
        float slack = path.Length * 1e-5f;
        int reached = 0;
        while (reached < path.SegmentCount && path.DistanceAtPoint(reached + 1) <= distance + slack)
            reached++;
        if (!fireCallbacks || reached <= reachedWaypoints)
        {
            reachedWaypoints = reached;
            return;
        }
        for (int i = reachedWaypoints; i < reached && !killed; i++)
            InvokeWaypoint(i);
        reachedWaypoints = reached;
    }
}
