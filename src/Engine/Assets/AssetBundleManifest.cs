using System.Text.Json;

namespace Engine;

/// <summary>The bundles of a build: their names in build order, content hashes and dependencies.</summary>
public sealed class AssetBundleManifest : EngineObject
{
    private readonly string[] bundles;
    private readonly Dictionary<string, (int order, Hash128 hash, string[] dependencies)> entries;

    private AssetBundleManifest(string[] bundles, Dictionary<string, (int, Hash128, string[])> entries)
    {
        this.bundles = bundles;
        this.entries = entries;
    }

    public string[] GetAllAssetBundles() => (string[])bundles.Clone();

    /// <summary>The bundles this one names itself; [] for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        entries.TryGetValue(bundleName, out var entry) ? (string[])entry.dependencies.Clone() : [];

    /// <summary>Every bundle reachable through dependencies, in manifest order, the bundle itself left out even in a cycle.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        if (!entries.ContainsKey(bundleName))
            return [];
        var reached = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(bundleName);
        while (pending.TryPop(out var name))
        {
            if (!entries.TryGetValue(name, out var entry))
                continue;
            foreach (var dependency in entry.dependencies)
            {
                if (reached.Add(dependency))
                    pending.Push(dependency);
            }
        }
        reached.Remove(bundleName);
        // A dependency the manifest does not list sorts after the listed ones, by name.
        return [.. reached.OrderBy(name => entries.TryGetValue(name, out var e) ? e.order : int.MaxValue).ThenBy(name => name, StringComparer.Ordinal)];
    }

    /// <summary>The content hash of the bundle's file; default for an unknown bundle.</summary>
    public Hash128 GetAssetBundleHash(string bundleName) => entries.TryGetValue(bundleName, out var entry) ? entry.hash : default;

    /// <summary>Reads what <see cref="AssetBundleManifestWriter.Encode"/> wrote; <see cref="InvalidDataException"/> for anything else.</summary>
    internal static AssetBundleManifest Decode(byte[] data)
    {
        try
        {
            using var document = JsonDocument.Parse(data);
            var list = document.RootElement.GetProperty("bundles");
            var names = new List<string>();
            var entries = new Dictionary<string, (int, Hash128, string[])>(StringComparer.Ordinal);
            foreach (var item in list.EnumerateArray())
            {
                string name = item.GetProperty("name").GetString() ?? throw new InvalidDataException("a bundle without a name");
                var hash = Hash128.Parse(item.GetProperty("hash").GetString() ?? "");
                string[] dependencies = [.. item.GetProperty("dependencies").EnumerateArray().Select(d => d.GetString() ?? throw new InvalidDataException($"a null dependency of {name}"))];
                if (!entries.TryAdd(name, (names.Count, hash, dependencies)))
                    throw new InvalidDataException($"the bundle {name} is listed twice");
                names.Add(name);
            }
            return new AssetBundleManifest([.. names], entries);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"not a bundle manifest: {e.Message}", e);
        }
    }

    internal override void DestroyNow() => MarkDead();
}
