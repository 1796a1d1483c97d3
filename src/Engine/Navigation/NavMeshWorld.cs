namespace Engine;

/// <summary>The navigation meshes of one engine loop and the queries over them.</summary>
internal sealed class NavMeshWorld
{
    // A point farther than this from every triangle (about an agent's height) is not on the mesh.
    internal const float OnMeshDistance = 2f;

    private const int WalkableArea = 1;

    private readonly List<NavMeshData> meshes = [];

    public void Add(NavMeshData data)
    {
        if (!meshes.Contains(data))
            meshes.Add(data);
    }

    public void Remove(NavMeshData data) => meshes.Remove(data);

    public void Clear() => meshes.Clear();

    public IReadOnlyList<NavMeshData> Meshes => meshes;

    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if ((areaMask & WalkableArea) == 0 || !IsFinite(source))
            return false;
        if (Nearest(source, maxDistance, out var mesh, out var point, out float distance) is not (>= 0 and var triangle))
            return false;
        hit = new NavMeshHit { position = point, normal = mesh!.Normal(triangle), distance = distance, mask = WalkableArea, hit = true };
        return true;
    }

    /// <summary>Fills <paramref name="path"/>; false (and an invalid, empty path) when the source is not on a mesh.</summary>
    public bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if ((areaMask & WalkableArea) == 0 || !IsFinite(source) || !IsFinite(target))
            return false;
        if (Nearest(source, OnMeshDistance, out var mesh, out var start, out _) is not (>= 0 and var startTriangle))
            return false;
        int island = mesh!.Island(startTriangle);
        int endTriangle = mesh.FindNearest(target, OnMeshDistance, out var end, out _);
        var status = NavMeshPathStatus.PathComplete;
        if (endTriangle < 0 || mesh.Island(endTriangle) != island || !IsNearestOverall(mesh, end, target))
        {
            status = NavMeshPathStatus.PathPartial;
            endTriangle = mesh.FindNearestInIsland(target, island, out end);
        }
        path.Set(NavMeshPathfinder.FindCorners(mesh, startTriangle, start, endTriangle, end), status);
        return true;
    }

    /// <summary>True unless another mesh holds a point nearer to the target: a target on another mesh is out of reach.</summary>
    private bool IsNearestOverall(NavMeshData mesh, Vector3 candidate, Vector3 target)
    {
        float distance = Vector3.Distance(candidate, target);
        foreach (var other in meshes)
        {
            if (other != mesh && other.FindNearest(target, distance, out _, out float d) >= 0 && d < distance)
                return false;
        }
        return true;
    }

    private int Nearest(Vector3 point, float maxDistance, out NavMeshData? mesh, out Vector3 nearest, out float distance)
    {
        mesh = null;
        nearest = point;
        distance = float.PositiveInfinity;
        int best = -1;
        foreach (var candidate in meshes)
        {
            int triangle = candidate.FindNearest(point, Math.Min(maxDistance, distance), out var p, out float d);
            if (triangle < 0 || d >= distance)
                continue;
            (mesh, nearest, distance, best) = (candidate, p, d, triangle);
        }
        return best;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}
