/*
 * Holds a box as a world center, three axis directions and half extents, and answers distance,
 * closest-point and ray questions from them. Two paths fill that state, and both end in SetWorld:
 * SyncPose in the base class calls UpdateShape for a box on an object, and SetProbe takes a pose
 * directly. The queries read the stored state without refreshing it, so one of those paths must
 * run first. Most of them move the point into box space, work per axis there, and turn the result
 * back.
 */
namespace Engine;

/// <summary>A box collider; the default size matches the built-in cube (1 × 1 × 1).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_center;
    private Vector3 m_size = Vector3.one;

    /// <summary>
    /// The box's own axes as directions in world space. SetWorld writes them together with
    /// halfExtents, worldCenter and worldBounds, so they describe one pose.
    /// </summary>
    internal Vector3 axisX, axisY, axisZ;
    internal Vector3 halfExtents;

    internal override ShapeKind Kind => ShapeKind.Box;

    /// <summary>The box's center in the object's own space.</summary>
    public Vector3 center
    {
        get => m_center;
        set
        {
            m_center = value;
            ShapeChanged();
        }
    }

    /// <summary>The box's size in the object's own space; negative sizes read as positive.</summary>
    public Vector3 size
    {
        get => m_size;
        set
        {
            m_size = new Vector3(MathF.Abs(value.x), MathF.Abs(value.y), MathF.Abs(value.z));
            ShapeChanged();
        }
    }

    /// <summary>
    /// Each full side is twice its half extent, hence 2 × 2 × 2 = 8. Scale is already in the half
    /// extents, so this is world volume.
    /// </summary>
    internal override float Volume => 8f * halfExtents.x * halfExtents.y * halfExtents.z;

    internal override Vector3 InertiaDiagonal(float mass)
    {
        var s = halfExtents * 2f;
        float k = mass / 12f;
        // Solid box formula: each moment uses the two sides across its axis. Mass 12 and sides (1,
        // 2, 3) give k = 1 and moments (13, 10, 5).
        return new Vector3(k * (s.y * s.y + s.z * s.z), k * (s.x * s.x + s.z * s.z), k * (s.x * s.x + s.y * s.y));
    }

    /// <summary>Sets the shape directly, for a query probe that belongs to no object.</summary>
    internal void SetProbe(Vector3 center, Vector3 probeHalfExtents, Quaternion orientation)
    {
        // SetWorld turns unit vectors by this rotation, so it must have unit length for the axes
        // to do so too.
        worldRotation = orientation.normalized;
        var size = new Vector3(MathF.Abs(probeHalfExtents.x), MathF.Abs(probeHalfExtents.y), MathF.Abs(probeHalfExtents.z));
        SetWorld(center, worldRotation, size);
    }

    /// <summary>
    /// The center offset is scaled before it is rotated, because it is given in the object's space.
    /// SyncPose passes absolute scales, which keeps the half extents from going negative.
    /// </summary>
    private protected override void UpdateShape(Vector3 position, Quaternion rotation, Vector3 scale) =>
        SetWorld(position + rotation * Vector3.Scale(m_center, scale), rotation, Vector3.Scale(m_size, scale) * 0.5f);

    private void SetWorld(Vector3 centerInWorld, Quaternion rotation, Vector3 half)
    {
        axisX = rotation * Vector3.right;
        axisY = rotation * Vector3.up;
        axisZ = rotation * Vector3.forward;
        halfExtents = half;
        worldCenter = centerInWorld;
        // Each axis adds its absolute components times its half extent. A box with half extents of
        // 1 turned 45° about y reaches 0.707 + 0.707 = 1.414 along world x.
        worldBounds = new Bounds { center = worldCenter, extents = Extent(axisX) * half.x + Extent(axisY) * half.y + Extent(axisZ) * half.z };
    }

    internal Vector3 ToLocal(Vector3 point) => Geometry.Unrotate(point - worldCenter, axisX, axisY, axisZ);

    internal Vector3 ToWorld(Vector3 local) => worldCenter + Geometry.Rotate(local, axisX, axisY, axisZ);

    /// <summary>
    /// Bits 0, 1 and 2 of the index choose the positive side on x, y and z: index 5 is (+x, -y,
    /// +z).
    /// </summary>
    internal Vector3 Corner(int index) => ToWorld(new Vector3(
        (index & 1) == 0 ? -halfExtents.x : halfExtents.x,
        (index & 2) == 0 ? -halfExtents.y : halfExtents.y,
        (index & 4) == 0 ? -halfExtents.z : halfExtents.z));

    internal Vector3 Axis(int index) => index switch { 0 => axisX, 1 => axisY, _ => axisZ };

    /// <summary>Signed distance from the point to the box surface: negative inside.</summary>
    internal float SignedDistance(Vector3 point)
    {
        var local = ToLocal(point);
        var q = new Vector3(MathF.Abs(local.x) - halfExtents.x, MathF.Abs(local.y) - halfExtents.y, MathF.Abs(local.z) - halfExtents.z);
        var outside = Vector3.Max(q, Vector3.zero);
        // Outside, the positive parts of q give the length; inside, the largest q is the nearest
        // face. With half extents 1, local (4, 5, 0) gives 5 and (0.5, 0, 0) gives -0.5.
        return outside.magnitude + MathF.Min(MathF.Max(q.x, MathF.Max(q.y, q.z)), 0f);
    }

    internal override Vector3 ClosestPointOnShape(Vector3 position, out bool inside)
    {
        var local = ToLocal(position);
        var clamped = Vector3.Max(-halfExtents, Vector3.Min(halfExtents, local));
        // Clamping leaves an inside point unchanged, so exact equality is enough; a point on the
        // surface counts as inside.
        inside = clamped.Equals(local);
        if (!inside)
            return ToWorld(clamped);
        // Inside: out through the nearest face.
        var gap = halfExtents - new Vector3(MathF.Abs(local.x), MathF.Abs(local.y), MathF.Abs(local.z));
        int axis = gap.x <= gap.y && gap.x <= gap.z ? 0 : gap.y <= gap.z ? 1 : 2;
        clamped[axis] = local[axis] >= 0f ? halfExtents[axis] : -halfExtents[axis];
        return ToWorld(clamped);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var localOrigin = ToLocal(origin);
        var localDirection = Geometry.Unrotate(direction, axisX, axisY, axisZ);
        // A ray that starts inside the box or on its surface reports no hit.
        if (MathF.Abs(localOrigin.x) <= halfExtents.x && MathF.Abs(localOrigin.y) <= halfExtents.y && MathF.Abs(localOrigin.z) <= halfExtents.z)
            return false;
        var inverse = new Vector3(1f / localDirection.x, 1f / localDirection.y, 1f / localDirection.z);
        if (!Geometry.RayAabb(localOrigin, inverse, -halfExtents, halfExtents, maxDistance, out float distance))
            return false;
        var local = localOrigin + localDirection * distance;
        // The face hit is the one the point lies on most nearly.
        var gap = new Vector3(MathF.Abs(MathF.Abs(local.x) - halfExtents.x), MathF.Abs(MathF.Abs(local.y) - halfExtents.y), MathF.Abs(MathF.Abs(local.z) - halfExtents.z));
        int axis = gap.x <= gap.y && gap.x <= gap.z ? 0 : gap.y <= gap.z ? 1 : 2;
        var normal = Vector3.zero;
        // The normal points out of the face on the side where the hit lies.
        normal[axis] = local[axis] >= 0f ? 1f : -1f;
        hit.point = ToWorld(local);
        hit.normal = Geometry.Rotate(normal, axisX, axisY, axisZ);
        hit.distance = distance;
        hit.triangleIndex = -1;
        return true;
    }

    private static Vector3 Extent(Vector3 axis) => new(MathF.Abs(axis.x), MathF.Abs(axis.y), MathF.Abs(axis.z));
}
