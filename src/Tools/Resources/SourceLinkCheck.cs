namespace Tools;

/// <summary>
/// Build step that refuses symbolic links in the sources that lead out of Assets/AssetBundleRes or back into a
/// folder above them, before any step reads through them; links that stay inside are read like the files they name.
/// </summary>
internal static class SourceLinkCheck
{
    private static readonly EnumerationOptions everyEntry = new() { AttributesToSkip = 0 };

    /// <exception cref="ResourceBuildException">A link leads out of the sources or round in a loop.</exception>
    public static void Check(string sourceDir)
    {
        string realRoot = RealPath.Of(sourceDir);
        Walk(sourceDir, sourceDir, realRoot, realRoot, new HashSet<string>(StringComparer.Ordinal) { realRoot });
    }

    private static void Walk(string sourceDir, string dir, string realDir, string realRoot, HashSet<string> openFolders)
    {
        foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos("*", everyEntry))
        {
            string name = Path.GetRelativePath(sourceDir, entry.FullName).Replace('\\', '/');
            string real = Path.Combine(realDir, entry.Name);
            if (entry.LinkTarget is not null)
            {
                real = Resolve(entry.FullName, name);
                if (real != realRoot && !RealPath.IsInside(real, realRoot))
                    throw new ResourceBuildException($"{name} in {sourceDir} is a link to {real}, outside the sources; copy the file in instead");
            }
            // Directory.Exists follows a link, as the later steps do.
            if (!Directory.Exists(entry.FullName))
                continue;
            if (!openFolders.Add(real))
                throw new ResourceBuildException($"{name} in {sourceDir} is a link back to a folder above it, so the sources never end");
            Walk(sourceDir, entry.FullName, real, realRoot, openFolders);
            openFolders.Remove(real);
        }
    }

    private static string Resolve(string link, string name)
    {
        try
        {
            return RealPath.Of(link);
        }
        catch (IOException e)
        {
            throw new ResourceBuildException($"{name}: {e.Message}");
        }
    }
}
