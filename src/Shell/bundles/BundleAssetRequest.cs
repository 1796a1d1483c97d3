using Engine;

namespace Shell;

/// <summary>An asset load from a <see cref="LoadedBundle"/>; routines yield it.</summary>
public sealed class BundleAssetRequest : AsyncOperation
{
    public EngineObject? asset { get; private set; }

    /// <remarks>Main thread.</remarks>
    internal void Complete(EngineObject? loaded)
    {
        asset = loaded;
        SetDone();
    }
}
