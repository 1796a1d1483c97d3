/*
 * Adapts an engine AssetBundle to LoadedBundle, so ResourceManager serves file bundles through the
 * same calls as source-tree ones.
 */
using Engine;

namespace Shell;

/// <summary>A bundle file loaded by the engine.</summary>
public sealed class FileBundle(AssetBundle bundle) : LoadedBundle
{
    public AssetBundle AssetBundle { get; } = bundle;

    public override BundleAssetRequest LoadAssetAsync(string name, Type type)
    {
        var request = new BundleAssetRequest();
        var load = AssetBundle.LoadAssetAsync(name, type);
        // Reads the asset only inside the callback, since the load has no result before it
        // completes.
        load.completed += _ => request.Complete(load.asset);
        return request;
    }

    public override EngineObject? LoadAsset(string name, Type type) => AssetBundle.LoadAsset(name, type);

    public override void Unload(bool unloadAllLoadedObjects) => AssetBundle.Unload(unloadAllLoadedObjects);
}
