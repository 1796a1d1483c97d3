/*
 * Answers spatial queries in two stages. A query has the world refresh its trees, gathers the
 * indices of colliders whose boxes the ray or region meets into one shared list, filters them by
 * layer and trigger setting, and then runs an exact test against each shape. Rays test shapes
 * directly, sphere casts advance step by step, and overlaps run the world's contact generator on a
 * reusable probe collider. The scratch lists and probes belong to the instance, so queries must
 * not interleave, and a returned list is refilled by the next query of its kind.
 */
namespace Engine;

/// <summary>
/// Ray, sphere-sweep and overlap queries against a world's colliders as of its last step (or its last change of
/// colliders). Layers outside the mask and, unless asked, triggers are left out.
/// </summary>
internal sealed class PhysicsQueries(PhysicsWorld owner)
{
    private readonly PhysicsWorld world = owner;
    private const int MaxSweepSteps = 64;
    private const float SweepTolerance = 1e-4f;

    /// <summary>
    /// The indices point into the world's StaticItems and DynamicItems, so they hold just until the
    /// trees are next rebuilt.
    /// </summary>
    private readonly List<int> found = [];
    private readonly List<int> triangles = [];
    /// <summary>
    /// RaycastAll and SphereCast both return this same list, so a caller that needs the hits after
    /// another such query must copy them.
    /// </summary>
    private readonly List<RaycastHit> hits = [];
    private readonly List<Collider> overlaps = [];
    private readonly SphereCollider sphereProbe = new();
    private readonly BoxCollider boxProbe = new();
    private int staticCount;   // found holds the static tree's indices first, then the dynamic tree's

    public bool queriesHitTriggers = true;

    /// <summary>
    /// Finds the nearest hit by shrinking the allowed distance as hits come in, because candidates
    /// arrive in tree order and not by distance. With hits at 5, 3 and 4, the 5 is kept, the 3
    /// replaces it and the 4 is rejected. On a tie the later candidate wins.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!Candidates(origin, ref direction, maxDistance))
            return false;
        bool any = false;
        float best = maxDistance;
        foreach (var collider in EachCandidate())
        {
            if (!Passes(collider, layerMask, triggers))
                continue;
            var candidate = default(RaycastHit);
            if (!collider.RaycastShape(origin, direction, best, ref candidate) || candidate.distance > best)
                continue;
            candidate.collider = collider;
            hit = candidate;
            best = candidate.distance;
            any = true;
        }
        return any;
    }

    /// <summary>Every collider the ray hits, once each, in no particular order.</summary>
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hits.Clear();
        if (!Candidates(origin, ref direction, maxDistance))
            return hits;
        foreach (var collider in EachCandidate())
        {
            if (!Passes(collider, layerMask, triggers))
                continue;
            var candidate = default(RaycastHit);
            if (!collider.RaycastShape(origin, direction, maxDistance, ref candidate))
                continue;
            candidate.collider = collider;
            hits.Add(candidate);
        }
        return hits;
    }

    /// <summary>
    /// Sweeps a sphere along the ray; colliders it overlaps at the start are left out. Each convex shape is
    /// approached by its distance (conservative advancement), which cannot step through it.
    /// </summary>
    public List<RaycastHit> SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, bool closestOnly)
    {
        // Cleared before the arguments are checked, so bad input gives an empty list and not the
        // previous query's hits.
        hits.Clear();
        direction = direction.normalized;
        if (direction == Vector3.zero || radius < 0f || maxDistance < 0f || float.IsNaN(maxDistance))
            return hits;
        world.PrepareQueries();
        // An infinite reach times a zero direction component would be NaN and spoil the box, so
        // the gathering box stops at 1e6. The sweep itself still gets the infinite limit.
        float reach = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        var swept = new Bounds(origin, Vector3.one * (2f * radius));
        // A box around the start and end spheres also holds every position between them, since a
        // box is convex.
        swept.Encapsulate(new Bounds(origin + direction * reach, Vector3.one * (2f * radius)));
        GatherBox(swept);
        float best = maxDistance;
        foreach (var collider in EachCandidate())
        {
            if (!Passes(collider, layerMask, triggers))
                continue;
            // With closestOnly the limit shrinks to the best hit so far, so a reported hit is at
            // least as near as the one it replaces and the list ends with at most one entry.
            if (!Sweep(collider, origin, radius, direction, closestOnly ? best : maxDistance, swept, out var hit))
                continue;
            hit.collider = collider;
            if (closestOnly)
            {
                hits.Clear();
                best = hit.distance;
            }
            hits.Add(hit);
        }
        return hits;
    }

    public List<Collider> OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        sphereProbe.SetProbe(position, MathF.Abs(radius));
        return Overlap(sphereProbe, layerMask, triggers);
    }

    public List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction triggers)
    {
        boxProbe.SetProbe(center, halfExtents, orientation);
        return Overlap(boxProbe, layerMask, triggers);
    }

    private List<Collider> Overlap(Collider probe, int layerMask, QueryTriggerInteraction triggers)
    {
        overlaps.Clear();
        world.PrepareQueries();
        GatherBox(probe.worldBounds);
        foreach (var collider in EachCandidate())
        {
            if (!Passes(collider, layerMask, triggers))
                continue;
            // The contact buffer is the one the simulation step uses, and the next Collide call
            // refills it, so it is read out before the next candidate. With a margin of zero, a
            // contact counts when its depth is zero or more, and the first such contact adds the
            // collider once.
            world.Generator.Collide(probe, collider, 0f, world.Buffer);
            var buffer = world.Buffer;
            for (int i = 0; i < buffer.Count; i++)
            {
                if (buffer.depths[i] < 0f)
                    continue;
                overlaps.Add(collider);
                break;
            }
        }
        return overlaps;
    }

    /// <summary>
    /// Normalizes the caller's direction through the ref, so the shape tests that follow measure
    /// distance along a unit vector. Returns false for a zero direction, a negative or NaN
    /// distance, a non-finite origin, or when no box is hit.
    /// </summary>
    private bool Candidates(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        found.Clear();
        direction = direction.normalized;
        if (direction == Vector3.zero || maxDistance < 0f || float.IsNaN(maxDistance) || !IsFinite(origin))
            return false;
        world.PrepareQueries();
        world.StaticTree.QueryRay(origin, direction, maxDistance, found);
        staticCount = found.Count;
        world.DynamicTree.QueryRay(origin, direction, maxDistance, found);
        return found.Count > 0;
    }

    private void GatherBox(Bounds box)
    {
        found.Clear();
        world.StaticTree.Query(box, found);
        staticCount = found.Count;
        world.DynamicTree.Query(box, found);
    }

    /// <summary>The colliders behind the indices found: static ones first, then those on bodies.</summary>
    private CandidateEnumerable EachCandidate() => new(this);

    /// <summary>
    /// Being structs used straight in foreach, this and its enumerator walk the candidates without
    /// a heap allocation.
    /// </summary>
    private readonly struct CandidateEnumerable(PhysicsQueries queries)
    {
        public CandidateEnumerator GetEnumerator() => new(queries);
    }

    private struct CandidateEnumerator(PhysicsQueries queries)
    {
        private int index = -1;

        /// <summary>
        /// Positions below staticCount index the static items, the rest the dynamic ones. With five
        /// entries found and staticCount at 3, positions 0 to 2 are static and 3 and 4 are dynamic.
        /// </summary>
        public readonly Collider Current => index < queries.staticCount
            ? queries.world.StaticItems[queries.found[index]]
            : queries.world.DynamicItems[queries.found[index]];

        public bool MoveNext() => ++index < queries.found.Count;
    }

    /// <summary>
    /// The layer is tested as a bit, so layer 3 needs the bit of value 8 in the mask. A trigger
    /// passes under Collide, or under UseGlobal while queriesHitTriggers is set.
    /// </summary>
    private bool Passes(Collider collider, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!collider.IsAlive || collider.world != world || (layerMask & (1 << collider.gameObject.layer)) == 0)
            return false;
        if (!collider.isTrigger)
            return true;
        return triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
    }

    private bool Sweep(Collider collider, Vector3 origin, float radius, Vector3 direction, float maxDistance, Bounds swept, out RaycastHit hit)
    {
        hit = default;
        if (collider is not MeshCollider mesh)
            return SweepConvex(collider, -1, origin, radius, direction, maxDistance, ref hit);
        // A mesh need not be convex, and the advancement relies on convexity, so each triangle
        // near the path is swept as a shape of its own. The limit shrinks with each hit, which
        // leaves the nearest triangle in the result.
        triangles.Clear();
        mesh.QueryTriangles(swept, triangles);
        bool any = false;
        float best = maxDistance;
        foreach (int triangle in triangles)
        {
            var candidate = default(RaycastHit);
            if (!SweepConvex(mesh, triangle, origin, radius, direction, best, ref candidate))
                continue;
            hit = candidate;
            best = candidate.distance;
            any = true;
        }
        return any;
    }

    /// <summary>Conservative advancement of the sphere towards one convex shape (or one triangle of a mesh).</summary>
    private static bool SweepConvex(Collider collider, int triangle, Vector3 origin, float radius, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        // Each step moves the sphere by its current gap to the shape. A sphere of radius 0.5
        // heading straight at a wall 3 away has a gap of 2.5, moves 2.5, then finds no gap and
        // reports distance 2.5.
        float travelled = 0f;
        for (int step = 0; step < MaxSweepSteps; step++)
        {
            var center = origin + direction * travelled;
            var closest = Closest(collider, triangle, center, out bool inside, out var weights);
            var offset = center - closest;
            float gap = offset.magnitude - radius;
            // A negative gap rejects the shape at the first step alone; later a slightly negative
            // gap is just rounding and counts as contact. A sphere that merely touches at the
            // start is reported at distance 0.
            if (inside || (step == 0 && gap < 0f))
                return false;
            // On a slanted approach the gap shrinks step by step without reaching exactly zero, so
            // a small tolerance ends the sweep. A sweep still short of it after MaxSweepSteps
            // counts as a miss.
            if (gap <= SweepTolerance)
            {
                hit.point = closest;
                // The normal points from the surface to the sphere's center. When the two
                // coincide, as can happen with a radius near zero, there is no such direction and
                // the reversed sweep direction stands in.
                hit.normal = offset.magnitude > Geometry.Epsilon ? offset.normalized : -direction;
                hit.distance = travelled;
                hit.triangleIndex = triangle;
                hit.barycentricCoordinate = triangle >= 0 ? weights : Vector3.zero;
                return true;
            }
            // Heading away from the nearest point of a convex shape, the sphere only gets farther.
            if (Vector3.Dot(closest - center, direction) <= 0f)
                return false;
            travelled += gap;
            if (travelled > maxDistance)
                return false;
        }
        return false;
    }

    /// <summary>
    /// A negative triangle index means the whole shape. A triangle has no interior, so inside stays
    /// false for it, and the weights are filled in for triangles alone.
    /// </summary>
    private static Vector3 Closest(Collider collider, int triangle, Vector3 center, out bool inside, out Vector3 weights)
    {
        weights = Vector3.zero;
        if (triangle < 0)
            return collider.ClosestPointOnShape(center, out inside);
        inside = false;
        ((MeshCollider)collider).GetTriangle(triangle, out var a, out var b, out var c);
        return Geometry.ClosestPointOnTriangle(center, a, b, c, out weights);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}
