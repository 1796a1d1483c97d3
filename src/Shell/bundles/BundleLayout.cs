using Engine;

namespace Shell;

/// <summary>
/// The rules that put the files of <c>&lt;game-dir&gt;/Assets/AssetBundleRes</c> into bundles, shared by the
/// resource build and by debug-mode loading from the source tree.
/// </summary>
/// <remarks>
/// <c>lua/&lt;path&gt;.lua</c> goes into "primitive" as the text asset <c>Assets/AssetBundleRes/primitive/&lt;path&gt;.bytes</c>,
/// the name the device's script loader asks for (Game/Rules.lua becomes primitive/Game/Rules.bytes, short name "Rules"); art/, gamePrefab/ and sound/
/// go into "art", "gameprefab" and "sound", and any other top folder into the bundle of its lower-case name, with
/// the asset path <c>Assets/AssetBundleRes/&lt;folder&gt;/&lt;path&gt;</c> in the source spelling.
/// </remarks>
public static class BundleLayout
{
    public const string SourceRoot = "Assets/AssetBundleRes";

    /// <summary>The manifest bundle's name; its single asset is <see cref="ManifestAsset"/>.</summary>
    public const string ManifestBundle = "StreamingAssets";

    public const string ManifestAsset = "AssetBundleManifest";

    public const string LuaFolder = "lua";

    public const string LuaBundle = "primitive";

    /// <summary>The bundles the boot loads by name, so every build has them, empty when no source feeds one.</summary>
    public static readonly IReadOnlyList<string> BaseBundles = [LuaBundle, "gameprefab", "art", "sound"];

    // Case-sensitive and without the legacy wildcard rules, so every OS picks the same files.
    private static readonly EnumerationOptions allFiles = new()
    {
        RecurseSubdirectories = true,
        MatchType = MatchType.Simple,
        MatchCasing = MatchCasing.CaseSensitive,
        AttributesToSkip = 0,
    };

    /// <summary>Every asset of the game folder's sources, sorted by bundle then asset path (ordinal).</summary>
    public static IReadOnlyList<SourceAsset> Scan(string gameDir) => Scan(gameDir, []);

    /// <summary>
    /// Every asset of the game folder's sources, sorted by bundle then asset path (ordinal); the source files left
    /// out (no asset kind, a non-Lua file under lua/, a file outside any folder, a dot-named file or folder) go to <paramref name="skipped"/> as
    /// paths relative to <see cref="SourceRoot"/>. A file outside any folder also logs a warning.
    /// </summary>
    public static IReadOnlyList<SourceAsset> Scan(string gameDir, ICollection<string> skipped)
    {
        string sourceDir = Path.Combine(Path.GetFullPath(gameDir), SourceRoot);
        var assets = new List<SourceAsset>();
        if (!Directory.Exists(sourceDir))
            return assets;
        foreach (string file in Directory.EnumerateFiles(sourceDir, "*", allFiles).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(sourceDir, file).Replace('\\', '/');
            if (IsDotNamed(relative))
            {
                skipped.Add(relative);
                continue;
            }
            int slash = relative.IndexOf('/');
            if (slash < 0)
            {
                Debug.LogWarning($"BundleLayout: {relative} lies directly in {SourceRoot}, outside any bundle folder; skipped");
                skipped.Add(relative);
                continue;
            }
            if (ToAsset(relative[..slash], relative[(slash + 1)..], file) is { } asset)
                assets.Add(asset);
            else
                skipped.Add(relative);
        }
        assets.Sort((a, b) =>
        {
            int byBundle = string.CompareOrdinal(a.Bundle, b.Bundle);
            return byBundle != 0 ? byBundle : string.CompareOrdinal(a.AssetPath, b.AssetPath);
        });
        return assets;
    }

    /// <summary>
    /// Each bundle's direct dependencies: the other bundles that hold assets its templates and materials name,
    /// sorted ordinal, itself excluded; every bundle of <paramref name="assets"/> has an entry.
    /// </summary>
    /// <exception cref="InvalidDataException">A source names an asset that no source provides, or cannot be read as its kind.</exception>
    public static IReadOnlyDictionary<string, string[]> Dependencies(IReadOnlyList<SourceAsset> assets)
    {
        // Bundle lookups ignore case, so a reference does too.
        var bundleOf = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var asset in assets)
            bundleOf.TryAdd(asset.AssetPath, asset.Bundle);
        var dependencies = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            if (!dependencies.TryGetValue(asset.Bundle, out var bundleDependencies))
                dependencies[asset.Bundle] = bundleDependencies = new SortedSet<string>(StringComparer.Ordinal);
            if (!AssetCodec.NamesAssets(asset.Kind))
                continue;
            foreach (string reference in ReferencedAssets(asset))
            {
                if (!bundleOf.TryGetValue(reference, out string? bundle))
                    throw new InvalidDataException($"{asset.SourceFile} names the asset {reference}, which no file of {SourceRoot} provides");
                if (bundle != asset.Bundle)
                    bundleDependencies.Add(bundle);
            }
        }
        return dependencies.ToDictionary(pair => pair.Key, pair => pair.Value.ToArray(), StringComparer.Ordinal);
    }

    /// <summary>
    /// True for a file named with a leading "." or inside a folder so named (editor and version-control files):
    /// no bundle takes it, since a resource server hands none of them out.
    /// </summary>
    public static bool IsDotNamed(string relativePath) => relativePath.Split('/').Any(piece => piece.StartsWith('.'));

    /// <summary>The bundle of a top folder of the sources.</summary>
    public static string BundleOfFolder(string folder) => folder == LuaFolder ? LuaBundle : folder.ToLowerInvariant();

    private static IEnumerable<string> ReferencedAssets(SourceAsset asset)
    {
        try
        {
            return AssetCodec.ReferencedAssets(asset.Kind, File.ReadAllBytes(asset.SourceFile));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{asset.SourceFile}: {e.Message}", e);
        }
    }

    private static SourceAsset? ToAsset(string folder, string path, string file)
    {
        // Exactly "lua", like the loose lua/ folder of the resource tree.
        if (folder == LuaFolder)
        {
            if (!path.EndsWith(".lua", StringComparison.Ordinal))
                return null;
            return new SourceAsset(LuaBundle, $"{SourceRoot}/{LuaBundle}/{path[..^".lua".Length]}.bytes", AssetKind.Text, file);
        }
        if (AssetCodec.KindOfSourceFile(path) is not { } kind)
            return null;
        return new SourceAsset(BundleOfFolder(folder), $"{SourceRoot}/{folder}/{path}", kind, file);
    }
}
