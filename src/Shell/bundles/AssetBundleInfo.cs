namespace Shell;

/// <summary>A bundle the manager holds, with how often it has been handed out.</summary>
public sealed class AssetBundleInfo(LoadedBundle bundle)
{
    public LoadedBundle m_AssetBundle = bundle;

    /// <summary>Served requests plus loads of bundles that depend on it; 0 when recorded.</summary>
    public int m_ReferencedCount;
}
