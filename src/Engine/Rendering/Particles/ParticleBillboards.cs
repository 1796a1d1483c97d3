namespace Engine;

/// <summary>
/// Writes particles as squares facing a camera into a <see cref="CameraMesh"/>. The mesh keeps room for a power of
/// two of particles, so a count that changes every frame does not remake it; the squares beyond the count collapse.
/// </summary>
internal ref struct ParticleBillboards
{
    private const int MinRoom = 16;

    private readonly CameraMesh target;
    private readonly Vector3 right;
    private readonly Vector3 up;
    private readonly Vector3 normal;
    private Vector3 min;
    private Vector3 max;

    /// <param name="target">The mesh to fill.</param>
    /// <param name="right">The camera's right, the squares' x.</param>
    /// <param name="up">The camera's up, the squares' y.</param>
    /// <param name="normal">Towards the camera.</param>
    public ParticleBillboards(CameraMesh target, Vector3 right, Vector3 up, Vector3 normal)
    {
        this.target = target;
        this.right = right;
        this.up = up;
        this.normal = normal;
        min = Vector3.positiveInfinity;
        max = Vector3.negativeInfinity;
    }

    public void Begin(int count)
    {
        int room = MinRoom;
        while (room < count)
            room *= 2;
        if (target.Vertices.Length >= count * 4 && target.Vertices.Length <= room * 4 * 4)
            return;
        if (!target.Resize(room * 4, room * 6))
            return;
        target.Filled = 0;
        var triangles = target.Triangles;
        var uv = target.Uv;
        for (int q = 0; q < room; q++)
        {
            int v = q * 4, t = q * 6;
            // Bottom-left, bottom-right, top-left, top-right, wound clockwise seen from the camera.
            triangles[t] = v;
            triangles[t + 1] = v + 3;
            triangles[t + 2] = v + 1;
            triangles[t + 3] = v + 3;
            triangles[t + 4] = v;
            triangles[t + 5] = v + 2;
            uv[v] = new Vector2(0f, 0f);
            uv[v + 1] = new Vector2(1f, 0f);
            uv[v + 2] = new Vector2(0f, 1f);
            uv[v + 3] = new Vector2(1f, 1f);
        }
    }

    /// <summary>Square number <paramref name="index"/>: <paramref name="size"/> wide, turned by <paramref name="degrees"/> about the view axis.</summary>
    public void Write(int index, Vector3 center, float size, float degrees, Color color)
    {
        float half = size * 0.5f;
        float radians = degrees * Mathf.Deg2Rad;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        // Turned clockwise on screen for a positive angle.
        var x = (right * cos - up * sin) * half;
        var y = (up * cos + right * sin) * half;
        int v = index * 4;
        var vertices = target.Vertices;
        vertices[v] = center - x - y;
        vertices[v + 1] = center + x - y;
        vertices[v + 2] = center - x + y;
        vertices[v + 3] = center + x + y;
        var colors = target.Colors;
        var normals = target.Normals;
        for (int c = v; c < v + 4; c++)
        {
            colors[c] = color;
            normals[c] = normal;
            min = Vector3.Min(min, vertices[c]);
            max = Vector3.Max(max, vertices[c]);
        }
    }

    public void End(int count)
    {
        int filled = count * 4;
        var vertices = target.Vertices;
        for (int v = filled; v < target.Filled; v++)
            vertices[v] = Vector3.zero;
        target.Filled = filled;
        var box = new Bounds();
        box.SetMinMax(min, max);
        target.Commit(box);
    }
}
