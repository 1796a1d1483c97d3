namespace Shell;

/// <summary>Decides from an asset path which bundle holds it.</summary>
public static class PackRule
{
    /// <summary>
    /// The bundle of <paramref name="path"/>, or "" when no rule matches. The words are plain,
    /// case-sensitive substrings on purpose ("particle" holds "art"), tried in this order.
    /// </summary>
    public static string PathToAssetBundleName(string path)
    {
        if (path.Contains("art", StringComparison.Ordinal))
            return "art";
        if (path.Contains("gamePrefab", StringComparison.Ordinal))
            return "gamePrefab";
        if (path.Contains("primitive", StringComparison.Ordinal))
            return "primitive";
        return "";
    }
}
