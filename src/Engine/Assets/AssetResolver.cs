namespace Engine;

/// <summary>
/// Finds the assets that scene, template and material files name by asset path, for the current loop. The engine
/// does not know where assets live; the shell sets the hook (loose files while debugging, bundles on a device).
/// </summary>
public static class AssetResolver
{
    /// <summary>Takes the asset path as written and the member's type; null when there is no such asset.</summary>
    /// <remarks>Called on the main thread.</remarks>
    public static Func<string, Type, EngineObject?>? Resolve
    {
        get => EngineLoop.CurrentOrNull?.AssetResolver;
        set => EngineLoop.Current.AssetResolver = value;
    }

    /// <summary>The asset, or null with one error line naming the path and <paramref name="user"/>.</summary>
    internal static EngineObject? Find(string assetPath, Type type, string user)
    {
        var resolve = Resolve;
        var found = resolve?.Invoke(assetPath, type);
        if (found is { IsAlive: true } && type.IsInstanceOfType(found))
            return found;
        Debug.LogError(resolve is null
            ? $"{user}: cannot resolve asset {assetPath}: no asset resolver is set"
            : $"{user}: asset {assetPath} ({type.Name}) not found");
        return null;
    }
}
