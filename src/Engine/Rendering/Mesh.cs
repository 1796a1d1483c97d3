namespace Engine;

/// <summary>
/// Triangle geometry: vertices with normals, texture coordinates and colours, and triangles as index triples.
/// The array properties hand out copies, as engine users expect; renderers and colliders read the arrays in place.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] m_vertices = [];
    private Vector3[] m_normals = [];
    private Vector2[] m_uv = [];
    private Color[] m_colors = [];
    private int[] m_triangles = [];

    public Vector3[] vertices
    {
        get => (Vector3[])m_vertices.Clone();
        set
        {
            m_vertices = (Vector3[])value.Clone();
            RecalculateBounds();
        }
    }

    /// <summary>One per vertex, or empty.</summary>
    public Vector3[] normals
    {
        get => (Vector3[])m_normals.Clone();
        set => SetPerVertex(ref m_normals, value, nameof(normals));
    }

    public Vector2[] uv
    {
        get => (Vector2[])m_uv.Clone();
        set => SetPerVertex(ref m_uv, value, nameof(uv));
    }

    public Color[] colors
    {
        get => (Color[])m_colors.Clone();
        set => SetPerVertex(ref m_colors, value, nameof(colors));
    }

    /// <summary>Three vertex indices per triangle, clockwise seen from the front (the engine's space is left-handed: +x right, +y up, +z forward).</summary>
    /// <exception cref="ArgumentException">The count is not a multiple of 3 or an index is out of range.</exception>
    public int[] triangles
    {
        get => (int[])m_triangles.Clone();
        set
        {
            if (value.Length % 3 != 0)
                throw new ArgumentException("Failed setting triangles. The number of supplied triangle indices must be a multiple of 3.", nameof(value));
            foreach (int index in value)
            {
                if ((uint)index >= (uint)m_vertices.Length)
                    throw new ArgumentException("Failed setting triangles. Some indices are referencing out of bounds vertices. IndexCount: " + value.Length + ", VertexCount: " + m_vertices.Length, nameof(value));
            }
            m_triangles = (int[])value.Clone();
            version++;
        }
    }

    public int vertexCount => m_vertices.Length;

    public int subMeshCount => 1;

    /// <summary>The box around every vertex, in the mesh's own space.</summary>
    public Bounds bounds { get; set; }

    /// <summary>Rises with every change, so a backend knows when to upload the mesh again.</summary>
    public int version { get; private set; }

    /// <summary>The vertices as they are, without a copy: for a backend that uploads the mesh.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => m_vertices;

    /// <summary>The normals as they are, one per vertex or none.</summary>
    public ReadOnlySpan<Vector3> NormalSpan => m_normals;

    /// <summary>The texture coordinates as they are, one per vertex or none.</summary>
    public ReadOnlySpan<Vector2> UvSpan => m_uv;

    /// <summary>The vertex colours as they are, one per vertex or none.</summary>
    public ReadOnlySpan<Color> ColorSpan => m_colors;

    /// <summary>The triangles' vertex indexes as they are, three per triangle.</summary>
    public ReadOnlySpan<int> TriangleSpan => m_triangles;

    /// <summary>A new mesh of one of the built-in shapes, sized as engine users know them (a unit cube, a sphere of diameter 1...).</summary>
    public static Mesh CreatePrimitive(PrimitiveType type) => PrimitiveMeshBuilder.Build(type);

    /// <summary>
    /// Replaces this mesh by the given meshes, each moved by its matrix, in one part. Colours are kept when any piece
    /// has them (white for pieces without); normals turn with their piece.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        bool anyColors = Array.Exists(combine, piece => piece.mesh?.m_colors.Length > 0);
        foreach (var piece in combine)
        {
            if (piece.mesh is not { } source)
                continue;
            var matrix = piece.transform;
            // Normals turn by the inverse transpose, so a stretched piece keeps them at right angles to its faces.
            var normalMatrix = matrix.inverse.transpose;
            int start = vertices.Count;
            for (int i = 0; i < source.m_vertices.Length; i++)
            {
                vertices.Add(matrix.MultiplyPoint3x4(source.m_vertices[i]));
                normals.Add(i < source.m_normals.Length ? normalMatrix.MultiplyVector(source.m_normals[i]).normalized : Vector3.up);
                uv.Add(i < source.m_uv.Length ? source.m_uv[i] : Vector2.zero);
                if (anyColors)
                    colors.Add(i < source.m_colors.Length ? source.m_colors[i] : Color.white);
            }
            // A mirroring matrix turns the winding; swap two corners back.
            bool mirrored = matrix.determinant < 0f;
            for (int i = 0; i + 2 < source.m_triangles.Length; i += 3)
            {
                triangles.Add(start + source.m_triangles[i]);
                triangles.Add(start + source.m_triangles[mirrored ? i + 2 : i + 1]);
                triangles.Add(start + source.m_triangles[mirrored ? i + 1 : i + 2]);
            }
        }
        SetArrays([.. vertices], [.. normals], [.. uv], [.. triangles]);
        m_colors = [.. colors];
    }

    /// <summary>A new mesh with the same geometry.</summary>
    internal Mesh Copy()
    {
        var copy = new Mesh { name = name + " Instance" };
        copy.m_vertices = (Vector3[])m_vertices.Clone();
        copy.m_normals = (Vector3[])m_normals.Clone();
        copy.m_uv = (Vector2[])m_uv.Clone();
        copy.m_colors = (Color[])m_colors.Clone();
        copy.m_triangles = (int[])m_triangles.Clone();
        copy.bounds = bounds;
        return copy;
    }

    public void Clear()
    {
        m_vertices = [];
        m_normals = [];
        m_uv = [];
        m_colors = [];
        m_triangles = [];
        bounds = default;
        version++;
    }

    public void RecalculateBounds()
    {
        version++;
        if (m_vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        Vector3 min = m_vertices[0], max = m_vertices[0];
        foreach (var vertex in m_vertices)
        {
            min = Vector3.Min(min, vertex);
            max = Vector3.Max(max, vertex);
        }
        var box = new Bounds();
        box.SetMinMax(min, max);
        bounds = box;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        var sums = new Vector3[m_vertices.Length];
        for (int i = 0; i + 2 < m_triangles.Length; i += 3)
        {
            int a = m_triangles[i], b = m_triangles[i + 1], c = m_triangles[i + 2];
            var face = Vector3.Cross(m_vertices[b] - m_vertices[a], m_vertices[c] - m_vertices[a]);
            sums[a] += face;
            sums[b] += face;
            sums[c] += face;
        }
        for (int i = 0; i < sums.Length; i++)
            sums[i] = sums[i].normalized;
        m_normals = sums;
        version++;
    }

    /// <summary>Sets the arrays without copying; used by builders that made them.</summary>
    internal void SetArrays(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        m_vertices = vertices;
        m_normals = normals;
        m_uv = uv;
        m_colors = [];
        m_triangles = triangles;
        RecalculateBounds();
    }

    /// <summary>
    /// Takes the arrays without copying, for builders that keep them and rewrite them in place each frame; after a
    /// rewrite <see cref="MarkRewritten"/> tells the backend to upload again.
    /// </summary>
    internal void UseBuffers(Vector3[] vertices, Vector3[] normals, Vector2[] uv, Color[] colors, int[] triangles)
    {
        m_vertices = vertices;
        m_normals = normals;
        m_uv = uv;
        m_colors = colors;
        m_triangles = triangles;
        version++;
    }

    internal void MarkRewritten(Bounds newBounds)
    {
        bounds = newBounds;
        version++;
    }

    internal override void DestroyNow() => MarkDead();

    private void SetPerVertex<T>(ref T[] field, T[] value, string name)
    {
        if (value.Length != 0 && value.Length != m_vertices.Length)
            throw new ArgumentException("Mesh." + name + " is out of bounds. The supplied array needs to be the same size as the Mesh.vertices array.", nameof(value));
        field = (T[])value.Clone();
        version++;
    }
}
