using Shell;

namespace Bench;

/// <summary>The game folder of the source tree and copies of it for benchmarks that run on real files.</summary>
internal static class BenchFiles
{
    public static string GameDir => SourceTree.FindGameDir() ?? throw new InvalidOperationException("no game/ folder above the benchmark");

    /// <summary>Copies every file below <paramref name="from"/> whose relative path <paramref name="keep"/> accepts (all by default).</summary>
    public static void CopyTree(string from, string to, Func<string, bool>? keep = null)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            if (keep is not null && !keep(relative))
                continue;
            string target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
