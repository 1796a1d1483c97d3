namespace Engine;

/// <summary>An asynchronous asset load; <see cref="asset"/> is set once done, null when there was no such asset.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest() { }

    public EngineObject? asset { get; private set; }

    internal void Finish(EngineObject? loaded)
    {
        asset = loaded;
        SetDone();
    }
}
