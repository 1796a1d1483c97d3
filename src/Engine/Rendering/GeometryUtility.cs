namespace Engine;

/// <summary>Frustum planes and box tests, for culling by bounds.</summary>
public static class GeometryUtility
{
    /// <summary>The camera's six frustum planes (left, right, bottom, top, near, far), normals pointing inwards.</summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera)
    {
        var planes = new Plane[6];
        camera.GetFrustumPlanes(planes);
        return planes;
    }

    /// <summary>The planes of a world-to-clip matrix, normals pointing inwards.</summary>
    public static Plane[] CalculateFrustumPlanes(Matrix4x4 worldToProjectionMatrix)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(worldToProjectionMatrix, planes);
        return planes;
    }

    /// <summary>Whether the box is inside or crosses every plane: true for a box the frustum may show.</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds) => TestPlanesAABB((ReadOnlySpan<Plane>)planes, bounds);

    internal static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        foreach (var plane in planes)
        {
            var n = plane.normal;
            // The box's corner furthest along the normal decides: behind the plane means wholly outside.
            float reach = MathF.Abs(n.x) * bounds.extents.x + MathF.Abs(n.y) * bounds.extents.y + MathF.Abs(n.z) * bounds.extents.z;
            if (Vector3.Dot(n, bounds.center) + plane.distance + reach < 0f)
                return false;
        }
        return true;
    }

    /// <summary>Rows of the clip matrix added and subtracted give the planes where clip x, y, z reach ±w.</summary>
    internal static void CalculateFrustumPlanes(Matrix4x4 m, Span<Plane> planes)
    {
        var row0 = m.GetRow(0);
        var row1 = m.GetRow(1);
        var row2 = m.GetRow(2);
        var row3 = m.GetRow(3);
        planes[0] = Normalized(row3 + row0);
        planes[1] = Normalized(row3 - row0);
        planes[2] = Normalized(row3 + row1);
        planes[3] = Normalized(row3 - row1);
        planes[4] = Normalized(row3 + row2);
        planes[5] = Normalized(row3 - row2);
    }

    private static Plane Normalized(Vector4 coefficients)
    {
        var normal = new Vector3(coefficients.x, coefficients.y, coefficients.z);
        float length = normal.magnitude;
        return length == 0f ? new Plane(Vector3.up, 0f) : new Plane(normal / length, coefficients.w / length);
    }
}
