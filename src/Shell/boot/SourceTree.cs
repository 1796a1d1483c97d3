namespace Shell;

/// <summary>The source tree the game and the tools were built in.</summary>
public static class SourceTree
{
    /// <summary>The nearest "game" folder with an Assets folder above the executable, or null.</summary>
    public static string? FindGameDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "game");
            if (Directory.Exists(Path.Combine(candidate, "Assets")))
                return candidate;
        }
        return null;
    }
}
