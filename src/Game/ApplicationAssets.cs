using Engine;

namespace Game;

/// <summary>
/// Assets that ship with the application beside the start scene, such as the loading view's
/// images: they are needed before any bundle is loaded. Resolves asset paths ("Assets/...") to
/// files of the game folder and keeps each decoded asset for the run.
/// </summary>
internal sealed class ApplicationAssets(string gameDir)
{
    private readonly Dictionary<string, EngineObject> loaded = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Installs the resolver, keeping an earlier one as the fallback for other paths.</summary>
    public void Install()
    {
        var earlier = AssetResolver.Resolve;
        AssetResolver.Resolve = (path, type) => Find(path) ?? earlier?.Invoke(path, type);
    }

    private EngineObject? Find(string assetPath)
    {
        if (loaded.TryGetValue(assetPath, out var asset) && asset.IsAlive)
            return asset;
        string file = Path.GetFullPath(Path.Combine(gameDir, assetPath));
        // Only files of the game's Assets folder; a path that climbs out of it is not an application asset.
        if (!file.StartsWith(Path.GetFullPath(Path.Combine(gameDir, "Assets")) + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            || !File.Exists(file) || AssetCodec.KindOfSourceFile(file) is not { } kind)
            return null;
        try
        {
            asset = AssetCodec.Decode(kind, assetPath, File.ReadAllBytes(file));
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"Application asset {assetPath} cannot be read: {e.Message}");
            return null;
        }
        loaded[assetPath] = asset;
        return asset;
    }
}
