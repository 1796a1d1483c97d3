namespace Shell;

/// <summary>Names from a resource list decide where files are written, so only plain relative names below the root pass.</summary>
public static class ResourceName
{
    // The data directory's log folder holds the running log file, so it is no resource location.
    private const string LogFolder = "log";

    // The list itself and the files the update keeps beside it are written by the update alone.
    private static readonly string[] ListFiles = ["files.txt", "files.txt.sig", "files.txt.download"];

    /// <summary>
    /// True when <paramref name="name"/> is a relative "/"-separated path without "..", backslash,
    /// colon or control characters whose file lies below <paramref name="root"/>, outside its log folder and other
    /// than the resource list and its companions at the root.
    /// </summary>
    public static bool IsSafe(string name, string root)
    {
        if (name.Length == 0 || name[0] == '/' || Path.IsPathRooted(name))
            return false;
        foreach (char c in name)
        {
            if (c is '\\' or ':' || char.IsControl(c))
                return false;
        }
        string[] segments = name.Split('/');
        if (segments.Contains(".."))
            return false;
        // "./log/x" and "LOG//x" name the same folder on a case-insensitive file system.
        string? first = segments.FirstOrDefault(segment => segment is not ("" or "."));
        if (string.Equals(first, LogFolder, StringComparison.OrdinalIgnoreCase))
            return false;
        string[] named = [.. segments.Where(segment => segment is not ("" or "."))];
        if (named.Length == 1 && ListFiles.Contains(named[0], StringComparer.OrdinalIgnoreCase))
            return false;
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(root + "/" + name).StartsWith(fullRoot, StringComparison.Ordinal);
    }
}
