namespace Engine;

/// <summary>
/// Builds a navigation mesh from the scene's static colliders (no rigidbody, not triggers): every triangle of a
/// mesh collider, and every face of a box collider, whose upward normal is within the slope limit. Corners closer
/// than a millimetre are welded, and an edge with another piece's corner along it is split there, so neighbouring
/// pieces join up even where their edges differ in length.
/// </summary>
/// <remarks>
/// The surface is taken as it is: obstacles standing on a floor do not cut it, so walkable geometry should leave
/// them out (a floor with a hole, or a layer mask that skips them).
/// </remarks>
public static class NavMeshBuilder
{
    private const float WeldDistance = 0.001f;

    /// <summary>The walkable surface of the active static colliders on the layers of <paramref name="layerMask"/>.</summary>
    public static NavMeshData BuildFromScene(float maxSlope = 45f, int layerMask = Physics.AllLayers)
    {
        float minUp = MathF.Cos(Math.Clamp(maxSlope, 0f, 90f) * Mathf.Deg2Rad) - 1e-5f;
        var welder = new Welder();
        var indices = new List<int>();
        foreach (var root in SceneManager.AllRoots())
        {
            foreach (var collider in root.GetComponentsInChildren<Collider>())
            {
                if (!collider.enabled || collider.isTrigger || collider.attachedRigidbody is not null || (layerMask & (1 << collider.gameObject.layer)) == 0)
                    continue;
                collider.SyncPose();
                switch (collider)
                {
                    case MeshCollider mesh:
                        for (int t = 0; t < mesh.TriangleCount; t++)
                        {
                            mesh.GetTriangle(t, out var a, out var b, out var c);
                            AddIfWalkable(a, b, c, minUp, welder, indices);
                        }
                        break;
                    case BoxCollider box:
                        AddBoxFaces(box, minUp, welder, indices);
                        break;
                }
            }
        }
        var vertices = welder.Vertices;
        var triangles = SplitAtCornersOnEdges(vertices, indices);   // adds the centres of the triangles it cuts
        return new NavMeshData([.. vertices], [.. triangles]) { name = "NavMesh" };
    }

    /// <summary>
    /// Re-cuts every triangle with corners of other triangles lying on its edges, so both sides of such a seam have
    /// edges with the same two ends, which is what links triangles. One split edge gives a fan from the opposite
    /// corner; more give a fan around the centre, since a corner's fan would lay flat slivers along its own edges.
    /// </summary>
    private static List<int> SplitAtCornersOnEdges(List<Vector3> vertices, List<int> indices)
    {
        var points = new Bounds[vertices.Count];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Bounds(vertices[i], Vector3.zero);
        var tree = new BoundingTree();
        tree.Build(points);
        var result = new List<int>(indices.Count);
        var outline = new List<int>();
        var near = new List<int>();
        var along = new List<(float t, int vertex)>();
        for (int t = 0; t < indices.Count; t += 3)
        {
            outline.Clear();
            int splitEdges = 0, opposite = 0;
            for (int edge = 0; edge < 3; edge++)
            {
                int from = indices[t + edge], to = indices[t + (edge + 1) % 3];
                outline.Add(from);
                CornersAlong(vertices, tree, from, to, near, along);
                if (along.Count > 0)
                {
                    splitEdges++;
                    opposite = (edge + 2) % 3;
                }
                foreach (var (_, vertex) in along)
                    outline.Add(vertex);
            }
            if (splitEdges == 0)
            {
                result.AddRange(outline);
                continue;
            }
            if (splitEdges == 1)
            {
                int apex = outline.IndexOf(indices[t + opposite]);
                for (int i = 1; i + 1 < outline.Count; i++)
                    result.AddRange([outline[apex], outline[(apex + i) % outline.Count], outline[(apex + i + 1) % outline.Count]]);
                continue;
            }
            var centre = (vertices[indices[t]] + vertices[indices[t + 1]] + vertices[indices[t + 2]]) / 3f;
            int middle = vertices.Count;
            vertices.Add(centre);
            for (int i = 0; i < outline.Count; i++)
                result.AddRange([middle, outline[i], outline[(i + 1) % outline.Count]]);
        }
        return result;
    }

    /// <summary>The welded corners strictly inside the edge from → to, in order from its start.</summary>
    private static void CornersAlong(List<Vector3> vertices, BoundingTree tree, int from, int to, List<int> near, List<(float t, int vertex)> along)
    {
        along.Clear();
        near.Clear();
        Vector3 a = vertices[from], b = vertices[to];
        var box = new Bounds(a, Vector3.zero);
        box.Encapsulate(b);
        box.Expand(2f * WeldDistance);
        tree.Query(box, near);
        var ab = b - a;
        float lengthSqr = ab.sqrMagnitude;
        foreach (int vertex in near)
        {
            if (vertex == from || vertex == to)
                continue;
            float t = Vector3.Dot(vertices[vertex] - a, ab) / lengthSqr;
            if (t <= 0f || t >= 1f || (a + ab * t - vertices[vertex]).sqrMagnitude > WeldDistance * WeldDistance)
                continue;
            along.Add((t, vertex));
        }
        along.Sort((x, y) => x.t.CompareTo(y.t));
    }

    private static void AddBoxFaces(BoxCollider box, float minUp, Welder welder, List<int> indices)
    {
        for (int axis = 0; axis < 3; axis++)
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var normal = box.Axis(axis) * side;
                if (normal.y < minUp)
                    continue;
                var u = box.Axis((axis + 1) % 3) * box.halfExtents[(axis + 1) % 3];
                var v = box.Axis((axis + 2) % 3) * (box.halfExtents[(axis + 2) % 3] * side);   // winds the face towards its normal
                var center = box.worldCenter + normal * box.halfExtents[axis];
                AddIfWalkable(center - u - v, center + u - v, center + u + v, minUp, welder, indices);
                AddIfWalkable(center - u - v, center + u + v, center - u + v, minUp, welder, indices);
            }
        }
    }

    private static void AddIfWalkable(Vector3 a, Vector3 b, Vector3 c, float minUp, Welder welder, List<int> indices)
    {
        var cross = Vector3.Cross(b - a, c - a);
        float area = cross.magnitude;
        if (area < 1e-8f)
            return;
        // The front side is the one the engine's raycasts report as the normal; an underside is never walked on.
        if (cross.y / area < minUp)
            return;
        int ia = welder.Index(a), ib = welder.Index(b), ic = welder.Index(c);
        if (ia == ib || ib == ic || ia == ic)
            return;
        indices.Add(ia);
        indices.Add(ib);
        indices.Add(ic);
    }

    private sealed class Welder
    {
        private readonly Dictionary<(long, long, long), int> byCell = [];

        public List<Vector3> Vertices { get; } = [];

        public int Index(Vector3 point)
        {
            var cell = ((long)MathF.Round(point.x / WeldDistance), (long)MathF.Round(point.y / WeldDistance), (long)MathF.Round(point.z / WeldDistance));
            if (byCell.TryGetValue(cell, out int index))
                return index;
            index = Vertices.Count;
            byCell.Add(cell, index);
            Vertices.Add(point);
            return index;
        }
    }
}
