namespace Game.Tests;

/// <summary>Copies of the source tree's game folder for runs of the executable.</summary>
internal static class GameFolder
{
    public static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "LanternHop.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("source tree not found");
    }

    /// <summary>Copies the game as a fresh clone has it: no data directory and no configuration file yet.</summary>
    public static void CopyGame(string to) => CopyTree(Path.Combine(SourceRoot(), "game"), to);

    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            if (relative.StartsWith("StreamingAssets") || relative.StartsWith("config_"))
                continue;
            string target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>An --exec file in <paramref name="root"/>: the Lang fallback, then <paramref name="settings"/>, then the script.</summary>
    public static string ExecFile(string root, string name, string settings, string script)
    {
        string file = Path.Combine(root, name);
        File.WriteAllText(file, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Play", "LangFallback.lua")) + settings + script);
        return file;
    }

    /// <summary>A persistent folder whose stored preferences point the game at <paramref name="gameServer"/>.</summary>
    public static string PersistentDir(string root, string gameServer)
    {
        string dir = Directory.CreateDirectory(Path.Combine(root, "persistent")).FullName;
        File.WriteAllText(Path.Combine(dir, Engine.Prefs.FileName), $$"""{ "strings": { "GameServer": "{{gameServer}}" } }""");
        return dir;
    }
}
