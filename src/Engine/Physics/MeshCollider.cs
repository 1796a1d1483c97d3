/*
 * Keeps a bounding tree over the mesh's triangles in the mesh's own space, so moving, turning or
 * scaling the collider needs no rebuild. UpdateShape stores the pose and the world box; queries
 * carry their box or ray into local space with that pose, collect candidate triangles from the
 * tree, and hand them on as world-space corners. The tree is built on first need and again when
 * the mesh's version changes. Every path that reaches the tree checks TriangleCount first, because
 * a missing mesh has none to build.
 */
namespace Engine;

/// <summary>
/// A collider made of a mesh's triangles: a static obstacle for bodies of the primitive shapes and a target for
/// queries. Triangles are solid from their front side (clockwise seen from the front); two mesh colliders never
/// touch each other.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? m_sharedMesh;
    /// <summary>
    /// Version of the mesh the tree was built from; -1 marks the tree as out of date.
    /// </summary>
    [NonSerialized] private int builtVersion = -1;
    [NonSerialized] private readonly BoundingTree triangleTree = new();
    [NonSerialized] private Bounds[] triangleBoxes = [];
    /// <summary>
    /// Scratch list reused by each raycast to avoid allocating.
    /// </summary>
    [NonSerialized] private readonly List<int> candidates = [];

    /// <summary>
    /// The pose as of the last UpdateShape; all conversions between local and world space read
    /// these three fields.
    /// </summary>
    private Vector3 meshPosition;
    private Quaternion meshRotation = Quaternion.identity;
    private Vector3 meshScale = Vector3.one;

    internal override ShapeKind Kind => ShapeKind.Mesh;

    /// <summary>The mesh whose triangles make the shape; null gives a collider that touches nothing.</summary>
    public Mesh? sharedMesh
    {
        get => m_sharedMesh;
        set
        {
            m_sharedMesh = value;
            // Another mesh may carry the same version number, so comparing versions alone would
            // keep the old tree.
            builtVersion = -1;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Zero for a null or destroyed mesh, which lets callers use it as their one check. Indices
    /// left over after the last full three are ignored.
    /// </summary>
    internal int TriangleCount => m_sharedMesh is { IsAlive: true } mesh ? mesh.TriangleSpan.Length / 3 : 0;

    /// <summary>
    /// Volume of the world box rather than of the mesh, so it changes as the collider turns.
    /// </summary>
    internal override float Volume => worldBounds.size.x * worldBounds.size.y * worldBounds.size.z;

    /// <summary>
    /// Treats the shape as a solid box the size of the world bounds. Mass 12 and size (2,4,6) give
    /// k = 1 and (52, 40, 20).
    /// </summary>
    internal override Vector3 InertiaDiagonal(float mass)
    {
        var s = worldBounds.size;
        float k = mass / 12f;
        return new Vector3(k * (s.y * s.y + s.z * s.z), k * (s.x * s.x + s.z * s.z), k * (s.x * s.x + s.y * s.y));
    }

    /// <summary>The corners of triangle <paramref name="index"/> in world space.</summary>
    internal void GetTriangle(int index, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        // The mesh must be present and the index below TriangleCount; neither is checked here.
        var vertices = m_sharedMesh!.VertexSpan;
        var triangles = m_sharedMesh.TriangleSpan;
        a = ToWorld(vertices[triangles[index * 3]]);
        b = ToWorld(vertices[triangles[index * 3 + 1]]);
        c = ToWorld(vertices[triangles[index * 3 + 2]]);
    }

    /// <summary>Adds the triangles whose boxes overlap the world box to <paramref name="results"/>.</summary>
    internal void QueryTriangles(Bounds worldBox, List<int> results)
    {
        if (TriangleCount == 0)
            return;
        EnsureTree();
        // The local box encloses the turned world box, so some triangles found may not touch the
        // world box itself.
        triangleTree.Query(ToLocalBounds(worldBox), results);
    }

    private protected override void UpdateShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // The pose must be stored before the bounds are worked out, because ToWorld reads it.
        meshPosition = position;
        meshRotation = rotation;
        meshScale = transform.lossyScale;
        worldCenter = position;
        if (TriangleCount == 0)
        {
            worldBounds = new Bounds(position, Vector3.zero);
            return;
        }
        EnsureTree();
        var local = m_sharedMesh!.bounds;
        // Starts at corner 0 and grows over the other seven. The result encloses the mesh but can
        // be larger than a tight box when it is turned.
        var box = new Bounds(ToWorld(local.min), Vector3.zero);
        for (int corner = 1; corner < 8; corner++)
            box.Encapsulate(ToWorld(CornerOf(local, corner)));
        worldBounds = box;
    }

    /// <summary>
    /// Goes through every triangle without the tree, so the cost grows with the mesh. A surface has
    /// no interior here, so inside is always false; with no triangles the result is worldCenter.
    /// </summary>
    internal override Vector3 ClosestPointOnShape(Vector3 position, out bool inside)
    {
        inside = false;
        var best = worldCenter;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < TriangleCount; i++)
        {
            GetTriangle(i, out var a, out var b, out var c);
            var point = Geometry.ClosestPointOnTriangle(position, a, b, c, out _);
            float distance = (point - position).sqrMagnitude;
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = point;
            }
        }
        return best;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        if (TriangleCount == 0)
            return false;
        EnsureTree();
        candidates.Clear();
        // An affine map keeps the ray's parameter, so distances along the local ray are world distances.
        triangleTree.QueryRay(ToLocal(origin), ToLocalVector(direction), maxDistance, candidates);
        bool found = false;
        // Shrinks with each hit, so farther candidates are skipped whatever order the tree returns
        // them in. A hit at exactly maxDistance still counts.
        float best = maxDistance;
        foreach (int triangle in candidates)
        {
            GetTriangle(triangle, out var a, out var b, out var c);
            if (!Geometry.RayTriangle(origin, direction, a, b, c, out float distance, out var weights) || distance > best)
                continue;
            found = true;
            best = distance;
            hit.point = origin + direction * distance;
            // The same cross product RayTriangle uses for the front, so the normal faces the side
            // the ray came from.
            hit.normal = Vector3.Cross(b - a, c - a).normalized;
            hit.distance = distance;
            hit.triangleIndex = triangle;
            hit.barycentricCoordinate = weights;
        }
        return found;
    }

    /// <summary>
    /// Rebuilds the tree only when the mesh's version differs from the one last built. Needs a mesh
    /// that is not null.
    /// </summary>
    private void EnsureTree()
    {
        var mesh = m_sharedMesh!;
        if (builtVersion == mesh.version)
            return;
        builtVersion = mesh.version;
        var vertices = mesh.VertexSpan;
        var triangles = mesh.TriangleSpan;
        int count = triangles.Length / 3;
        // The array only grows. After 100 triangles, a mesh of 40 leaves 60 old boxes at the end,
        // which the slice passed to Build leaves out.
        if (triangleBoxes.Length < count)
            triangleBoxes = new Bounds[count];
        for (int i = 0; i < count; i++)
        {
            var box = new Bounds(vertices[triangles[i * 3]], Vector3.zero);
            box.Encapsulate(vertices[triangles[i * 3 + 1]]);
            box.Encapsulate(vertices[triangles[i * 3 + 2]]);
            triangleBoxes[i] = box;
        }
        triangleTree.Build(triangleBoxes.AsSpan(0, count));
    }

    private Vector3 ToWorld(Vector3 local) => meshPosition + meshRotation * Vector3.Scale(meshScale, local);

    /// <summary>
    /// Undoes ToWorld in reverse order: position, then rotation, then scale.
    /// </summary>
    private Vector3 ToLocal(Vector3 world) => Vector3.Scale(InverseScale, Quaternion.Inverse(meshRotation) * (world - meshPosition));

    /// <summary>
    /// For directions, which have no position to take off. The result is not brought back to unit
    /// length, since that would change the ray's distances.
    /// </summary>
    private Vector3 ToLocalVector(Vector3 world) => Vector3.Scale(InverseScale, Quaternion.Inverse(meshRotation) * world);

    private Vector3 InverseScale => new(Inverse(meshScale.x), Inverse(meshScale.y), Inverse(meshScale.z));

    /// <summary>
    /// Encloses all eight converted corners, because a turned box no longer lines up with the local
    /// axes.
    /// </summary>
    private Bounds ToLocalBounds(Bounds world)
    {
        var box = new Bounds(ToLocal(world.min), Vector3.zero);
        for (int corner = 1; corner < 8; corner++)
            box.Encapsulate(ToLocal(CornerOf(world, corner)));
        return box;
    }

    /// <summary>
    /// Bits 0, 1 and 2 of the number choose the high side on x, y and z: 0 is the minimum, 7 the
    /// maximum, and 5 is (hi.x, lo.y, hi.z).
    /// </summary>
    private static Vector3 CornerOf(Bounds box, int corner)
    {
        Vector3 lo = box.min, hi = box.max;
        return new Vector3((corner & 1) == 0 ? lo.x : hi.x, (corner & 2) == 0 ? lo.y : hi.y, (corner & 4) == 0 ? lo.z : hi.z);
    }

    /// <summary>
    /// An axis scaled to zero gives 0 instead of infinity, so a scale of (2,1,0) inverts to
    /// (0.5,1,0).
    /// </summary>
    private static float Inverse(float value) => value == 0f ? 0f : 1f / value;
}
