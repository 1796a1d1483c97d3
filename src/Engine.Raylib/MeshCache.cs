/*
 * Keeps the GPU buffers of engine meshes between frames, each entry stamped with the mesh version
 * it was filled from. Get hands back the held pieces while the version matches, has TryRewrite
 * refill them when only the contents moved on, and otherwise unloads them and uploads anew. Upload
 * chooses between one indexed piece and several plain ones, and CopyVertex fills both kinds.
 * ReleaseDestroyed runs after a frame is drawn, and Dispose must come before the window closes,
 * because freeing buffers needs its GL context.
 */
namespace Engine.Raylib;

using Raylib_cs;

/// <summary>
/// GPU copies of engine meshes, uploaded on first draw and again when the mesh changed (rewritten in place when its
/// size stayed). Raylib indexes with 16 bits, so a mesh of more vertices is uploaded as plain triangles in pieces
/// that each fit.
/// </summary>
/// <remarks>Window thread only.</remarks>
internal sealed class MeshCache : IDisposable
{
    /// <summary>
    /// A mesh of exactly 65535 vertices still goes the indexed way: its highest index is 65534,
    /// which fits a ushort.
    /// </summary>
    private const int MaxIndexedVertices = ushort.MaxValue;
    private const int PieceTriangles = 21845;   // 65535 vertices of plain triangles

    /// <summary>
    /// Keys compare by object identity, so an entry is found whatever equality Engine.Mesh defines
    /// or its contents have become.
    /// </summary>
    private readonly Dictionary<Engine.Mesh, Uploaded> uploaded = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list of ReleaseDestroyed, kept to spare an allocation per frame and empty between
    /// calls.
    /// </summary>
    private readonly List<Engine.Mesh> dead = [];

    private sealed record Uploaded(Mesh[] Pieces, int Version);

    /// <summary>The GPU pieces of the mesh, in order.</summary>
    public Mesh[] Get(Engine.Mesh mesh)
    {
        if (uploaded.TryGetValue(mesh, out var held))
        {
            if (held.Version == mesh.version)
                return held.Pieces;
            if (TryRewrite(held.Pieces, mesh))
            {
                // Without the new version the mesh would be rewritten again on every later draw.
                uploaded[mesh] = held with { Version = mesh.version };
                return held.Pieces;
            }
            Unload(held);
        }
        var pieces = Upload(mesh);
        uploaded[mesh] = new Uploaded(pieces, mesh.version);
        return pieces;
    }

    /// <summary>
    /// Destroyed meshes are gathered first and removed in a second pass, so the dictionary does not
    /// change while its keys are walked.
    /// </summary>
    public void ReleaseDestroyed()
    {
        foreach (var mesh in uploaded.Keys)
        {
            if (!mesh.IsAlive)
                dead.Add(mesh);
        }
        foreach (var mesh in dead)
        {
            Unload(uploaded[mesh]);
            uploaded.Remove(mesh);
        }
        dead.Clear();
    }

    public void Dispose()
    {
        foreach (var held in uploaded.Values)
            Unload(held);
        uploaded.Clear();
    }

    /// <summary>
    /// A mesh rebuilt every frame at the same size (a line's ribbon, particles) is written into the buffers it has,
    /// instead of freeing them and making new ones each frame.
    /// </summary>
    private static unsafe bool TryRewrite(Mesh[] pieces, Engine.Mesh source)
    {
        // The vertex check is needed beside the piece count: 70000 vertices with only 10 triangles
        // also make a single piece, but a plain one.
        if (pieces.Length != 1 || source.vertexCount > MaxIndexedVertices)
            return false;
        var piece = pieces[0];
        var triangles = source.TriangleSpan;
        bool hasColors = source.ColorSpan.Length > 0;
        // Buffers keep the size they were uploaded with, so the counts must match exactly. Colours
        // must be present or absent as before, since their buffer exists only if the mesh had
        // them.
        if (piece.VertexCount != source.vertexCount || piece.TriangleCount * 3 != triangles.Length || (piece.Colors != null) != hasColors)
            return false;
        // The piece is a struct copy, but its pointers lead to the cached piece's own arrays.
        // These are refilled first, then sent to the GPU below.
        for (int v = 0; v < piece.VertexCount; v++)
            CopyVertex(ref piece, v, source, v);
        var indices = piece.IndicesAs<ushort>();
        for (int i = 0; i < triangles.Length; i++)
            indices[i] = (ushort)triangles[i];
        int count = piece.VertexCount;
        // Sizes are in bytes: 100 vertices send 1200 for positions, 800 for texture coordinates,
        // 1200 for normals and 400 for colours.
        Raylib.UpdateMeshBuffer(piece, Mesh.VboIdIndexVertices, piece.Vertices, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(piece, Mesh.VboIdIndexTexCoords, piece.TexCoords, count * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(piece, Mesh.VboIdIndexNormals, piece.Normals, count * 3 * sizeof(float), 0);
        if (hasColors)
            Raylib.UpdateMeshBuffer(piece, Mesh.VboIdIndexColors, piece.Colors, count * 4, 0);
        Raylib.UpdateMeshBuffer(piece, Mesh.VboIdIndexIndices, piece.Indices, triangles.Length * sizeof(ushort), 0);
        return true;
    }

    private static void Unload(Uploaded held)
    {
        foreach (var piece in held.Pieces)
            Raylib.UnloadMesh(piece);
    }

    private static Mesh[] Upload(Engine.Mesh mesh)
    {
        var triangles = mesh.TriangleSpan;
        if (mesh.vertexCount <= MaxIndexedVertices)
            return [UploadIndexed(mesh)];
        int triangleCount = triangles.Length / 3;
        // Division rounded up: 50000 triangles make 3 pieces of 21845, 21845 and 6310. No
        // triangles make an empty array, so nothing is drawn.
        var pieces = new Mesh[(triangleCount + PieceTriangles - 1) / PieceTriangles];
        for (int i = 0; i < pieces.Length; i++)
        {
            int first = i * PieceTriangles;
            pieces[i] = UploadPlain(mesh, first, Math.Min(PieceTriangles, triangleCount - first));
        }
        return pieces;
    }

    private static unsafe Mesh UploadIndexed(Engine.Mesh source)
    {
        int vertexCount = source.vertexCount;
        var triangles = source.TriangleSpan;
        var mesh = new Mesh(vertexCount, triangles.Length / 3);
        AllocateAttributes(ref mesh, source);
        for (int v = 0; v < vertexCount; v++)
            CopyVertex(ref mesh, v, source, v);
        // The allocation takes its size from the triangle count given to the constructor, and the
        // indices must be filled before the upload reads them.
        mesh.AllocIndices();
        var indices = mesh.IndicesAs<ushort>();
        for (int i = 0; i < triangles.Length; i++)
            indices[i] = (ushort)triangles[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Gives every triangle corner its own vertex, so no indices are needed: corner i copies the
    /// source vertex that triangles[i] names, and shared vertices are repeated.
    /// </summary>
    private static Mesh UploadPlain(Engine.Mesh source, int firstTriangle, int triangleCount)
    {
        var triangles = source.TriangleSpan.Slice(firstTriangle * 3, triangleCount * 3);
        var mesh = new Mesh(triangles.Length, triangleCount);
        AllocateAttributes(ref mesh, source);
        for (int i = 0; i < triangles.Length; i++)
            CopyVertex(ref mesh, i, source, triangles[i]);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Normals and texture coordinates are allocated even when the source has none, because
    /// CopyVertex then writes defaults.
    /// </summary>
    private static void AllocateAttributes(ref Mesh mesh, Engine.Mesh source)
    {
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        if (source.ColorSpan.Length > 0)
            mesh.AllocColors();
    }

    /// <summary>
    /// Source arrays other than positions may be empty; a filled one must reach index from. Missing
    /// normals point up and missing texture coordinates are zero.
    /// </summary>
    private static unsafe void CopyVertex(ref Mesh mesh, int to, Engine.Mesh source, int from)
    {
        var position = source.VertexSpan[from];
        mesh.VerticesAs<System.Numerics.Vector3>()[to] = new(position.x, position.y, position.z);
        var normals = source.NormalSpan;
        var normal = normals.Length > 0 ? normals[from] : Vector3.up;
        mesh.NormalsAs<System.Numerics.Vector3>()[to] = new(normal.x, normal.y, normal.z);
        var uvs = source.UvSpan;
        var uv = uvs.Length > 0 ? uvs[from] : Vector2.zero;
        mesh.TexCoordsAs<System.Numerics.Vector2>()[to] = new(uv.x, uv.y);
        var colors = source.ColorSpan;
        if (colors.Length > 0)
        {
            Color32 c = colors[from];
            mesh.ColorsAs<Color>()[to] = new Color(c.r, c.g, c.b, c.a);
        }
    }
}
