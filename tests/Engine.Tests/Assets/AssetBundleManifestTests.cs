/*
 * Checks the bundle list, hashes and dependency queries of a manifest that has been encoded,
 * written into a bundle and loaded back. Load does that round trip, so the tests cover the writer
 * and the reader together.
 */
using Engine;

namespace Engine.Tests.Assets;

public sealed class AssetBundleManifestTests : IDisposable
{
    private static readonly Hash128 artHash = Hash128.Compute("art"u8);
    private static readonly Hash128 uiHash = Hash128.Compute("ui"u8);

    private readonly BundleFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void The_manifest_bundle_lists_bundles_in_order_with_hashes_and_transitive_dependencies()
    {
        // ui names sound before sound is listed, so a dependency may point forward. The order is
        // not alphabetical either, which shows that the list comes back as it was given.
        var manifest = Load(
            ("art", artHash, []),
            ("gameprefab", Hash128.Compute("gameprefab"u8), ["art"]),
            ("primitive", Hash128.Compute("primitive"u8), []),
            ("ui", uiHash, ["gameprefab", "sound"]),
            ("sound", Hash128.Compute("sound"u8), ["art"]));

        Assert.Equal(["art", "gameprefab", "primitive", "ui", "sound"], manifest.GetAllAssetBundles());
        Assert.Equal(["gameprefab", "sound"], manifest.GetDirectDependencies("ui"));
        // art is reached through both gameprefab and sound but must appear once.
        Assert.Equal(["art", "gameprefab", "sound"], manifest.GetAllDependencies("ui"));
        Assert.Equal(["art"], manifest.GetAllDependencies("gameprefab"));
        Assert.Empty(manifest.GetAllDependencies("primitive"));
        // An unknown name gives empty lists and a default hash instead of an exception.
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        Assert.Empty(manifest.GetDirectDependencies("unknown"));
        Assert.Equal(artHash, manifest.GetAssetBundleHash("art"));
        Assert.Equal(uiHash, manifest.GetAssetBundleHash("ui"));
        Assert.Equal(default, manifest.GetAssetBundleHash("unknown"));
    }

    [Fact]
    public void A_dependency_cycle_ends_and_leaves_the_bundle_itself_out()
    {
        // Following a leads to b and back to a, so the walk has to remember what it visited and
        // drop its starting point.
        var manifest = Load(("a", artHash, ["b"]), ("b", uiHash, ["a"]));

        Assert.Equal(["b"], manifest.GetAllDependencies("a"));
        Assert.Equal(["a"], manifest.GetAllDependencies("b"));
    }

    private AssetBundleManifest Load(params (string, Hash128, string[])[] bundles)
    {
        byte[] data = AssetBundleManifestWriter.Encode(bundles);
        // The asset path has no folder or extension, so its full path and its short name are the
        // same.
        var bundle = AssetBundle.LoadFromFile(fixture.Write("StreamingAssets", ("AssetBundleManifest", AssetKind.Manifest, data)))!;
        return bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
    }
}
