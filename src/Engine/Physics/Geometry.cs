/*
 * Answers nearest-point and ray questions for spheres, capsules, boxes and triangles with pure
 * functions that keep no state and return extra results through out parameters. The simple tests
 * serve the larger ones: a capsule hit is the nearest of a cylinder test and two sphere tests,
 * with the normal taken from the closest point on the axis. MeshCollider uses the triangle
 * functions on corners it has already moved to world space. Sphere and capsule rays need a
 * direction of unit length, because their formulas leave out its square.
 */
namespace Engine;

/// <summary>Closest points and ray tests of the basic shapes, all in world space.</summary>
internal static class Geometry
{
    /// <summary>
    /// Below this a length, a squared length or a product of squared lengths counts as zero.
    /// Compared with a squared length, 1e-6 stands for a segment one thousandth of a unit long.
    /// </summary>
    public const float Epsilon = 1e-6f;

    /// <summary>
    /// Projects the point onto the line through a and b, then clamps t to 0..1 so the result stays
    /// between the ends. A segment too short to divide by gives t = 0 and the point a.
    /// </summary>
    public static Vector3 ClosestPointOnSegment(Vector3 point, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        float lengthSquared = Vector3.Dot(ab, ab);
        t = lengthSquared < Epsilon ? 0f : Mathf.Clamp01(Vector3.Dot(point - a, ab) / lengthSquared);
        return a + ab * t;
    }

    /// <summary>The nearest points of segments p1-q1 and p2-q2 (parameters s and t along them).</summary>
    public static void ClosestPointsOfSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out float s, out float t, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        // Segments shorter than the limit are treated as points, which keeps the divisions by a
        // and e below away from zero.
        if (a <= Epsilon && e <= Epsilon)
        {
            s = t = 0f;
        }
        else if (a <= Epsilon)
        {
            s = 0f;
            t = Mathf.Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Mathf.Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denominator = a * e - b * b;
                // This is the nearest parameter on the first line, clamped to its segment. For
                // parallel segments the denominator vanishes and any s would do, so 0 is taken and
                // t follows from it.
                s = denominator > Epsilon ? Mathf.Clamp01((b * f - c * e) / denominator) : 0f;
                // t answers the clamped s. If it leaves 0..1 it is clamped too, and s must be
                // worked out again for that end. For (0,0,0)-(2,0,0) and (3,1,0)-(3,5,0), s is 1.5
                // clamped to 1, t is -0.25 clamped to 0, and s is again 1.5 clamped to 1, giving
                // (2,0,0) and (3,1,0).
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Mathf.Clamp01(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Mathf.Clamp01((b - c) / a);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>The point of triangle abc nearest to p, and its barycentric weights.</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out Vector3 weights)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // The regions are tested one by one: corners, then edges, then the face. Here p lies
        // behind a along both edges, so a itself is nearest.
        if (d1 <= 0f && d2 <= 0f)
        {
            weights = new Vector3(1f, 0f, 0f);
            return a;
        }
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            weights = new Vector3(0f, 1f, 0f);
            return b;
        }
        // vc, and vb and va below, are the unscaled weights of c, b and a. One that is zero or
        // less puts p on or beyond the opposite edge.
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            // d1 - d3 equals the squared length of ab, so v is the fraction along the edge. With
            // ab 4 long and p level with a point 1 from a, d1 = 4, d3 = -12 and v = 0.25.
            float v = d1 / (d1 - d3);
            weights = new Vector3(1f - v, v, 0f);
            return a + ab * v;
        }
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            weights = new Vector3(0f, 0f, 1f);
            return c;
        }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            float w = d2 / (d2 - d6);
            weights = new Vector3(1f - w, 0f, w);
            return a + ac * w;
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            float w = (d4 - d3) / (d4 - d3 + (d5 - d6));
            weights = new Vector3(0f, 1f - w, w);
            return b + (c - b) * w;
        }
        // p projects into the face, so dividing by the sum makes the three weights add up to 1.
        float denominator = 1f / (va + vb + vc);
        float vv = vb * denominator, ww = vc * denominator;
        weights = new Vector3(1f - vv - ww, vv, ww);
        return a + ab * vv + ac * ww;
    }

    /// <summary>Distance along a unit ray to a sphere's surface from outside; false when it misses or starts inside.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float distance)
    {
        distance = 0f;
        var m = origin - center;
        float c = Vector3.Dot(m, m) - radius * radius;
        // c is zero or less when the origin is inside the sphere or on its surface.
        if (c <= 0f)
            return false;
        float b = Vector3.Dot(m, direction);
        // From outside, a positive b means the ray is heading away from the center.
        if (b > 0f)
            return false;
        float discriminant = b * b - c;
        if (discriminant < 0f)
            return false;
        // The smaller root is the entry point. From 5 units away straight at a sphere of radius 1,
        // b = -5, c = 24, the discriminant is 1 and the distance is 4.
        distance = -b - MathF.Sqrt(discriminant);
        return true;
    }

    /// <summary>A unit ray against the capsule around segment a-b from outside; the normal points out of the capsule.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.zero;
        // Starting inside or on the capsule is a miss. Past this check the origin is also outside
        // both end spheres, as RaySphere requires.
        if ((origin - ClosestPointOnSegment(origin, a, b, out _)).sqrMagnitude <= radius * radius)
            return false;
        float best = float.PositiveInfinity;
        var axis = b - a;
        float axisLength = axis.magnitude;
        if (axisLength > Epsilon)
        {
            // The cylinder part: the ray and the axis in the plane at right angles to the axis.
            var unitAxis = axis / axisLength;
            var m = origin - a;
            var dPerp = direction - unitAxis * Vector3.Dot(direction, unitAxis);
            var mPerp = m - unitAxis * Vector3.Dot(m, unitAxis);
            float qa = Vector3.Dot(dPerp, dPerp), qb = Vector3.Dot(mPerp, dPerp), qc = Vector3.Dot(mPerp, mPerp) - radius * radius;
            // A ray parallel to the axis can't enter through the side, so only the end spheres are
            // left to test.
            if (qa > Epsilon)
            {
                float discriminant = qb * qb - qa * qc;
                if (discriminant >= 0f)
                {
                    float t = (-qb - MathF.Sqrt(discriminant)) / qa;
                    // The quadratic describes an endless cylinder, so the hit counts only if it
                    // lies between the two ends of the axis.
                    float along = Vector3.Dot(m + direction * t, unitAxis);
                    if (t >= 0f && along >= 0f && along <= axisLength)
                        best = t;
                }
            }
        }
        // An end sphere's surface within the cylinder is reached only after the side has been
        // crossed, so keeping the smallest distance always picks the outer surface.
        if (RaySphere(origin, direction, a, radius, out float ta) && ta < best)
            best = ta;
        if (RaySphere(origin, direction, b, radius, out float tb) && tb < best)
            best = tb;
        if (float.IsPositiveInfinity(best))
            return false;
        distance = best;
        var hit = origin + direction * best;
        normal = (hit - ClosestPointOnSegment(hit, a, b, out _)).normalized;
        return true;
    }

    /// <summary>Slab test of a ray against an axis-aligned box, entry distance within [0, maxDistance].</summary>
    public static bool RayAabb(Vector3 origin, Vector3 inverseDirection, Vector3 min, Vector3 max, float maxDistance, out float entry)
    {
        // Each axis gives the distances at which the ray crosses its two planes; the ray is in the
        // box from the latest entry to the earliest exit. Min and Max sort the pair, since a
        // negative direction swaps them.
        float t1 = (min.x - origin.x) * inverseDirection.x, t2 = (max.x - origin.x) * inverseDirection.x;
        float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
        t1 = (min.y - origin.y) * inverseDirection.y;
        t2 = (max.y - origin.y) * inverseDirection.y;
        near = MathF.Max(near, MathF.Min(t1, t2));
        far = MathF.Min(far, MathF.Max(t1, t2));
        t1 = (min.z - origin.z) * inverseDirection.z;
        t2 = (max.z - origin.z) * inverseDirection.z;
        near = MathF.Max(near, MathF.Min(t1, t2));
        far = MathF.Min(far, MathF.Max(t1, t2));
        // An origin inside the box has a negative near, which becomes an entry of 0.
        entry = MathF.Max(near, 0f);
        // NaN from a zero direction along an axis fails these tests unless the origin lies within that slab.
        return far >= entry && entry <= maxDistance && !float.IsNaN(near) && !float.IsNaN(far);
    }

    /// <summary>A ray against the front side of triangle abc (clockwise seen from the front).</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float distance, out Vector3 weights)
    {
        distance = 0f;
        weights = Vector3.zero;
        Vector3 ab = b - a, ac = c - a;
        var front = Vector3.Cross(ab, ac);
        // Rays parallel to the triangle or coming from behind it are dropped here, which leaves
        // the determinant positive or zero.
        if (Vector3.Dot(direction, front) >= 0f)
            return false;
        var pvec = Vector3.Cross(direction, ac);
        float determinant = Vector3.Dot(ab, pvec);
        if (MathF.Abs(determinant) < 1e-12f)
            return false;
        float inverse = 1f / determinant;
        var tvec = origin - a;
        // u is the weight of b and v the weight of c; the hit is inside when neither is negative
        // and their sum is at most 1.
        float u = Vector3.Dot(tvec, pvec) * inverse;
        if (u < 0f || u > 1f)
            return false;
        var qvec = Vector3.Cross(tvec, ab);
        float v = Vector3.Dot(direction, qvec) * inverse;
        if (v < 0f || u + v > 1f)
            return false;
        distance = Vector3.Dot(ac, qvec) * inverse;
        weights = new Vector3(1f - u - v, u, v);
        // The distance is in multiples of the direction's length. A triangle behind the origin
        // returns false with distance and weights already filled in, so callers must check the
        // result first.
        return distance >= 0f;
    }

    /// <summary>Two unit vectors at right angles to each other and to the unit normal n.</summary>
    public static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        // Picks the form that can't come out near zero length. When |n.x| is at most 0.57735, y
        // and z hold at least two thirds of the squared length. For n = (0,1,0), t1 is (0,0,-1)
        // and t2 is (-1,0,0).
        t1 = MathF.Abs(n.x) > 0.57735f ? new Vector3(n.y, -n.x, 0f) : new Vector3(0f, n.z, -n.y);
        t1 = t1.normalized;
        t2 = Vector3.Cross(n, t1);
    }

    /// <summary>
    /// Takes v from the frame of the three axes to world space, as a sum of the axes weighted by
    /// its components.
    /// </summary>
    public static Vector3 Rotate(Vector3 v, Vector3 axisX, Vector3 axisY, Vector3 axisZ) => axisX * v.x + axisY * v.y + axisZ * v.z;

    /// <summary>
    /// Undoes Rotate by projecting v on each axis, which holds only while the axes are unit vectors
    /// at right angles.
    /// </summary>
    public static Vector3 Unrotate(Vector3 v, Vector3 axisX, Vector3 axisY, Vector3 axisZ) =>
        new(Vector3.Dot(v, axisX), Vector3.Dot(v, axisY), Vector3.Dot(v, axisZ));
}
