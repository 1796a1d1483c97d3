namespace Shell;

/// <summary>Names from a resource list decide where files are written, so only plain relative names below the root pass.</summary>
public static class ResourceName
{
    /// <summary>
    /// True when <paramref name="name"/> is a relative "/"-separated path without "..", backslash,
    /// colon or control characters whose file lies below <paramref name="root"/>.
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
        if (name.Split('/').Contains(".."))
            return false;
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(root + "/" + name).StartsWith(fullRoot, StringComparison.Ordinal);
    }
}
