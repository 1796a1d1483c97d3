namespace Engine;

/// <summary>
/// Walks its object over the navigation mesh: a destination gives a path, and each frame the agent moves towards
/// the path's next corner, speeding up by <see cref="acceleration"/> up to <see cref="speed"/> and, with
/// <see cref="autoBraking"/>, slowing down to stop at the end. Paths are computed at once, so a path is never pending.
/// </summary>
public sealed class NavMeshAgent : ScriptBehaviour
{
    // The walk in progress is this agent's own: a copy made by Instantiate starts without a path.
    [NonSerialized] private readonly NavMeshPath m_path = new();
    [NonSerialized] private int nextCorner;
    [NonSerialized] private float currentSpeed;
    [NonSerialized] private Vector3 m_destination;

    /// <summary>The top speed in units per second; 3.5 by default.</summary>
    public float speed = 3.5f;

    /// <summary>How fast the object turns to face where it goes, in degrees per second; 120 by default.</summary>
    public float angularSpeed = 120f;

    /// <summary>Units per second squared; 8 by default.</summary>
    public float acceleration = 8f;

    /// <summary>The agent stops this close to the end of its path.</summary>
    public float stoppingDistance;

    /// <summary>Slow down before the end of the path instead of overshooting it; true by default.</summary>
    public bool autoBraking = true;

    public float radius = 0.5f;

    public float height = 2f;

    /// <summary>The object's height above the mesh surface.</summary>
    public float baseOffset;

    /// <summary>Whether the agent turns its object towards where it goes.</summary>
    public bool updateRotation = true;

    public int areaMask = NavMesh.AllAreas;

    /// <summary>A stopped agent keeps its path but does not move along it.</summary>
    public bool isStopped { get; set; }

    /// <summary>The end of the current path, or the point last asked for.</summary>
    public Vector3 destination
    {
        get => m_destination;
        set => SetDestination(value);
    }

    public bool hasPath => m_path.CornerSpan.Length > 0;

    /// <summary>Always false: paths are computed when they are asked for.</summary>
    public bool pathPending => false;

    public NavMeshPathStatus pathStatus => m_path.status;

    /// <summary>The current path; setting it copies the path given (<see cref="SetPath"/>).</summary>
    public NavMeshPath path
    {
        get
        {
            var copy = new NavMeshPath();
            copy.CopyFrom(m_path);
            return copy;
        }
        set => SetPath(value);
    }

    /// <summary>The distance along the path still to walk; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            var corners = m_path.CornerSpan;
            if (nextCorner >= corners.Length)
                return 0f;
            float total = Vector3.Distance(SurfacePosition, corners[nextCorner]);
            for (int i = nextCorner + 1; i < corners.Length; i++)
                total += Vector3.Distance(corners[i - 1], corners[i]);
            return total;
        }
    }

    /// <summary>The corner the agent is heading for, or its own position without a path.</summary>
    public Vector3 steeringTarget => nextCorner < m_path.CornerSpan.Length ? m_path.CornerSpan[nextCorner] : SurfacePosition;

    [field: NonSerialized]
    public Vector3 velocity { get; private set; }

    /// <summary>Whether the agent stands on a navigation mesh.</summary>
    public bool isOnNavMesh => NavMesh.SamplePosition(SurfacePosition, out _, NavMeshWorld.OnMeshDistance, areaMask);

    private Vector3 SurfacePosition => transform.position - new Vector3(0f, baseOffset, 0f);

    /// <summary>Computes a path to the target and follows it; false when the agent is not on a mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        m_destination = target;
        var found = new NavMeshPath();
        if (!CalculatePath(target, found))
        {
            ResetPath();
            return false;
        }
        SetPath(found);
        return true;
    }

    /// <summary>The path from the agent to the target into <paramref name="path"/>, without following it.</summary>
    public bool CalculatePath(Vector3 targetPosition, NavMeshPath path) =>
        NavMesh.CalculatePath(SurfacePosition, targetPosition, areaMask, path);

    /// <summary>Follows a copy of the path given; an empty or invalid path stops the agent.</summary>
    public bool SetPath(NavMeshPath newPath)
    {
        ArgumentNullException.ThrowIfNull(newPath);
        m_path.CopyFrom(newPath);
        // The first corner is where the path starts, where the agent already stands.
        nextCorner = Math.Min(1, m_path.CornerSpan.Length);
        if (m_path.CornerSpan.Length == 0)
        {
            velocity = Vector3.zero;
            currentSpeed = 0f;
            return false;
        }
        m_destination = m_path.CornerSpan[^1];
        return true;
    }

    public void ResetPath()
    {
        m_path.ClearCorners();
        nextCorner = 0;
        velocity = Vector3.zero;
        currentSpeed = 0f;
    }

    /// <summary>Puts the agent on the mesh point nearest to the position and drops its path; false when none is near.</summary>
    public bool Warp(Vector3 newPosition)
    {
        if (!NavMesh.SamplePosition(newPosition, out var hit, NavMeshWorld.OnMeshDistance, areaMask))
            return false;
        ResetPath();
        transform.position = hit.position + new Vector3(0f, baseOffset, 0f);
        return true;
    }

    protected override void Update()
    {
        var corners = m_path.CornerSpan;
        if (isStopped || nextCorner >= corners.Length)
        {
            velocity = Vector3.zero;
            currentSpeed = 0f;
            return;
        }
        float dt = Time.deltaTime;
        float remaining = remainingDistance;
        float limit = speed;
        if (autoBraking)
            limit = MathF.Min(limit, MathF.Sqrt(2f * MathF.Max(acceleration, 0f) * MathF.Max(remaining - stoppingDistance, 0f)) + acceleration * dt);
        currentSpeed = MathF.Min(limit, currentSpeed + MathF.Max(acceleration, 0f) * dt);
        float step = MathF.Min(currentSpeed * dt, MathF.Max(remaining - stoppingDistance, 0f));
        var start = SurfacePosition;
        var position = start;
        while (step > 0f && nextCorner < corners.Length)
        {
            var corner = corners[nextCorner];
            float toCorner = Vector3.Distance(position, corner);
            if (toCorner > step)
            {
                position = Vector3.MoveTowards(position, corner, step);
                break;
            }
            position = corner;
            step -= toCorner;
            nextCorner++;
        }
        if (position == start)
            currentSpeed = 0f;   // within the stopping distance: arrived, and the path stays
        velocity = dt > 0f ? (position - start) / dt : Vector3.zero;
        transform.position = position + new Vector3(0f, baseOffset, 0f);
        Turn(position - start, dt);
    }

    private void Turn(Vector3 moved, float dt)
    {
        var flat = new Vector3(moved.x, 0f, moved.z);
        if (!updateRotation || flat.sqrMagnitude < 1e-12f)
            return;
        transform.rotation = Quaternion.RotateTowards(transform.rotation, Quaternion.LookRotation(flat), angularSpeed * dt);
    }
}
