namespace Engine;

/// <summary>
/// A walkable surface as triangles that share edges: the triangles are the nodes of the path search, their shared
/// edges the portals between them. Made by <see cref="NavMeshBuilder"/> or read from a ".navmesh" asset, then
/// handed to <see cref="NavMesh.AddNavMeshData"/>.
/// </summary>
public sealed class NavMeshData : EngineObject
{
    private readonly Vector3[] vertices;
    private readonly int[] indices;
    private readonly int[] neighbours;   // per triangle edge (i, i+1): the triangle across it, or -1
    private readonly int[] islands;      // per triangle: the connected part of the mesh it belongs to
    private readonly BoundingTree tree = new();
    private readonly Bounds[] boxes;
    private readonly List<int> found = [];
    private NavMeshSearchState? searchState;

    /// <summary>Checks the geometry and links triangles that share an edge (the same two vertex indices).</summary>
    /// <exception cref="ArgumentException">The indices are not whole triangles, point outside the vertices, or a vertex is not finite.</exception>
    public NavMeshData(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"a navigation mesh needs whole triangles, got {indices.Length} indices", nameof(indices));
        foreach (var v in vertices)
        {
            if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z))
                throw new ArgumentException($"navigation mesh vertex {v} is not finite", nameof(vertices));
        }
        foreach (int index in indices)
        {
            if ((uint)index >= (uint)vertices.Length)
                throw new ArgumentException($"navigation mesh index {index} is outside the {vertices.Length} vertices", nameof(indices));
        }
        this.vertices = (Vector3[])vertices.Clone();
        this.indices = (int[])indices.Clone();
        neighbours = LinkEdges(this.indices);
        islands = MarkIslands(neighbours);
        boxes = new Bounds[TriangleCount];
        for (int t = 0; t < TriangleCount; t++)
        {
            var box = new Bounds(Corner(t, 0), Vector3.zero);
            box.Encapsulate(Corner(t, 1));
            box.Encapsulate(Corner(t, 2));
            boxes[t] = box;
        }
        tree.Build(boxes);
    }

    /// <summary>A copy of the vertices.</summary>
    public Vector3[] GetVertices() => (Vector3[])vertices.Clone();

    /// <summary>A copy of the triangle list, three vertex indices per triangle.</summary>
    public int[] GetIndices() => (int[])indices.Clone();

    public int TriangleCount => indices.Length / 3;

    internal NavMeshSearchState SearchState => searchState ??= new NavMeshSearchState(TriangleCount);

    internal Vector3 Corner(int triangle, int corner) => vertices[indices[triangle * 3 + corner]];

    internal int CornerIndex(int triangle, int corner) => indices[triangle * 3 + corner];

    internal int Neighbour(int triangle, int edge) => neighbours[triangle * 3 + edge];

    internal int Island(int triangle) => islands[triangle];

    internal Vector3 Normal(int triangle)
    {
        var normal = Vector3.Cross(Corner(triangle, 1) - Corner(triangle, 0), Corner(triangle, 2) - Corner(triangle, 0)).normalized;
        return normal.y < 0f ? -normal : normal;
    }

    internal Vector3 ClosestPointOn(int triangle, Vector3 point) =>
        Geometry.ClosestPointOnTriangle(point, Corner(triangle, 0), Corner(triangle, 1), Corner(triangle, 2), out _);

    /// <summary>The triangle nearest to the point within <paramref name="maxDistance"/>, or -1.</summary>
    internal int FindNearest(Vector3 point, float maxDistance, out Vector3 nearest, out float distance)
    {
        nearest = point;
        distance = float.PositiveInfinity;
        if (TriangleCount == 0 || !(maxDistance >= 0f))
            return -1;
        found.Clear();
        float reach = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue / 4f;
        tree.Query(new Bounds(point, Vector3.one * (2f * reach)), found);
        int best = -1;
        foreach (int triangle in found)
        {
            var candidate = ClosestPointOn(triangle, point);
            float d = Vector3.Distance(candidate, point);
            if (d > maxDistance || d >= distance)
                continue;
            best = triangle;
            distance = d;
            nearest = candidate;
        }
        return best;
    }

    /// <summary>The triangle of <paramref name="island"/> nearest to the point, however far.</summary>
    internal int FindNearestInIsland(Vector3 point, int island, out Vector3 nearest)
    {
        // Only partial paths ask this, so a pass over the triangles is fine.
        nearest = point;
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int t = 0; t < TriangleCount; t++)
        {
            if (islands[t] != island)
                continue;
            var candidate = ClosestPointOn(t, point);
            float d = (candidate - point).sqrMagnitude;
            if (d >= bestDistance)
                continue;
            best = t;
            bestDistance = d;
            nearest = candidate;
        }
        return best;
    }

    internal override void DestroyNow()
    {
        EngineLoop.CurrentOrNull?.Navigation.Remove(this);
        MarkDead();
    }

    private static int[] LinkEdges(int[] indices)
    {
        var links = new int[indices.Length];
        Array.Fill(links, -1);
        var open = new Dictionary<(int, int), int>();   // edge by its sorted vertex pair → the slot still waiting for a partner
        for (int slot = 0; slot < indices.Length; slot++)
        {
            int a = indices[slot];
            int b = indices[slot - slot % 3 + (slot + 1) % 3];
            var key = a < b ? (a, b) : (b, a);
            if (open.Remove(key, out int other))
            {
                links[slot] = other / 3;
                links[other] = slot / 3;
            }
            else if (a != b)
            {
                // An edge shared by more than two triangles links only its first two.
                open.TryAdd(key, slot);
            }
        }
        return links;
    }

    private static int[] MarkIslands(int[] links)
    {
        int count = links.Length / 3;
        var island = new int[count];
        Array.Fill(island, -1);
        var stack = new Stack<int>();
        int next = 0;
        for (int seed = 0; seed < count; seed++)
        {
            if (island[seed] >= 0)
                continue;
            island[seed] = next;
            stack.Push(seed);
            while (stack.TryPop(out int t))
            {
                for (int edge = 0; edge < 3; edge++)
                {
                    int n = links[t * 3 + edge];
                    if (n >= 0 && island[n] < 0)
                    {
                        island[n] = next;
                        stack.Push(n);
                    }
                }
            }
            next++;
        }
        return island;
    }
}
