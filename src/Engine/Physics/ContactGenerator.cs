/*
 * Turns a pair of colliders into at most four contact points in a ContactBuffer. Collide orders
 * the pair by kind and picks a test; round shapes reduce to sphere checks at chosen points, boxes
 * use separating axes followed by clipping or an edge contact, and meshes are tested triangle by
 * triangle. The tests read the colliders' stored world shapes, so these must be synced beforehand.
 * The triangle list and polygon arrays are scratch space shared between calls, so one instance can
 * work on only one pair at a time.
 */
namespace Engine;

/// <summary>
/// Finds where two shapes touch or come within <c>margin</c> of each other. Every pair of shape families has its
/// own test; the buffer's normals point from <c>a</c> to <c>b</c>, and each depth is positive while the shapes overlap.
/// </summary>
internal sealed class ContactGenerator
{
    /// <summary>
    /// Each step keeps about 0.618 of the interval, so 24 steps narrow the range 0 to 1 to about
    /// 0.00001.
    /// </summary>
    private const int GoldenSteps = 24;
    private static readonly float InverseGolden = (MathF.Sqrt(5f) - 1f) * 0.5f;

    private readonly List<int> triangles = [];
    /// <summary>
    /// Clipping swaps between these two arrays. Cutting a convex polygon with a plane adds at most
    /// one corner, so a quad cut by four planes has at most eight.
    /// </summary>
    private readonly Vector3[] polygon = new Vector3[16];
    private readonly Vector3[] clipped = new Vector3[16];

    public void Collide(Collider a, Collider b, float margin, ContactBuffer buffer)
    {
        buffer.Clear();
        // The cases below name each mixed pair in one order only, so they rely on ShapeKind
        // ranking mesh, box, capsule, sphere from low to high.
        bool swapped = a.Kind > b.Kind;
        if (swapped)
            (a, b) = (b, a);
        // Two meshes match no case and leave the buffer empty.
        switch (a, b)
        {
            case (MeshCollider mesh, BoxCollider box):
                MeshAgainst(mesh, box, margin, buffer);
                break;
            case (MeshCollider mesh, CapsuleCollider capsule):
                MeshAgainst(mesh, capsule, margin, buffer);
                break;
            case (MeshCollider mesh, SphereCollider sphere):
                MeshAgainst(mesh, sphere, margin, buffer);
                break;
            case (BoxCollider first, BoxCollider second):
                BoxBox(first, second, margin, buffer);
                break;
            case (BoxCollider box, CapsuleCollider capsule):
                BoxCapsule(box, capsule, margin, buffer);
                break;
            case (BoxCollider box, SphereCollider sphere):
                BoxSphere(box, sphere.worldCenter, sphere.worldRadius, margin, buffer);
                break;
            case (CapsuleCollider first, CapsuleCollider second):
                CapsuleCapsule(first, second, margin, buffer);
                break;
            case (CapsuleCollider capsule, SphereCollider sphere):
                var onAxis = Geometry.ClosestPointOnSegment(sphere.worldCenter, capsule.segmentA, capsule.segmentB, out _);
                Spheres(onAxis, capsule.worldRadius, sphere.worldCenter, sphere.worldRadius, margin, buffer);
                break;
            case (SphereCollider first, SphereCollider second):
                Spheres(first.worldCenter, first.worldRadius, second.worldCenter, second.worldRadius, margin, buffer);
                break;
        }
        // The tests may leave up to eight points; the reduction picks by position and depth only,
        // so it can run before the normals are turned.
        buffer.ReduceToFour();
        // The tests saw the swapped pair, so the normals are turned to run from the caller's first
        // collider to its second.
        if (swapped)
            buffer.FlipNormals(0);
    }

    private static void Spheres(Vector3 centerA, float radiusA, Vector3 centerB, float radiusB, float margin, ContactBuffer buffer)
    {
        var offset = centerB - centerA;
        float distanceSquared = offset.sqrMagnitude, reach = radiusA + radiusB + margin;
        // Comparing squares puts off the square root until the pair is known to be in reach.
        if (distanceSquared > reach * reach)
            return;
        float distance = MathF.Sqrt(distanceSquared);
        // Centers that coincide give no direction, so up stands in and the division by zero is
        // avoided.
        var normal = distance > Geometry.Epsilon ? offset / distance : Vector3.up;
        var onA = centerA + normal * radiusA;
        var onB = centerB - normal * radiusB;
        // The point lies midway between the two surfaces. Radii of 1 with centers 1.5 apart give a
        // depth of 0.5 and a point 0.75 from the first center; a gap within the margin gives a
        // negative depth.
        buffer.Add((onA + onB) * 0.5f, normal, radiusA + radiusB - distance);
    }

    private static void BoxSphere(BoxCollider box, Vector3 center, float radius, float margin, ContactBuffer buffer)
    {
        var local = box.ToLocal(center);
        var h = box.halfExtents;
        var clamped = Vector3.Max(-h, Vector3.Min(h, local));
        // If clamping moved the center, it lies outside the box and the clamped point is the
        // nearest one on the box.
        if (!clamped.Equals(local))
        {
            var offset = local - clamped;
            float distanceSquared = offset.sqrMagnitude, reach = radius + margin;
            if (distanceSquared > reach * reach)
                return;
            float distance = MathF.Sqrt(distanceSquared);
            // The offset was measured in box space, so the normal has to be rotated back to world
            // space.
            var normal = Geometry.Rotate(offset / distance, box.axisX, box.axisY, box.axisZ);
            var onBox = box.ToWorld(clamped);
            buffer.Add((onBox + center - normal * radius) * 0.5f, normal, radius - distance);
            return;
        }
        // The center is inside: out through the nearest face.
        var gap = h - new Vector3(MathF.Abs(local.x), MathF.Abs(local.y), MathF.Abs(local.z));
        int axis = gap.x <= gap.y && gap.x <= gap.z ? 0 : gap.y <= gap.z ? 1 : 2;
        float sign = local[axis] >= 0f ? 1f : -1f;
        var faceNormal = box.Axis(axis) * sign;
        var onFace = center + faceNormal * gap[axis];
        // To get out, the sphere must travel to the face and then its own radius further. A center
        // 0.2 below the face with radius 0.5 gives a depth of 0.7.
        buffer.Add((onFace + center - faceNormal * radius) * 0.5f, faceNormal, radius + gap[axis]);
    }

    private void BoxCapsule(BoxCollider box, CapsuleCollider capsule, float margin, ContactBuffer buffer)
    {
        Vector3 a = capsule.segmentA, b = capsule.segmentB;
        // The two end spheres give a capsule lying flat on a face its two supports; the search
        // below adds the place between them that is nearest or deepest.
        BoxSphere(box, a, capsule.worldRadius, margin, buffer);
        BoxSphere(box, b, capsule.worldRadius, margin, buffer);
        // With a box given, the triangle arguments are ignored, so defaults do. Results within 2%
        // of either end are dropped, because the end spheres already cover them.
        float t = MinimiseAlongSegment(a, b, box, default, default, default);
        if (t > 0.02f && t < 0.98f)
            BoxSphere(box, a + (b - a) * t, capsule.worldRadius, margin, buffer);
    }

    private static void CapsuleCapsule(CapsuleCollider first, CapsuleCollider second, float margin, ContactBuffer buffer)
    {
        Geometry.ClosestPointsOfSegments(first.segmentA, first.segmentB, second.segmentA, second.segmentB, out _, out _, out var onFirst, out var onSecond);
        Spheres(onFirst, first.worldRadius, onSecond, second.worldRadius, margin, buffer);
        // The squared cross product is sin² of the angle times both squared lengths, so the 0.01
        // limit below means a sine of 0.1, about 5.7°. A capsule whose segment has no length
        // passes as parallel.
        var d1 = first.segmentB - first.segmentA;
        var d2 = second.segmentB - second.segmentA;
        // Lying side by side they touch along a line: its two ends hold them steady.
        if (Vector3.Cross(d1, d2).sqrMagnitude > 0.01f * d1.sqrMagnitude * d2.sqrMagnitude)
            return;
        SphereOnCapsule(second.segmentA, second.worldRadius, first, margin, buffer);
        SphereOnCapsule(second.segmentB, second.worldRadius, first, margin, buffer);
        // The calls above treat the first capsule as the base, those below the second, so points
        // appended from this index on have normals to turn round.
        int before = buffer.Count;
        SphereOnCapsule(first.segmentA, first.worldRadius, second, margin, buffer);
        SphereOnCapsule(first.segmentB, first.worldRadius, second, margin, buffer);
        buffer.FlipNormals(before);
    }

    /// <summary>A sphere against a capsule, the normal pointing from the capsule to the sphere.</summary>
    private static void SphereOnCapsule(Vector3 center, float radius, CapsuleCollider capsule, float margin, ContactBuffer buffer)
    {
        // Only the axis point nearest to the sphere matters, which reduces the capsule to a single
        // sphere.
        var onAxis = Geometry.ClosestPointOnSegment(center, capsule.segmentA, capsule.segmentB, out _);
        Spheres(onAxis, capsule.worldRadius, center, radius, margin, buffer);
    }

    /// <summary>
    /// Separating-axis test over three face normals per box and up to nine edge pairs. A gap wider
    /// than the margin on any axis ends the test with no contact; otherwise the axis of least
    /// overlap decides between an edge contact and a clipped face.
    /// </summary>
    private void BoxBox(BoxCollider a, BoxCollider b, float margin, ContactBuffer buffer)
    {
        var toB = b.worldCenter - a.worldCenter;
        float faceA = float.PositiveInfinity, faceB = float.PositiveInfinity, edge = float.PositiveInfinity;
        int faceAxisA = 0, faceAxisB = 0, edgeA = 0, edgeB = 0;
        var edgeNormal = Vector3.zero;
        for (int i = 0; i < 3; i++)
        {
            float overlap = Overlap(a, b, a.Axis(i), toB);
            if (overlap < -margin)
                return;
            if (overlap < faceA)
            {
                faceA = overlap;
                faceAxisA = i;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            float overlap = Overlap(a, b, b.Axis(i), toB);
            if (overlap < -margin)
                return;
            if (overlap < faceB)
            {
                faceB = overlap;
                faceAxisB = i;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                float length = axis.magnitude;
                // Nearly parallel edges have a cross product close to zero, which gives no
                // reliable direction once divided by its length.
                if (length < 1e-3f)
                    continue;
                axis /= length;
                float overlap = Overlap(a, b, axis, toB);
                if (overlap < -margin)
                    return;
                if (overlap < edge)
                {
                    edge = overlap;
                    edgeA = i;
                    edgeB = j;
                    edgeNormal = axis;
                }
            }
        }
        // Face contacts are steadier, so an edge or the second box's face must be clearly better to win.
        float bestFace = MathF.Min(faceA, faceB);
        // With a best face overlap of 0.1, an edge must come in below 0.085 to win. If no edge
        // pair was usable, edge is still infinite and cannot win.
        if (edge < 0.95f * bestFace - 0.01f)
        {
            // A cross product may point either way, so its sign is chosen to make the normal run
            // from a to b.
            EdgeContact(a, b, edgeA, edgeB, Vector3.Dot(edgeNormal, toB) < 0f ? -edgeNormal : edgeNormal, edge, buffer);
            return;
        }
        // With faceA at 0.1, faceB must be below 0.094. The bias keeps the choice from flickering
        // between boxes when the two are almost equal.
        if (faceB < 0.95f * faceA - 0.001f)
        {
            int before = buffer.Count;
            var normal = b.Axis(faceAxisB);
            // Here b is the reference, so the normal must run from b to a for the clipping; the
            // flip afterwards restores the a to b rule.
            FaceContacts(b, a, faceAxisB, Vector3.Dot(normal, toB) > 0f ? -normal : normal, margin, buffer);
            buffer.FlipNormals(before);
            return;
        }
        var faceNormal = a.Axis(faceAxisA);
        FaceContacts(a, b, faceAxisA, Vector3.Dot(faceNormal, toB) < 0f ? -faceNormal : faceNormal, margin, buffer);
    }

    /// <summary>
    /// Positive when the shadows overlap, negative for a gap: radii of 0.5 and 0.5 with centers 0.9
    /// apart along the axis give 0.1.
    /// </summary>
    private static float Overlap(BoxCollider a, BoxCollider b, Vector3 axis, Vector3 toB) =>
        Radius(a, axis) + Radius(b, axis) - MathF.Abs(Vector3.Dot(toB, axis));

    /// <summary>Half the length of the box's shadow on the axis.</summary>
    private static float Radius(BoxCollider box, Vector3 axis) =>
        box.halfExtents.x * MathF.Abs(Vector3.Dot(box.axisX, axis))
        + box.halfExtents.y * MathF.Abs(Vector3.Dot(box.axisY, axis))
        + box.halfExtents.z * MathF.Abs(Vector3.Dot(box.axisZ, axis));

    /// <summary>
    /// The incident box's face that looks most against the reference face, clipped to the reference face's sides;
    /// the points below the reference face (or within the margin of it) are the contacts.
    /// </summary>
    private void FaceContacts(BoxCollider reference, BoxCollider incident, int axis, Vector3 normal, float margin, ContactBuffer buffer)
    {
        // The incident face is the one whose axis is most nearly parallel to the reference normal,
        // whichever way that axis points.
        int incidentAxis = 0;
        float most = -1f;
        for (int j = 0; j < 3; j++)
        {
            float along = MathF.Abs(Vector3.Dot(incident.Axis(j), normal));
            if (along > most)
            {
                most = along;
                incidentAxis = j;
            }
        }
        var incidentNormal = incident.Axis(incidentAxis);
        // Of the two faces on that axis, the one turned towards the reference box is needed.
        if (Vector3.Dot(incidentNormal, normal) > 0f)
            incidentNormal = -incidentNormal;
        var faceCenter = incident.worldCenter + incidentNormal * incident.halfExtents[incidentAxis];
        int u = (incidentAxis + 1) % 3, v = (incidentAxis + 2) % 3;
        var side1 = incident.Axis(u) * incident.halfExtents[u];
        var side2 = incident.Axis(v) * incident.halfExtents[v];
        // The corners go round the face in order, because Clip treats neighbours in the array as
        // edges.
        polygon[0] = faceCenter + side1 + side2;
        polygon[1] = faceCenter - side1 + side2;
        polygon[2] = faceCenter - side1 - side2;
        polygon[3] = faceCenter + side1 - side2;
        int count = 4;

        // The two axes beside the reference normal bound its face. Each round clips into the
        // second array and back, so the result always ends up in polygon.
        for (int k = 1; k <= 2; k++)
        {
            int sideAxis = (axis + k) % 3;
            var direction = reference.Axis(sideAxis);
            float center = Vector3.Dot(reference.worldCenter, direction), extent = reference.halfExtents[sideAxis];
            count = Clip(polygon, count, clipped, direction, center + extent);
            // The lower side is the same test with both signs turned: center 2 and extent 1 keep
            // the stretch from 1 to 3.
            count = Clip(clipped, count, polygon, -direction, -(center - extent));
            if (count == 0)
                return;
        }

        var referenceFace = reference.worldCenter + normal * reference.halfExtents[axis];
        for (int i = 0; i < count; i++)
        {
            float separation = Vector3.Dot(polygon[i] - referenceFace, normal);
            // The contact is placed halfway between the corner and the reference face. A
            // separation of -0.1 raises the point by 0.05 and gives a depth of 0.1.
            if (separation <= margin)
                buffer.Add(polygon[i] - normal * (separation * 0.5f), normal, -separation);
        }
    }

    /// <summary>Sutherland–Hodgman: keeps the part of the polygon where dot(p, direction) ≤ offset.</summary>
    private static int Clip(Vector3[] input, int count, Vector3[] output, Vector3 direction, float offset)
    {
        int written = 0;
        for (int i = 0; i < count; i++)
        {
            var current = input[i];
            var next = input[(i + 1) % count];
            // Signed distances of the edge's two ends from the plane; zero or less is the side to
            // keep.
            float dc = Vector3.Dot(current, direction) - offset, dn = Vector3.Dot(next, direction) - offset;
            if (dc <= 0f)
                output[written++] = current;
            // Strict signs stop a corner on the plane from being written twice and keep the
            // divisor from being zero. With dc = -1 and dn = 3 the cut is a quarter of the way
            // along.
            if ((dc < 0f && dn > 0f) || (dc > 0f && dn < 0f))
                output[written++] = current + (next - current) * (dc / (dc - dn));
        }
        return written;
    }

    private static void EdgeContact(BoxCollider a, BoxCollider b, int axisA, int axisB, Vector3 normal, float depth, ContactBuffer buffer)
    {
        var onA = a.worldCenter;
        var onB = b.worldCenter;
        // Starting at each center, a step along the two axes other than the edge's own reaches the
        // middle of the edge facing the other box: a moves along the normal, b against it.
        for (int k = 0; k < 3; k++)
        {
            if (k != axisA)
                onA += a.Axis(k) * (a.halfExtents[k] * (Vector3.Dot(a.Axis(k), normal) >= 0f ? 1f : -1f));
            if (k != axisB)
                onB -= b.Axis(k) * (b.halfExtents[k] * (Vector3.Dot(b.Axis(k), normal) >= 0f ? 1f : -1f));
        }
        var halfA = a.Axis(axisA) * a.halfExtents[axisA];
        var halfB = b.Axis(axisB) * b.halfExtents[axisB];
        // The middles become full edges again, and the contact goes midway between their closest
        // points.
        Geometry.ClosestPointsOfSegments(onA - halfA, onA + halfA, onB - halfB, onB + halfB, out _, out _, out var pointA, out var pointB);
        buffer.Add((pointA + pointB) * 0.5f, normal, depth);
    }

    private void MeshAgainst(MeshCollider mesh, Collider shape, float margin, ContactBuffer buffer)
    {
        triangles.Clear();
        var region = shape.worldBounds;
        // The search region grows with the margin, so triangles that are close but not yet
        // touching are found too.
        region.Expand(2f * margin);
        mesh.QueryTriangles(region, triangles);
        foreach (int index in triangles)
        {
            mesh.GetTriangle(index, out var a, out var b, out var c);
            // The winding of the corners decides which side is the front. The length is twice the
            // triangle's area, and a sliver near zero is skipped because it has no dependable
            // normal.
            var front = Vector3.Cross(b - a, c - a);
            float area = front.magnitude;
            if (area < 1e-12f)
                continue;
            var normal = front / area;
            switch (shape)
            {
                case SphereCollider sphere:
                    TriangleSphere(a, b, c, normal, sphere.worldCenter, sphere.worldRadius, margin, buffer);
                    break;
                case CapsuleCollider capsule:
                    TriangleCapsule(a, b, c, normal, capsule, margin, buffer);
                    break;
                case BoxCollider box:
                    TriangleBox(a, b, c, normal, box, margin, buffer);
                    break;
            }
        }
    }

    private static void TriangleSphere(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Vector3 center, float radius, float margin, ContactBuffer buffer)
    {
        // Solid from the front only: a center behind the plane has passed through or lies on the far side.
        float height = Vector3.Dot(center - a, normal);
        // The height above the plane can't exceed the distance to the triangle, so this cheap
        // check rejects before the closest point is worked out.
        if (height < 0f || height > radius + margin)
            return;
        var closest = Geometry.ClosestPointOnTriangle(center, a, b, c, out _);
        var offset = center - closest;
        float distance = offset.magnitude;
        if (distance > radius + margin)
            return;
        // A center lying on the triangle gives no direction, so the face normal is used.
        var direction = distance > Geometry.Epsilon ? offset / distance : normal;
        buffer.Add((closest + center - direction * radius) * 0.5f, direction, radius - distance);
    }

    private void TriangleCapsule(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, CapsuleCollider capsule, float margin, ContactBuffer buffer)
    {
        Vector3 p = capsule.segmentA, q = capsule.segmentB;
        TriangleSphere(a, b, c, normal, p, capsule.worldRadius, margin, buffer);
        TriangleSphere(a, b, c, normal, q, capsule.worldRadius, margin, buffer);
        // Passing null for the box makes the search measure the distance to the triangle.
        float t = MinimiseAlongSegment(p, q, null, a, b, c);
        if (t > 0.02f && t < 0.98f)
            TriangleSphere(a, b, c, normal, p + (q - p) * t, capsule.worldRadius, margin, buffer);
    }

    private void TriangleBox(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, BoxCollider box, float margin, ContactBuffer buffer)
    {
        // Triangles are solid from the front only, so a box whose center is behind the plane gets
        // no contact from this one.
        if (Vector3.Dot(box.worldCenter - a, normal) < 0f)
            return;
        var centroid = (a + b + c) / 3f;
        float faceOverlap = TriangleOverlap(a, b, c, box, normal);
        if (faceOverlap < -margin)
            return;
        // The face normal is the first candidate; the box axes and the edge pairs replace it only
        // with a smaller overlap.
        float best = faceOverlap;
        var bestAxis = normal;
        for (int j = 0; j < 3; j++)
        {
            if (!TestTriangleAxis(a, b, c, box, box.Axis(j), centroid, margin, ref best, ref bestAxis))
                return;
            for (int e = 0; e < 3; e++)
            {
                var edge = e == 0 ? b - a : e == 1 ? c - b : a - c;
                var axis = Vector3.Cross(edge, box.Axis(j));
                float length = axis.magnitude;
                if (length < 1e-4f)
                    continue;
                if (!TestTriangleAxis(a, b, c, box, axis / length, centroid, margin, ref best, ref bestAxis))
                    return;
            }
        }
        // A flat face under a box is the common case; a side axis must clearly beat it, or the box trips over inner edges.
        if (best < 0.5f * faceOverlap - 0.005f)
        {
            // The axis points from triangle to box, so the box's deepest point is its support the
            // opposite way.
            var support = Support(box, -bestAxis);
            buffer.Add(support + bestAxis * (best * 0.5f), bestAxis, best);
            return;
        }
        // The buffer may already hold points from earlier triangles, so the fallback below
        // compares against this count and not against zero.
        int before = buffer.Count;
        for (int i = 0; i < 8; i++)
        {
            var corner = box.Corner(i);
            float separation = Vector3.Dot(corner - a, normal);
            if (separation > margin)
                continue;
            var onPlane = corner - normal * separation;
            var closest = Geometry.ClosestPointOnTriangle(onPlane, a, b, c, out _);
            // A corner counts only if its projection onto the plane lies on the triangle, to
            // within 0.0001 units; otherwise a neighbouring triangle may have to carry it.
            if ((closest - onPlane).sqrMagnitude < 1e-8f)
                buffer.Add(corner - normal * (separation * 0.5f), normal, -separation);
        }
        // The box's lowest reach along the normal gives one depth for the three vertices, which
        // share the plane. They matter when a small triangle lies under a large face and no box
        // corner is above it.
        float lowest = Vector3.Dot(box.worldCenter, normal) - Radius(box, normal);
        float depth = Vector3.Dot(a, normal) - lowest;
        AddIfInside(a, box, normal, depth, margin, buffer);
        AddIfInside(b, box, normal, depth, margin, buffer);
        AddIfInside(c, box, normal, depth, margin, buffer);
        // The count also stays the same when points merged with earlier ones or the buffer was
        // full. The box's deepest point is then offered, and the buffer decides whether to keep
        // it.
        if (buffer.Count == before)
        {
            var support = Support(box, -normal);
            buffer.Add(support + normal * (faceOverlap * 0.5f), normal, faceOverlap);
        }
    }

    private static void AddIfInside(Vector3 vertex, BoxCollider box, Vector3 normal, float depth, float margin, ContactBuffer buffer)
    {
        // In box space the test is one comparison per axis, against a box grown by the margin on
        // each side.
        var local = box.ToLocal(vertex);
        var h = box.halfExtents + new Vector3(margin, margin, margin);
        if (MathF.Abs(local.x) <= h.x && MathF.Abs(local.y) <= h.y && MathF.Abs(local.z) <= h.z)
            buffer.Add(vertex + normal * (depth * 0.5f), normal, depth);
    }

    /// <summary>How far the box reaches into the triangle's side of the axis; the axis points from the triangle to the box.</summary>
    private static float TriangleOverlap(Vector3 a, Vector3 b, Vector3 c, BoxCollider box, Vector3 axis)
    {
        float triangleMost = MathF.Max(Vector3.Dot(a, axis), MathF.Max(Vector3.Dot(b, axis), Vector3.Dot(c, axis)));
        float boxLeast = Vector3.Dot(box.worldCenter, axis) - Radius(box, axis);
        // With the triangle at 0 and a box of radius 0.5 centered at 0.45, the box reaches down to
        // -0.05 and the overlap is 0.05.
        return triangleMost - boxLeast;
    }

    private static bool TestTriangleAxis(Vector3 a, Vector3 b, Vector3 c, BoxCollider box, Vector3 axis, Vector3 centroid, float margin, ref float best, ref Vector3 bestAxis)
    {
        // TriangleOverlap needs an axis that points from the triangle to the box, so it is turned
        // when the box's center lies the other way from the centroid.
        if (Vector3.Dot(box.worldCenter - centroid, axis) < 0f)
            axis = -axis;
        float overlap = TriangleOverlap(a, b, c, box, axis);
        // False means a gap wider than the margin, on which the caller drops the whole triangle.
        if (overlap < -margin)
            return false;
        if (overlap < best)
        {
            best = overlap;
            bestAxis = axis;
        }
        return true;
    }

    /// <summary>The box's point farthest along the direction, the middle of a face or edge when several corners tie.</summary>
    private static Vector3 Support(BoxCollider box, Vector3 direction)
    {
        var point = box.worldCenter;
        for (int k = 0; k < 3; k++)
        {
            float along = Vector3.Dot(box.Axis(k), direction);
            // An axis almost square to the direction has two ends that tie, so no step is taken.
            // For a flat box and a downward direction this gives the middle of the bottom face,
            // not a corner.
            if (MathF.Abs(along) > 1e-4f)
                point += box.Axis(k) * (box.halfExtents[k] * MathF.Sign(along));
        }
        return point;
    }

    /// <summary>
    /// The parameter along p-q where the distance to a convex shape (the box, or else triangle abc) is least. That distance
    /// is convex along a line, so a golden-section search finds it.
    /// </summary>
    private static float MinimiseAlongSegment(Vector3 p, Vector3 q, BoxCollider? box, Vector3 a, Vector3 b, Vector3 c)
    {
        float lo = 0f, hi = 1f;
        // The first probes sit at about 0.382 and 0.618.
        float x1 = hi - InverseGolden * (hi - lo), x2 = lo + InverseGolden * (hi - lo);
        float f1 = DistanceAt(p, q, x1, box, a, b, c), f2 = DistanceAt(p, q, x2, box, a, b, c);
        for (int i = 0; i < GoldenSteps; i++)
        {
            // The lower probe shows which end can be cut off. The golden ratio puts the remaining
            // probe where the next step needs it, so each step measures only one new distance.
            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - InverseGolden * (hi - lo);
                f1 = DistanceAt(p, q, x1, box, a, b, c);
            }
            else
            {
                // Equal distances also come here, so a segment at the same distance all along
                // drifts to the far end, where the callers add no third point.
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + InverseGolden * (hi - lo);
                f2 = DistanceAt(p, q, x2, box, a, b, c);
            }
        }
        return (lo + hi) * 0.5f;
    }

    private static float DistanceAt(Vector3 p, Vector3 q, float t, BoxCollider? box, Vector3 a, Vector3 b, Vector3 c)
    {
        var point = p + (q - p) * t;
        // The signed distance keeps falling inside the box, so the search can still find the
        // deepest point when the segment runs through it.
        if (box is not null)
            return box.SignedDistance(point);
        // The squared distance has its minimum at the same place as the distance, so the root is
        // left out.
        return (Geometry.ClosestPointOnTriangle(point, a, b, c, out _) - point).sqrMagnitude;
    }
}
