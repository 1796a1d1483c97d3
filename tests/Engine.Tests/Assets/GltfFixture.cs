using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Engine.Tests.Assets;

/// <summary>Writes small glTF 2.0 models by hand: one node, one triangle primitive, the buffer embedded as a data URI.</summary>
internal static class GltfFixture
{
    /// <summary>A model in glTF's own space (right-handed, +y up, front facing +z).</summary>
    public static byte[] Triangle(float[] positions, float[] normals, ushort[] indices, float[] baseColor, float[]? translation = null, string? bufferUri = null)
    {
        var bytes = new List<byte>();
        foreach (float f in positions)
            bytes.AddRange(BitConverter.GetBytes(f));
        // Floats take 4 bytes and indices 2, so one triangle has 36 bytes of positions, normals
        // from 36, indices from 72 and 78 bytes in total.
        int normalsOffset = bytes.Count;
        foreach (float f in normals)
            bytes.AddRange(BitConverter.GetBytes(f));
        int indicesOffset = bytes.Count;
        foreach (ushort i in indices)
            bytes.AddRange(BitConverter.GetBytes(i));
        // Used as the count for normals as well as positions, so callers must pass arrays of equal
        // length.
        int vertexCount = positions.Length / 3;
        // A dictionary rather than an anonymous object, so the translation key is left out
        // entirely when none is given.
        var node = new Dictionary<string, object> { ["mesh"] = 0 };
        if (translation is not null)
            node["translation"] = translation;
        var document = new Dictionary<string, object>
        {
            ["asset"] = new { version = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new[] { new { nodes = new[] { 0 } } },
            ["nodes"] = new[] { node },
            ["materials"] = new[] { new { pbrMetallicRoughness = new { baseColorFactor = baseColor } } },
            ["meshes"] = new[]
            {
                new
                {
                    // These numbers are positions in the accessors array below; reordering that
                    // array means changing them too.
                    primitives = new[]
                    {
                        new { attributes = new Dictionary<string, int> { ["POSITION"] = 0, ["NORMAL"] = 1 }, indices = 2, material = 0 },
                    },
                },
            },
            ["buffers"] = new[] { new { byteLength = bytes.Count, uri = bufferUri ?? "data:application/octet-stream;base64," + Convert.ToBase64String([.. bytes]) } },
            ["bufferViews"] = new object[]
            {
                new { buffer = 0, byteOffset = 0, byteLength = normalsOffset, target = 34962 },
                new { buffer = 0, byteOffset = normalsOffset, byteLength = indicesOffset - normalsOffset, target = 34962 },
                new { buffer = 0, byteOffset = indicesOffset, byteLength = bytes.Count - indicesOffset, target = 34963 },
            },
            ["accessors"] = new object[]
            {
                new { bufferView = 0, componentType = 5126, count = vertexCount, type = "VEC3", min = Min(positions), max = Max(positions) },
                new { bufferView = 1, componentType = 5126, count = vertexCount, type = "VEC3" },
                new { bufferView = 2, componentType = 5123, count = indices.Length, type = "SCALAR" },
            },
        };
        return JsonSerializer.SerializeToUtf8Bytes(document);
    }

    /// <summary>A model of bare nodes, given as the JSON of its node list, whose scene shows node 0; a binary one is a .glb of that JSON.</summary>
    public static byte[] Nodes(string nodes, bool binary = false)
    {
        var json = Encoding.UTF8.GetBytes($$$"""{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{{{nodes}}}]}""");
        return binary ? Glb(json) : json;
    }

    /// <summary>The node list of a chain: node n is the only child of node n - 1.</summary>
    public static string Chain(int depth) =>
        string.Join(",", Enumerable.Range(0, depth).Select(n => n + 1 < depth ? $"{{\"children\":[{n + 1}]}}" : "{}"));

    /// <summary>A binary container of the JSON alone, padded with blanks to four bytes.</summary>
    private static byte[] Glb(byte[] json)
    {
        int padded = (json.Length + 3) / 4 * 4;
        var file = new byte[20 + padded];
        BinaryPrimitives.WriteUInt32LittleEndian(file, 0x46546C67);   // "glTF"
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)file.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)padded);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), 0x4E4F534A);   // "JSON"
        json.CopyTo(file, 20);
        file.AsSpan(20 + json.Length).Fill((byte)' ');
        return file;
    }

    /// <summary>
    /// Takes every third value per axis, starting at 0, 1 and 2. An empty array throws, so a model
    /// needs at least one vertex.
    /// </summary>
    private static float[] Min(float[] p) => [p.Where((_, i) => i % 3 == 0).Min(), p.Where((_, i) => i % 3 == 1).Min(), p.Where((_, i) => i % 3 == 2).Min()];

    private static float[] Max(float[] p) => [p.Where((_, i) => i % 3 == 0).Max(), p.Where((_, i) => i % 3 == 1).Max(), p.Where((_, i) => i % 3 == 2).Max()];
}
