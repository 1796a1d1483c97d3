namespace Engine;

/// <summary>
/// The physics settings and queries engine users know. The state lives in the running loop's world, so a new
/// <see cref="EngineLoop"/> starts with the defaults.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;
    internal const int MaxSolverIterations = 255;

    // Far past any game's pull, and far short of one that sends bodies to infinity within a run.
    private const float MaxGravity = 1_000_000f;

    private static PhysicsWorld World => EngineLoop.Current.PhysicsWorld;

    /// <summary>The acceleration of every body that uses gravity, within ±1,000,000 on each axis; (0, -9.81, 0) by default.</summary>
    public static Vector3 gravity
    {
        get => World.gravity;
        set => World.gravity = InGravityRange(value.x) && InGravityRange(value.y) && InGravityRange(value.z)
            ? value
            : throw new ArgumentException($"gravity must be finite and within ±{MaxGravity} on each axis, got {value}", nameof(gravity));
    }

    /// <summary>Whether queries report triggers when they ask <see cref="QueryTriggerInteraction.UseGlobal"/>; true by default.</summary>
    public static bool queriesHitTriggers
    {
        get => World.Queries.queriesHitTriggers;
        set => World.Queries.queriesHitTriggers = value;
    }

    /// <summary>Impacts slower than this (metres per second) do not bounce; 2 by default, a negative value is taken as 0.</summary>
    public static float bounceThreshold
    {
        get => World.bounceThreshold;
        set => World.bounceThreshold = float.IsFinite(value)
            ? MathF.Max(0f, value)
            : throw new ArgumentOutOfRangeException(nameof(bounceThreshold), value, "bounceThreshold must be a finite number from 0");
    }

    /// <summary>Solver passes over the contacts per step, 1 to 255 (values beyond are taken as the nearer end); 10 by default.</summary>
    public static int defaultSolverIterations
    {
        get => World.solverIterations;
        set => World.solverIterations = Math.Clamp(value, 1, MaxSolverIterations);
    }

    /// <summary>Makes the layers pass through each other, or collide again.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if ((uint)layer1 >= LayerMask.LayerCount || (uint)layer2 >= LayerMask.LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        return !World.LayersCollide(layer1, layer2);
    }

    /// <summary>Makes two colliders pass through each other, or collide again.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        World.IgnoreCollision(collider1, collider2, ignore);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => World.IsIgnored(collider1, collider2);

    /// <summary>Makes queries see transforms moved since the last fixed step.</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    // The forms with the hit come first: scripts leave out the out argument, and on a tie the first declared is called.
    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>; a collider the ray starts in is not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Queries.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Queries.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Queries.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Queries.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, in no particular order.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        [.. World.Queries.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction)];

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        [.. World.Queries.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction)];

    /// <summary>Like <see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/> into <paramref name="results"/>; returns how many it wrote.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CopyInto(World.Queries.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction), results);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CopyInto(World.Queries.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction), results);

    /// <summary>Sweeps a sphere along the ray; the hit is the first collider it meets. Colliders it starts in are not hit.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var found = World.Queries.SphereCast(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction, closestOnly: true);
        hitInfo = found.Count > 0 ? found[0] : default;
        return found.Count > 0;
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        [.. World.Queries.SphereCast(ray.origin, radius, ray.direction, maxDistance, layerMask, queryTriggerInteraction, closestOnly: false)];

    /// <summary>The colliders that overlap the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        [.. World.Queries.OverlapSphere(position, radius, layerMask, queryTriggerInteraction)];

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CopyInto(World.Queries.OverlapSphere(position, radius, layerMask, queryTriggerInteraction), results);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Queries.OverlapSphere(position, radius, layerMask, queryTriggerInteraction).Count > 0;

    /// <summary>The colliders that overlap the box of the given half size, turned by <paramref name="orientation"/>.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        [.. World.Queries.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction)];

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.identity);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CopyInto(World.Queries.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction), results);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Queries.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction).Count > 0;

    private static bool InGravityRange(float axis) => MathF.Abs(axis) <= MaxGravity;

    private static int CopyInto<T>(List<T> found, T[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int count = Math.Min(found.Count, results.Length);
        found.CopyTo(0, results, 0, count);
        return count;
    }
}
