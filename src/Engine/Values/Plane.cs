using System.Globalization;

namespace Engine;

/// <summary>
/// An infinite plane: the points p with Dot(normal, p) + distance == 0. The normal side is the
/// positive side.
/// </summary>
public struct Plane
{
    public Vector3 normal;
    public float distance;

    /// <summary>The plane with the given normal through point.</summary>
    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = inNormal.normalized;
        distance = -Vector3.Dot(normal, inPoint);
    }

    /// <summary>The plane with the given normal and signed distance d (so the origin lies at -d along the normal).</summary>
    public Plane(Vector3 inNormal, float d)
    {
        normal = inNormal.normalized;
        distance = d;
    }

    /// <summary>The plane through three points; the normal is Cross(b - a, c - a).</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        normal = Vector3.Cross(b - a, c - a).normalized;
        distance = -Vector3.Dot(normal, a);
    }

    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;

    /// <summary>True when the point lies on the normal side.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - normal * GetDistanceToPoint(point);

    /// <summary>
    /// Intersects the ray with the plane. True for a hit in front of the origin; for a hit behind,
    /// false with a negative enter; for a ray parallel to the plane, false with enter 0.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float along = Vector3.Dot(ray.direction, normal);
        if (Mathf.Approximately(along, 0f))
        {
            enter = 0f;
            return false;
        }
        enter = -GetDistanceToPoint(ray.origin) / along;
        return enter > 0f;
    }

    public override readonly string ToString() => $"(normal:{normal}, distance:{distance.ToString("F2", CultureInfo.InvariantCulture)})";
}
