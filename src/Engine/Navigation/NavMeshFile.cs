/*
 * Turns a navigation mesh into UTF-8 JSON bytes and back. Only vertices and triangle indices are
 * stored; edge links, islands and the bounding tree are worked out again by the NavMeshData
 * constructor on reading. That constructor also checks the geometry, so reading checks only the
 * JSON's shape and leaves index range and finite coordinates to it.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The ".navmesh" asset: JSON with "vertices" (x, y, z of each vertex in turn) and "triangles" (three vertex
/// indices each), as <see cref="NavMeshData.GetVertices"/> and <see cref="NavMeshData.GetIndices"/> give them.
/// </summary>
public static class NavMeshFile
{
    public static byte[] Write(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last JSON into the buffer,
        // which must happen before ToArray.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("vertices");
            foreach (var v in data.GetVertices())
            {
                json.WriteNumberValue(v.x);
                json.WriteNumberValue(v.y);
                json.WriteNumberValue(v.z);
            }
            json.WriteEndArray();
            json.WriteStartArray("triangles");
            foreach (int index in data.GetIndices())
                json.WriteNumberValue(index);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads what <see cref="Write"/> wrote; <see cref="InvalidDataException"/> says what is wrong with anything else.</summary>
    public static NavMeshData Read(byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("a navigation mesh file holds one JSON object");
            var coordinates = Numbers(root, "vertices", element => element.GetSingle());
            if (coordinates.Length % 3 != 0)
                throw new InvalidDataException($"navigation mesh \"vertices\" needs three numbers a vertex, got {coordinates.Length}");
            // Six numbers make two vertices: vertex 1 takes coordinates 3, 4 and 5.
            var vertices = new Vector3[coordinates.Length / 3];
            for (int i = 0; i < vertices.Length; i++)
                vertices[i] = new Vector3(coordinates[i * 3], coordinates[i * 3 + 1], coordinates[i * 3 + 2]);
            return new NavMeshData(vertices, Numbers(root, "triangles", element => element.GetInt32()));
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            // Gathers syntax errors, numbers that do not fit (an index of 1.5 fails in GetInt32)
            // and the constructor's complaints into one exception type. The InvalidDataExceptions
            // thrown above do not match the filter and pass through unwrapped.
            throw new InvalidDataException("invalid navigation mesh: " + e.Message, e);
        }
    }

    private static T[] Numbers<T>(JsonElement root, string name, Func<JsonElement, T> read)
    {
        if (!root.TryGetProperty(name, out var array) || array.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"a navigation mesh needs a \"{name}\" array");
        var values = new T[array.GetArrayLength()];
        int i = 0;
        foreach (var element in array.EnumerateArray())
        {
            // Checked before read, since GetSingle and GetInt32 throw InvalidOperationException on
            // a non-number, which the filter in Read does not catch.
            if (element.ValueKind != JsonValueKind.Number)
                throw new InvalidDataException($"navigation mesh \"{name}\" holds a {element.ValueKind} where a number belongs");
            values[i++] = read(element);
        }
        return values;
    }
}
