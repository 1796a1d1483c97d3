namespace Engine;

/// <summary>
/// Builds a navigation mesh from the scene's static colliders (no rigidbody, not triggers): every triangle of a
/// mesh collider, and every face of a box collider, whose upward normal is within the slope limit. Corners closer
/// than a millimetre are welded, so neighbouring pieces that share an edge join up.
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
        return new NavMeshData([.. welder.Vertices], [.. indices]) { name = "NavMesh" };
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
