using Engine;

namespace Shell;

/// <summary>
/// Debug mode's manifest: the bundles the build would make of the source tree, with their
/// dependencies and assets, found by the same rules as the build.
/// </summary>
public sealed class SourceManifest
{
    private readonly Dictionary<string, SourceAsset[]> bundles;
    private readonly IReadOnlyList<SourceAsset> assets;

    private SourceManifest(IReadOnlyList<SourceAsset> assets)
    {
        bundles = assets.GroupBy(asset => asset.Bundle, StringComparer.Ordinal)
            .ToDictionary(group => group.Key, group => group.ToArray(), StringComparer.Ordinal);
        this.assets = assets;
        var dependencies = DependenciesOf(assets);
        var entries = bundles.Keys.Order(StringComparer.Ordinal)
            .Select(bundle => (bundle, default(Hash128), dependencies.GetValueOrDefault(bundle, [])))
            .ToList();
        Manifest = (AssetBundleManifest)AssetCodec.Decode(AssetKind.Manifest, "AssetBundleManifest", AssetBundleManifestWriter.Encode(entries));
    }

    public AssetBundleManifest Manifest { get; }

    /// <summary>Reads the source tree of the game folder <paramref name="gameDir"/>.</summary>
    public static SourceManifest Scan(string gameDir) => new(BundleLayout.Scan(gameDir));

    /// <summary>A fresh stand-in for the bundle <paramref name="bundle"/>, or null when the sources make no such bundle.</summary>
    public SourceBundle? OpenBundle(string bundle) =>
        bundles.TryGetValue(bundle, out var assets) ? new SourceBundle(assets) : null;

    /// <summary>A source the build would refuse is logged; the bundles then load without dependencies.</summary>
    private static IReadOnlyDictionary<string, string[]> DependenciesOf(IReadOnlyList<SourceAsset> assets)
    {
        try
        {
            return BundleLayout.Dependencies(assets);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Debug.LogError("SourceManifest cannot work out the bundle dependencies: " + e.Message);
            return new Dictionary<string, string[]>();
        }
    }

    /// <summary>The asset at <paramref name="assetPath"/> from whichever bundle holds it.</summary>
    public EngineObject? LoadAsset(string assetPath, Type type) => new SourceBundle(assets).LoadAsset(assetPath, type);
}
