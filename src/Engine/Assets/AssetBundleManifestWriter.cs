/*
 * Streams the manifest JSON through a writer into memory and returns the finished bytes. Nothing
 * is sorted or deduplicated on the way, so the caller must pass bundles and dependencies in a
 * fixed order to get reproducible output.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Writes the bytes of a manifest asset: JSON of the bundles in the given order, with hashes and direct dependencies.</summary>
public static class AssetBundleManifestWriter
{
    public static byte[] Encode(IReadOnlyList<(string bundle, Hash128 hash, string[] directDependencies)> bundles)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("bundles");
            foreach (var (bundle, hash, dependencies) in bundles)
            {
                json.WriteStartObject();
                json.WriteString("name", bundle);
                json.WriteString("hash", hash.ToString());
                json.WriteStartArray("dependencies");
                foreach (var dependency in dependencies)
                    json.WriteStringValue(dependency);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        // Must stay outside the writer's using block: disposing the writer flushes its buffered
        // JSON into the stream, and an earlier copy could be cut short.
        return buffer.ToArray();
    }
}
