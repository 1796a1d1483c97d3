namespace Tools;

/// <summary>Paths with every symbolic link along them resolved, to tell where a file really lies.</summary>
internal static class RealPath
{
    // As many links as a POSIX system follows before it gives up with ELOOP.
    private const int MaxLinks = 40;

    /// <summary>The absolute path with every link along it followed; pieces that do not exist stay as they are.</summary>
    /// <exception cref="IOException">The links go round in a loop.</exception>
    public static string Of(string path)
    {
        int links = 0;
        return Resolve(Path.GetFullPath(path), ref links);
    }

    /// <summary>True when <paramref name="realPath"/> lies below the folder <paramref name="realFolder"/>, both from <see cref="Of"/>.</summary>
    public static bool IsInside(string realPath, string realFolder) =>
        realPath.StartsWith(Path.TrimEndingDirectorySeparator(realFolder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static string Resolve(string fullPath, ref int links)
    {
        string current = Path.GetPathRoot(fullPath)!;
        var pieces = fullPath[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        foreach (string piece in pieces)
        {
            current = Path.Combine(current, piece);
            if (new FileInfo(current).LinkTarget is not { } target)
                continue;
            if (++links > MaxLinks)
                throw new IOException($"too many levels of symbolic links at {current}");
            // A relative target counts from the link's folder, which is already resolved.
            current = Resolve(Path.GetFullPath(target, Path.GetDirectoryName(current)!), ref links);
        }
        return current;
    }
}
