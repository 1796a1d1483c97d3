using Engine;

namespace Shell;

/// <summary>
/// The assets of one bundle as the manager reads them: a bundle file, or in debug mode the
/// source files the build would pack into it. Names are full asset paths or short names, case-insensitive.
/// </summary>
public abstract class LoadedBundle
{
    /// <summary>Completes in a later frame; its asset is null when the bundle has no such asset of that type.</summary>
    public abstract BundleAssetRequest LoadAssetAsync(string name, Type type);

    public abstract EngineObject? LoadAsset(string name, Type type);

    /// <param name="unloadAllLoadedObjects">Also destroys the assets already taken from the bundle.</param>
    public abstract void Unload(bool unloadAllLoadedObjects);
}
