namespace Engine;

/// <summary>
/// A mesh rebuilt for one camera each frame (a ribbon, billboards): its arrays are kept and rewritten in place, so a
/// steady size allocates nothing.
/// </summary>
internal sealed class CameraMesh
{
    public CameraMesh(string name) => Mesh = new Mesh { name = name };

    public Mesh Mesh { get; }

    public Vector3[] Vertices { get; private set; } = [];

    public Vector3[] Normals { get; private set; } = [];

    public Vector2[] Uv { get; private set; } = [];

    public Color[] Colors { get; private set; } = [];

    public int[] Triangles { get; private set; } = [];

    /// <summary>How many vertices the last build filled; a builder that keeps spare room collapses the rest.</summary>
    public int Filled { get; set; }

    /// <summary>Sizes the arrays; true when they were made anew, so the caller writes the triangles again.</summary>
    public bool Resize(int vertexCount, int indexCount)
    {
        if (Vertices.Length == vertexCount && Triangles.Length == indexCount)
            return false;
        Vertices = new Vector3[vertexCount];
        Normals = new Vector3[vertexCount];
        Uv = new Vector2[vertexCount];
        Colors = new Color[vertexCount];
        Triangles = new int[indexCount];
        Mesh.UseBuffers(Vertices, Normals, Uv, Colors, Triangles);
        return true;
    }

    /// <summary>Tells the mesh its arrays were rewritten and what they now cover.</summary>
    public void Commit(Bounds bounds) => Mesh.MarkRewritten(bounds);
}
