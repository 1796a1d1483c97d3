namespace Engine;

/// <summary>An asynchronous bundle open; <see cref="assetBundle"/> is set once done, null when the open failed.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest() { }

    public AssetBundle? assetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        SetDone();
    }
}
