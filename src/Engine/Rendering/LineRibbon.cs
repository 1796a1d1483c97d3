namespace Engine;

/// <summary>
/// Writes a line's ribbon point by point into a <see cref="CameraMesh"/>: two vertices per point, one either side,
/// on the side square to the line and to the way the ribbon faces, so it is wound clockwise seen from that side.
/// </summary>
internal readonly ref struct LineRibbon
{
    // A mitre keeps a corner as wide as the line, up to twice the width at the sharpest corners.
    private const float MinMitreCosine = 0.5f;

    private readonly CameraMesh target;
    private readonly Vector3 eye;
    private readonly Vector3 facing;

    /// <summary>Faces <paramref name="facing"/>, or <paramref name="eye"/> from each point when that is zero.</summary>
    public LineRibbon(CameraMesh target, Vector3 eye, Vector3 facing)
    {
        this.target = target;
        this.eye = eye;
        this.facing = facing;
    }

    /// <summary>Two triangles per segment between vertex pairs k and k + 1.</summary>
    public static void WriteTriangles(int[] triangles, int points)
    {
        for (int k = 0; k + 1 < points; k++)
        {
            int at = k * 6, a = k * 2;
            triangles[at] = a;
            triangles[at + 1] = a + 2;
            triangles[at + 2] = a + 3;
            triangles[at + 3] = a;
            triangles[at + 4] = a + 3;
            triangles[at + 5] = a + 1;
        }
    }

    /// <summary>The vertex pair of strip point <paramref name="k"/>; <paramref name="previous"/> and <paramref name="next"/> are null at the ends of an open line.</summary>
    public void WritePoint(int k, Vector3? previous, Vector3 point, Vector3? next, float width, Color color, float along)
    {
        var normal = facing == Vector3.zero ? (eye - point).normalized : facing;
        var into = previous is { } before ? Vector3.Cross(point - before, normal).normalized : Vector3.zero;
        var outOf = next is { } after ? Vector3.Cross(after - point, normal).normalized : Vector3.zero;
        var side = Side(into, outOf);
        if (side == Vector3.zero)
            side = Vector3.Cross(Vector3.up, normal).normalized;
        var half = side * (width * 0.5f);
        int left = k * 2, right = left + 1;
        target.Vertices[left] = point + half;
        target.Vertices[right] = point - half;
        target.Normals[left] = normal;
        target.Normals[right] = normal;
        target.Colors[left] = color;
        target.Colors[right] = color;
        target.Uv[left] = new Vector2(along, 1f);
        target.Uv[right] = new Vector2(along, 0f);
    }

    private static Vector3 Side(Vector3 into, Vector3 outOf)
    {
        if (into == Vector3.zero)
            return outOf;
        if (outOf == Vector3.zero)
            return into;
        var mitre = (into + outOf).normalized;
        if (mitre == Vector3.zero)
            return outOf;
        return mitre / MathF.Max(Vector3.Dot(mitre, outOf), MinMitreCosine);
    }
}
