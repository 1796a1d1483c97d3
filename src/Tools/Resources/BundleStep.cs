using Engine;
using Shell;

namespace Tools;

/// <summary>
/// Build step that packs the sources into one bundle file per bundle at the tree root, named after the bundle,
/// and the manifest bundle <see cref="BundleLayout.ManifestBundle"/> with each bundle's hash and direct dependencies.
/// </summary>
internal static class BundleStep
{
    // Tree names the build uses for other things; compared ignoring case, since some file systems do.
    private static readonly string[] takenNames =
        [BundleLayout.LuaFolder, BundleLayout.ManifestBundle, ResourceBuilder.FileListName, ResourceSignature.SignatureFileName];

    /// <summary>The bundle files and the manifest bundle; the source files no bundle takes go to <paramref name="skipped"/>.</summary>
    /// <exception cref="ResourceBuildException">A source names a missing asset, two sources make one asset, or a bundle name is taken.</exception>
    public static IEnumerable<TreeFile> Collect(string gameDir, ICollection<string> skipped)
    {
        var assets = BundleLayout.Scan(gameDir, skipped);
        IReadOnlyDictionary<string, string[]> dependencies;
        try
        {
            dependencies = BundleLayout.Dependencies(assets);
        }
        catch (InvalidDataException e)
        {
            throw new ResourceBuildException(e.Message);
        }

        var writers = new SortedDictionary<string, AssetBundleWriter>(StringComparer.Ordinal);
        foreach (string bundle in BundleLayout.BaseBundles)
            writers[bundle] = new AssetBundleWriter();
        var sourceOf = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var asset in assets)
        {
            if (!sourceOf.TryAdd(asset.AssetPath, asset.SourceFile))
                throw new ResourceBuildException($"{sourceOf[asset.AssetPath]} and {asset.SourceFile} both make the asset {asset.AssetPath}");
            if (!writers.TryGetValue(asset.Bundle, out var writer))
            {
                if (takenNames.FirstOrDefault(name => name.Equals(asset.Bundle, StringComparison.OrdinalIgnoreCase)) is { } taken)
                    throw new ResourceBuildException($"{asset.SourceFile} goes into the bundle {asset.Bundle}, which would clash with the tree name {taken}; rename its folder");
                writers[asset.Bundle] = writer = new AssetBundleWriter();
            }
            writer.Add(asset.AssetPath, asset.Kind, Encode(asset));
        }

        var files = new List<TreeFile>();
        var manifest = new List<(string bundle, Hash128 hash, string[] directDependencies)>();
        foreach (var (bundle, writer) in writers)
        {
            byte[] bytes = writer.ToBytes();
            files.Add(new TreeFile(bundle, bytes));
            manifest.Add((bundle, ContentHash(bytes), dependencies.GetValueOrDefault(bundle, [])));
        }
        var manifestWriter = new AssetBundleWriter();
        manifestWriter.Add(BundleLayout.ManifestAsset, AssetKind.Manifest, AssetBundleManifestWriter.Encode(manifest));
        files.Add(new TreeFile(BundleLayout.ManifestBundle, manifestWriter.ToBytes()));
        return files;
    }

    // The writer stores the content hash after the four-byte magic and the four-byte format version.
    private static Hash128 ContentHash(byte[] bundle) => Hash128.Parse(Convert.ToHexStringLower(bundle.AsSpan(8, Hash128.Size)));

    private static byte[] Encode(SourceAsset asset)
    {
        try
        {
            return AssetCodec.Encode(asset.Kind, File.ReadAllBytes(asset.SourceFile));
        }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            throw new ResourceBuildException($"{asset.SourceFile} cannot be packed as {asset.Kind}: {e.Message}");
        }
    }
}
