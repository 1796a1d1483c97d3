using Engine;

namespace Game.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private static readonly string[] states =
        ["CheckExtractResource", "UpdateResourceFromNet", "InitAssetBundle", "StartLogin", "StartGame", "Playing"];

    private readonly string root = Directory.CreateTempSubdirectory("headless-run-").FullName;
    private readonly TextWriter console = Console.Out;

    public void Dispose()
    {
        Console.SetOut(console);
        Directory.Delete(root, true);
    }

    [Fact]
    public void A_headless_run_of_a_copy_of_the_game_walks_every_boot_state_to_the_console_and_the_log_file()
    {
        string gameDir = Path.Combine(root, "game");
        CopyTree(Path.Combine(SourceRoot(), "game"), gameDir);
        string persistent = Directory.CreateDirectory(Path.Combine(root, "persistent")).FullName;
        var output = new StringWriter();
        Console.SetOut(output);

        var options = GameOptions.Parse(["--headless", "--frames", "30", "--game-dir", gameDir, "--persistent-dir", persistent], out _)!;
        int exitCode = new GameHost(options).Run();

        Assert.Equal(0, exitCode);
        Assert.DoesNotContain("Error: ", output.ToString());   // the start scene has every part the boot looks for
        Assert.Equal(states, StateLines(output.ToString()));
        Assert.Equal(states, StateLines(File.ReadAllText(Path.Combine(gameDir, "StreamingAssets", "log", "out_put.txt"))));
        Assert.True(File.Exists(Path.Combine(gameDir, "config_lantern_hop.json")));
        Assert.Equal(30, Time.frameCount);
    }

    private static IEnumerable<string> StateLines(string text) =>
        text.Split('\n').Where(l => l.Contains("new_state : ")).Select(l => l[(l.IndexOf("new_state : ") + 12)..].Trim());

    private static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "LanternHop.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("source tree not found");
    }

    private static void CopyTree(string from, string to)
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
}
