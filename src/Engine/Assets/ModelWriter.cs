/*
 * Serialises a mesh to the bytes of a .glb file held in memory. WriteGlb first streams the vertex
 * attributes and indices into one binary buffer, noting the offset where each section begins, then
 * builds the JSON that describes those sections. Container finally joins both into one file with
 * headers and padding. The section order, the buffer views and the accessors depend on each other
 * and have to change together.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Writes a <see cref="Mesh"/> as a binary glTF 2.0 model (.glb): one node, one triangle primitive with positions,
/// normals, texture coordinates and vertex colours, in glTF's own space (the mirror of <see cref="ModelReader"/>), so
/// reading the file back gives the same mesh.
/// </summary>
public static class ModelWriter
{
    /// <summary>
    /// Written little-endian, this gives the bytes g, l, T, F in that order, which
    /// ModelReader.IsBinary looks for.
    /// </summary>
    private const uint Magic = 0x46546C67;   // "glTF"
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinaryChunk = 0x004E4942;

    /// <summary>
    /// Positions set the vertex count; the other attributes are cut or filled to that count,
    /// because the accessors of one primitive must agree in length.
    /// </summary>
    public static byte[] WriteGlb(Mesh mesh)
    {
        var vertices = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        var triangles = mesh.TriangleSpan;
        int count = vertices.Length;
        using var binary = new MemoryStream();
        var writer = new BinaryWriter(binary);
        // Opposite infinities let the first vertex replace both bounds.
        Vector3 min = Vector3.positiveInfinity, max = Vector3.negativeInfinity;
        foreach (var v in vertices)
        {
            // Mirrored before the bounds are taken, so min and max describe the positions as
            // stored: x values 1 and 3 become -1 and -3, giving min -3 and max -1.
            var p = new Vector3(-v.x, v.y, v.z);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            WriteVector(writer, p);
        }
        // Each offset is the stream length once the previous section is complete. With 3 vertices,
        // normals start at 36, texture coordinates at 72, colours at 96 and indices at 144.
        int normalOffset = (int)binary.Length;
        for (int i = 0; i < count; i++)
        {
            // A vertex without a normal gets up, not zero, so the file holds a unit vector.
            var n = i < normals.Length ? normals[i] : Vector3.up;
            WriteVector(writer, new Vector3(-n.x, n.y, n.z));
        }
        int uvOffset = (int)binary.Length;
        for (int i = 0; i < count; i++)
        {
            var t = i < uv.Length ? uv[i] : Vector2.zero;
            writer.Write(t.x);
            // Flips v as the reader does, so two flips cancel: a missing coordinate is stored as v
            // = 1 and reads back as 0.
            writer.Write(1f - t.y);
        }
        int colorOffset = (int)binary.Length;
        for (int i = 0; i < count; i++)
        {
            var c = i < colors.Length ? colors[i] : Color.white;
            writer.Write(c.r);
            writer.Write(c.g);
            writer.Write(c.b);
            writer.Write(c.a);
        }
        int indexOffset = (int)binary.Length;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            // The mirror turns the winding; swap two corners back, as the reader does.
            writer.Write((uint)triangles[i]);
            // A triangle 0, 1, 2 is stored as 0, 2, 1.
            writer.Write((uint)triangles[i + 2]);
            writer.Write((uint)triangles[i + 1]);
        }
        int length = (int)binary.Length;
        // References are positions in these arrays: attributes 0 to 3 and indices 4 pick
        // accessors, and each accessor picks the buffer view of the same number. Inserting or
        // reordering an entry means renumbering the references to it.
        var json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["asset"] = new { version = "2.0", generator = "lantern_hop" },
            ["scene"] = 0,
            ["scenes"] = new[] { new { nodes = new[] { 0 } } },
            ["nodes"] = new[] { new { name = mesh.name, mesh = 0 } },
            ["meshes"] = new[]
            {
                new
                {
                    name = mesh.name,
                    primitives = new[]
                    {
                        new { attributes = new Dictionary<string, int> { ["POSITION"] = 0, ["NORMAL"] = 1, ["TEXCOORD_0"] = 2, ["COLOR_0"] = 3 }, indices = 4 },
                    },
                },
            },
            ["buffers"] = new[] { new { byteLength = length } },
            ["bufferViews"] = new object[]
            {
                new { buffer = 0, byteOffset = 0, byteLength = normalOffset, target = 34962 },
                new { buffer = 0, byteOffset = normalOffset, byteLength = uvOffset - normalOffset, target = 34962 },
                new { buffer = 0, byteOffset = uvOffset, byteLength = colorOffset - uvOffset, target = 34962 },
                new { buffer = 0, byteOffset = colorOffset, byteLength = indexOffset - colorOffset, target = 34962 },
                new { buffer = 0, byteOffset = indexOffset, byteLength = length - indexOffset, target = 34963 },
            },
            ["accessors"] = new object[]
            {
                new { bufferView = 0, componentType = 5126, count, type = "VEC3", min = new[] { min.x, min.y, min.z }, max = new[] { max.x, max.y, max.z } },
                new { bufferView = 1, componentType = 5126, count, type = "VEC3" },
                new { bufferView = 2, componentType = 5126, count, type = "VEC2" },
                new { bufferView = 3, componentType = 5126, count, type = "VEC4" },
                new { bufferView = 4, componentType = 5125, count = triangles.Length, type = "SCALAR" },
            },
        });
        return Container(json, binary.ToArray());
    }

    /// <summary>The 12-byte header, then the JSON chunk padded with blanks and the binary chunk padded with zeros.</summary>
    private static byte[] Container(byte[] json, byte[] binary)
    {
        // The chunk headers carry these padded lengths, whereas byteLength in the JSON is the
        // unpadded size.
        int jsonLength = Pad(json.Length), binaryLength = Pad(binary.Length);
        // File header, then an 8-byte length and type before each chunk. JSON of 10 bytes and 144
        // binary bytes give 12 + 8 + 12 + 8 + 144 = 184.
        var file = new byte[12 + 8 + jsonLength + 8 + binaryLength];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)file.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], JsonChunk);
        json.CopyTo(span[20..]);
        span.Slice(20 + json.Length, jsonLength - json.Length).Fill((byte)' ');
        int binaryStart = 20 + jsonLength;
        BinaryPrimitives.WriteUInt32LittleEndian(span[binaryStart..], (uint)binaryLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(binaryStart + 4)..], BinaryChunk);
        // Any padding after the data is already zero, as a new array starts cleared.
        binary.CopyTo(span[(binaryStart + 8)..]);
        return file;
    }

    /// <summary>
    /// Rounds up to a multiple of 4, the chunk alignment of .glb: 5 becomes 8, 8 stays 8.
    /// </summary>
    private static int Pad(int length) => (length + 3) & ~3;

    private static void WriteVector(BinaryWriter writer, Vector3 v)
    {
        writer.Write(v.x);
        writer.Write(v.y);
        writer.Write(v.z);
    }
}
