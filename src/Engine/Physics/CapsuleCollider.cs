namespace Engine;

/// <summary>
/// A capsule collider: a cylinder with a half sphere at each end, along the axis <see cref="direction"/> (0 = x,
/// 1 = y, 2 = z). The defaults match the built-in capsule (height 2, diameter 1, along y).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 m_center;
    private float m_radius = 0.5f;
    private float m_height = 2f;
    private int m_direction = 1;

    // The segment between the centers of the two end spheres, and their radius, in world space.
    internal Vector3 segmentA, segmentB;
    internal float worldRadius;

    internal override ShapeKind Kind => ShapeKind.Capsule;

    public Vector3 center
    {
        get => m_center;
        set
        {
            m_center = value;
            ShapeChanged();
        }
    }

    public float radius
    {
        get => m_radius;
        set
        {
            m_radius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    /// <summary>The length from end to end, the end spheres included; never shorter than the diameter.</summary>
    public float height
    {
        get => m_height;
        set
        {
            m_height = MathF.Abs(value);
            ShapeChanged();
        }
    }

    /// <summary>The axis of the capsule in the object's own space: 0 = x, 1 = y, 2 = z.</summary>
    public int direction
    {
        get => m_direction;
        set
        {
            m_direction = value is >= 0 and <= 2 ? value : throw new ArgumentOutOfRangeException(nameof(value), "direction is 0 (x), 1 (y) or 2 (z)");
            ShapeChanged();
        }
    }

    internal override float Volume
    {
        get
        {
            float length = (segmentB - segmentA).magnitude;
            return MathF.PI * worldRadius * worldRadius * (length + 4f / 3f * worldRadius);
        }
    }

    internal override Vector3 InertiaDiagonal(float mass)
    {
        // Cylinder plus the two half spheres, each taking its share of the mass by volume.
        float r = worldRadius, length = (segmentB - segmentA).magnitude;
        float cylinderVolume = MathF.PI * r * r * length, sphereVolume = 4f / 3f * MathF.PI * r * r * r;
        float total = cylinderVolume + sphereVolume;
        float cylinderMass = total > 0f ? mass * cylinderVolume / total : 0f, sphereMass = mass - cylinderMass;
        float along = 0.5f * cylinderMass * r * r + 0.4f * sphereMass * r * r;
        float half = length * 0.5f;
        float across = cylinderMass * (3f * r * r + length * length) / 12f
            + sphereMass * (0.4f * r * r + half * half + 0.375f * r * length);
        var moments = new Vector3(across, across, across);
        moments[m_direction] = along;
        return moments;
    }

    private protected override void UpdateShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        float axisScale = scale[m_direction];
        float sideScale = MathF.Max(scale[(m_direction + 1) % 3], scale[(m_direction + 2) % 3]);
        worldRadius = m_radius * sideScale;
        float halfSegment = MathF.Max(0f, m_height * axisScale * 0.5f - worldRadius);
        var localAxis = Vector3.zero;
        localAxis[m_direction] = 1f;
        var axis = rotation * localAxis;
        worldCenter = position + rotation * Vector3.Scale(m_center, scale);
        segmentA = worldCenter - axis * halfSegment;
        segmentB = worldCenter + axis * halfSegment;
        var box = new Bounds { center = worldCenter };
        box.extents = new Vector3(MathF.Abs(axis.x), MathF.Abs(axis.y), MathF.Abs(axis.z)) * halfSegment + new Vector3(worldRadius, worldRadius, worldRadius);
        worldBounds = box;
    }

    internal override Vector3 ClosestPointOnShape(Vector3 position, out bool inside)
    {
        var onAxis = Geometry.ClosestPointOnSegment(position, segmentA, segmentB, out _);
        var offset = position - onAxis;
        float distance = offset.magnitude;
        inside = distance <= worldRadius;
        return distance < Geometry.Epsilon ? onAxis + Vector3.up * worldRadius : onAxis + offset / distance * worldRadius;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        if (!Geometry.RayCapsule(origin, direction, segmentA, segmentB, worldRadius, out float distance, out var normal) || distance > maxDistance)
            return false;
        hit.point = origin + direction * distance;
        hit.normal = normal;
        hit.distance = distance;
        hit.triangleIndex = -1;
        return true;
    }
}
