using SharpGLTF.Schema2;
using Num = System.Numerics;

namespace Engine;

/// <summary>
/// Reads a glTF 2.0 model (binary .glb, or .gltf with its buffers embedded) into one engine <see cref="Mesh"/>: every
/// triangle primitive of the default scene's nodes, placed by its node's world transform. glTF is right-handed with
/// the model facing +z; mirroring x gives the engine's left-handed space with the model still facing +z, and each
/// triangle gets two corners swapped so its front stays its front. Material base colours (times vertex colours) are
/// kept as vertex colours; textures are not read.
/// </summary>
internal static class ModelReader
{
    /// <summary>A model past these sizes is refused rather than allowed to exhaust memory.</summary>
    internal const int MaxVertices = 4_000_000;
    internal const int MaxTriangleIndices = 12_000_000;

    /// <exception cref="InvalidDataException">The bytes are no readable glTF model, or the model is too large or its nodes too deep.</exception>
    public static Mesh Read(byte[] data)
    {
        ModelRoot model;
        bool binary = IsBinary(data);
        try
        {
            ModelNodeGraph.Check(data, binary);
            model = binary ? ModelRoot.ParseGLB(data) : ReadText(data);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("not a readable glTF 2.0 model: " + e.Message, e);
        }
        var builder = new Builder();
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        if (scene is not null)
        {
            foreach (var node in scene.VisualChildren)
                builder.AddNode(node);
        }
        return builder.Build();
    }

    private static bool IsBinary(byte[] data) => data.Length >= 4 && data[0] == 'g' && data[1] == 'l' && data[2] == 'T' && data[3] == 'F';

    /// <summary>A text model may hold its buffers as data URIs; a reference to any other file cannot be followed from asset bytes.</summary>
    private static ModelRoot ReadText(byte[] data)
    {
        var context = ReadContext.Create(uri => throw new InvalidDataException(
            "the model refers to the file " + uri + "; pack it as .glb or embed its buffers"));
        using var stream = new MemoryStream(data, writable: false);
        return context.ReadTextSchema2(stream);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> vertices = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uv = [];
        private readonly List<Color> colors = [];
        private readonly List<int> triangles = [];

        public void AddNode(Node node)
        {
            if (node.Mesh is { } mesh)
            {
                var world = node.WorldMatrix;
                foreach (var primitive in mesh.Primitives)
                    AddPrimitive(primitive, world);
            }
            foreach (var child in node.VisualChildren)
                AddNode(child);
        }

        public Mesh Build()
        {
            var mesh = new Mesh();
            mesh.SetArrays([.. vertices], [.. normals], [.. uv], [.. triangles]);
            mesh.colors = [.. colors];
            if (normals.Count > 0 && normals.TrueForAll(n => n == Vector3.zero))
                mesh.RecalculateNormals();
            return mesh;
        }

        private void AddPrimitive(MeshPrimitive primitive, Num.Matrix4x4 world)
        {
            if (primitive.DrawPrimitiveType != SharpGLTF.Schema2.PrimitiveType.TRIANGLES || primitive.GetVertexAccessor("POSITION") is not { } positionAccessor)
                return;
            var positions = positionAccessor.AsVector3Array();
            var normalArray = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var uvArray = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            var colorArray = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
            var baseColor = BaseColor(primitive.Material);
            int start = vertices.Count;
            if (start + positions.Count > MaxVertices)
                throw new InvalidDataException("the model has more than " + MaxVertices + " vertices");
            for (int i = 0; i < positions.Count; i++)
            {
                var p = Num.Vector3.Transform(positions[i], world);
                vertices.Add(new Vector3(-p.X, p.Y, p.Z));
                var n = normalArray is not null && i < normalArray.Count ? Num.Vector3.Normalize(Num.Vector3.TransformNormal(normalArray[i], world)) : Num.Vector3.Zero;
                normals.Add(float.IsFinite(n.X) ? new Vector3(-n.X, n.Y, n.Z) : Vector3.zero);
                var t = uvArray is not null && i < uvArray.Count ? uvArray[i] : Num.Vector2.Zero;
                // glTF counts v down from the image's top, the engine up from its bottom.
                uv.Add(new Vector2(t.X, 1f - t.Y));
                var c = colorArray is not null && i < colorArray.Count ? colorArray[i] * baseColor : baseColor;
                colors.Add(new Color(c.X, c.Y, c.Z, c.W));
            }
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                if (triangles.Count + 3 > MaxTriangleIndices)
                    throw new InvalidDataException("the model has more than " + MaxTriangleIndices / 3 + " triangles");
                if ((uint)a >= (uint)positions.Count || (uint)b >= (uint)positions.Count || (uint)c >= (uint)positions.Count)
                    throw new InvalidDataException("a triangle of the model refers to a vertex it does not have");
                // The mirror turns each face's cross product around; swapping two corners turns it back.
                triangles.Add(start + a);
                triangles.Add(start + c);
                triangles.Add(start + b);
            }
        }

        private static Num.Vector4 BaseColor(SharpGLTF.Schema2.Material? material) =>
            material?.FindChannel("BaseColor") is { } channel ? channel.Color : Num.Vector4.One;
    }
}
