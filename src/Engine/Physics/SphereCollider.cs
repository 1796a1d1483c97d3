/*
 * Gives the physics code a sphere: volume and inertia for a body's mass properties, the closest
 * surface point and ray hits. The setters store local values and call ShapeChanged; UpdateShape
 * turns them into the world center, radius and bounds, which the calculations read. SetProbe
 * writes those world values directly and leaves the local ones untouched.
 */
namespace Engine;

/// <summary>A sphere collider; the default radius matches the built-in sphere (diameter 1).</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 m_center;
    private float m_radius = 0.5f;

    internal float worldRadius;

    internal override ShapeKind Kind => ShapeKind.Sphere;

    public Vector3 center
    {
        get => m_center;
        set
        {
            m_center = value;
            ShapeChanged();
        }
    }

    /// <summary>The radius in the object's own space, scaled by the largest axis of its scale.</summary>
    public float radius
    {
        get => m_radius;
        set
        {
            m_radius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    internal override float Volume => 4f / 3f * MathF.PI * worldRadius * worldRadius * worldRadius;

    internal override Vector3 InertiaDiagonal(float mass)
    {
        // A solid sphere has 2/5 of mass times radius squared about any axis through its center:
        // mass 10 and radius 0.5 give 1.
        float moment = 0.4f * mass * worldRadius * worldRadius;
        return new Vector3(moment, moment, moment);
    }

    /// <summary>Sets the shape directly, for a query probe that belongs to no object.</summary>
    internal void SetProbe(Vector3 position, float probeRadius)
    {
        worldCenter = position;
        worldRadius = probeRadius;
        worldBounds = new Bounds { center = position, extents = new Vector3(probeRadius, probeRadius, probeRadius) };
    }

    private protected override void UpdateShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // One factor for the radius keeps the shape round, while the center scales per axis:
        // radius 0.5 at scale (1, 2, 3) becomes 1.5.
        worldRadius = m_radius * MathF.Max(scale.x, MathF.Max(scale.y, scale.z));
        worldCenter = position + rotation * Vector3.Scale(m_center, scale);
        worldBounds = new Bounds { center = worldCenter, extents = new Vector3(worldRadius, worldRadius, worldRadius) };
    }

    internal override Vector3 ClosestPointOnShape(Vector3 position, out bool inside)
    {
        var offset = position - worldCenter;
        float distance = offset.magnitude;
        inside = distance <= worldRadius;
        // The result lies on the surface even for a point inside. Near the center the offset gives
        // no usable direction, so the top is returned instead of dividing by almost zero.
        return distance < Geometry.Epsilon ? worldCenter + Vector3.up * worldRadius : worldCenter + offset / distance * worldRadius;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        // A miss returns before hit is written, so the caller's earlier values survive.
        if (!Geometry.RaySphere(origin, direction, worldCenter, worldRadius, out float distance) || distance > maxDistance)
            return false;
        hit.point = origin + direction * distance;
        hit.normal = (hit.point - worldCenter).normalized;
        hit.distance = distance;
        hit.triangleIndex = -1;
        return true;
    }
}
