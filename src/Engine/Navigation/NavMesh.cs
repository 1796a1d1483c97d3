namespace Engine;

/// <summary>
/// The navigation queries engine users know. The meshes live in the running loop, so a new
/// <see cref="EngineLoop"/> starts with none.
/// </summary>
public static class NavMesh
{
    /// <summary>Every area; the meshes have one walkable area (bit 0).</summary>
    public const int AllAreas = -1;

    private static NavMeshWorld World => EngineLoop.Current.Navigation;

    /// <summary>Makes the mesh's triangles walkable for paths and agents.</summary>
    public static void AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!data.IsAlive)
            throw new ArgumentException("the navigation mesh data has been destroyed", nameof(data));
        World.Add(data);
    }

    public static void RemoveNavMeshData(NavMeshData data) => World.Remove(data);

    public static void RemoveAllNavMeshData() => World.Clear();

    /// <summary>
    /// The path from the source to the target into <paramref name="path"/>. False, with an invalid empty path, when
    /// the source is not on a mesh; a target out of reach gives a partial path to the reachable point nearest to it.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path) =>
        World.CalculatePath(sourcePosition, targetPosition, areaMask, path);

    /// <summary>The point on a mesh nearest to the source within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask) =>
        World.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);

    /// <summary>The triangles of every mesh added, one mesh after another.</summary>
    public static NavMeshTriangulation CalculateTriangulation()
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var mesh in World.Meshes)
        {
            int offset = vertices.Count;
            vertices.AddRange(mesh.GetVertices());
            foreach (int index in mesh.GetIndices())
                indices.Add(offset + index);
        }
        return new NavMeshTriangulation { vertices = [.. vertices], indices = [.. indices], areas = new int[indices.Count / 3] };
    }
}
