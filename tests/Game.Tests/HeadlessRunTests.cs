using System.Diagnostics;
using Shell;
using Tools;

namespace Game.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private static readonly string[] states =
        ["CheckExtractResource", "UpdateResourceFromNet", "InitAssetBundle", "StartLogin", "StartGame", "Playing"];

    private readonly string root = Directory.CreateTempSubdirectory("headless-run-").FullName;
    public void Dispose() => Directory.Delete(root, true);

    [Fact]
    public async Task A_headless_run_of_a_copy_of_the_game_signs_in_and_walks_every_boot_state_to_the_console_and_the_log_file()
    {
        string gameDir = Path.Combine(root, "game");
        CopyTree(Path.Combine(SourceRoot(), "game"), gameDir);
        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);
        string persistent = PersistentDir("127.0.0.1:" + server.EndPoint.Port);

        var (exitCode, output) = RunGame("--headless", "--frames", "300", "--game-dir", gameDir, "--persistent-dir", persistent);

        Assert.Equal(0, exitCode);
        // The start scene has every part the boot looks for, and the packaged tree every file its list names.
        Assert.DoesNotContain("Error: ", output);
        Assert.Equal(states, StateLines(output));
        Assert.Contains("Login ok 1: 欢迎, Player!", output);
        AssertLoginThenShutDown(output);
        Assert.Equal(states, StateLines(File.ReadAllText(Path.Combine(gameDir, "StreamingAssets", "log", "out_put.txt"))));
        Assert.True(File.Exists(Path.Combine(gameDir, "config_lantern_hop.json")));
        Assert.True(File.Exists(Path.Combine(gameDir, "StreamingAssets", "lua", "StartUp.lua")));
    }

    [Fact]
    public async Task An_update_run_fetches_a_changed_file_from_the_resource_server()
    {
        string gameDir = Path.Combine(root, "game");
        string served = Path.Combine(root, "served");
        CopyTree(Path.Combine(SourceRoot(), "game"), gameDir);
        CopyTree(Path.Combine(SourceRoot(), "game"), served);
        File.AppendAllText(Path.Combine(served, "Assets", "AssetBundleRes", "lua", "StartUp.lua"), "-- changed on the server\n");
        ResourceBuilder.Build(served, android: false, signingKeyFile: null);
        await using var server = await ResourceServer.StartAsync(ResourceBuilder.TreeDirectory(served));
        File.WriteAllText(Path.Combine(gameDir, "config_lantern_hop.json"),
            $$"""{ "FileServerURL": "{{server.BaseAddress.ToString().TrimEnd('/')}}" }""");

        var (exitCode, output) = RunGame("--headless", "--update", "--frames", "240", "--game-dir", gameDir, "--persistent-dir", Path.Combine(root, "persistent"));

        Assert.Equal(0, exitCode);
        Assert.Contains("更新完成!!", output);
        Assert.Contains("Main UpdateResourceFromNet OK!!!", output);
        Assert.Equal(
            Util.md5file(Path.Combine(ResourceBuilder.TreeDirectory(served), "lua", "StartUp.lua")),
            Util.md5file(Path.Combine(gameDir, "StreamingAssets", "lua", "StartUp.lua")));
    }

    [Fact]
    public void Without_the_game_server_a_headless_run_plays_offline_once_the_title_screen_has_offered_it()
    {
        string gameDir = Path.Combine(root, "game");
        CopyTree(Path.Combine(SourceRoot(), "game"), gameDir);
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        // The offer's five-second countdown at 60 frames a second, and the boot before it.
        var (exitCode, output) = RunGame("--headless", "--frames", "900", "--game-dir", gameDir, "--persistent-dir", PersistentDir("127.0.0.1:" + port));

        Assert.Equal(0, exitCode);
        Assert.DoesNotContain("Error: ", output);
        Assert.Equal(states, StateLines(output));
        Assert.True(output.IndexOf("Login failed: 无法连接游戏服务器", StringComparison.Ordinal) < output.IndexOf("Login offline", StringComparison.Ordinal), output);
        AssertLoginThenShutDown(output);
    }

    [Fact]
    public void A_game_server_name_that_does_not_resolve_is_shown_at_once_rather_than_as_no_answer()
    {
        string gameDir = Path.Combine(root, "game");
        CopyTree(Path.Combine(SourceRoot(), "game"), gameDir);

        var (exitCode, output) = RunGame("--headless", "--frames", "900", "--game-dir", gameDir, "--persistent-dir", PersistentDir("no-such-host.invalid:9000"));

        Assert.Equal(0, exitCode);
        Assert.Equal(states, StateLines(output));
        int failed = output.IndexOf("Login failed: 找不到游戏服务器 no-such-host.invalid: ", StringComparison.Ordinal);
        Assert.True(failed >= 0 && failed < output.IndexOf("Login offline", StringComparison.Ordinal), output);
        Assert.DoesNotContain("游戏服务器没有应答", output);
        AssertLoginThenShutDown(output);
    }

    [Fact]
    public async Task A_device_run_boots_from_the_manifest_and_the_four_base_bundles()
    {
        string gameDir = Path.Combine(root, "game");
        CopyTree(Path.Combine(SourceRoot(), "game"), gameDir);
        ResourceBuilder.Build(gameDir, android: false, signingKeyFile: null);
        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);

        var (exitCode, output) = RunGame("--device", "--headless", "--frames", "300", "--game-dir", gameDir, "--persistent-dir", PersistentDir("127.0.0.1:" + server.EndPoint.Port));

        Assert.Equal(0, exitCode);
        string[] loaded = [.. output.Split('\n').Where(l => l.StartsWith("ResourceManager loaded bundle ")).Select(l => l.Split(' ')[3])];
        Assert.Equal(["StreamingAssets", "primitive", "gameprefab", "art", "sound"], loaded);
        Assert.True(output.IndexOf("ResourceManager loaded bundle sound", StringComparison.Ordinal) < output.IndexOf("new_state : StartLogin", StringComparison.Ordinal));
        Assert.Equal(states, StateLines(output));
        Assert.Contains("Login ok 1: 欢迎, Player!", output);
        AssertLoginThenShutDown(output);
    }

    [Fact]
    public async Task Exec_runs_its_lua_file_in_the_game_environment_once_the_boot_is_playing_and_the_title_screen_is_up()
    {
        string gameDir = Path.Combine(root, "game");
        CopyTree(Path.Combine(SourceRoot(), "game"), gameDir);
        string script = Path.Combine(root, "probe.lua");
        File.WriteAllText(script, """
            local Debug = host.Engine.Debug
            Debug.Log("exec probe sees " .. type(Global.GameManager.TriggerEvent))
            host.Shell.TimerManager.Instance:DelayInvoke(0.5, function()
                Debug.Log("title screen shown: " .. tostring(host.Engine.GameObject.Find("TitleScreen") ~= nil))
            end)
            """);

        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);

        var (exitCode, output) = RunGame("--headless", "--frames", "300", "--exec", script, "--game-dir", gameDir, "--persistent-dir", PersistentDir("127.0.0.1:" + server.EndPoint.Port));

        Assert.Equal(0, exitCode);
        int probe = output.IndexOf("exec probe sees function", StringComparison.Ordinal);
        Assert.True(probe > output.IndexOf("new_state : Playing", StringComparison.Ordinal), output);
        Assert.Single(output.Split('\n'), line => line.StartsWith("exec probe"));
        Assert.Contains("title screen shown: true", output);
    }

    /// <summary>The scripts end the login phase, and the executable's shutdown reaches them through the boot object's teardown.</summary>
    private static void AssertLoginThenShutDown(string output)
    {
        int login = output.IndexOf("Main CorvidManager StartLogin OK!!!", StringComparison.Ordinal);
        Assert.True(login >= 0 && login < output.IndexOf("new_state : StartGame", StringComparison.Ordinal), output);
        Assert.True(output.IndexOf("StartUp ShutDown", StringComparison.Ordinal) > login, output);
    }

    /// <summary>A persistent folder whose stored preferences point the game at <paramref name="gameServer"/>.</summary>
    private string PersistentDir(string gameServer)
    {
        string dir = Directory.CreateDirectory(Path.Combine(root, "persistent")).FullName;
        File.WriteAllText(Path.Combine(dir, Engine.Prefs.FileName), $$"""{ "strings": { "GameServer": "{{gameServer}}" } }""");
        return dir;
    }

    /// <summary>Runs the built game executable as its own process, as a user would.</summary>
    private static (int exitCode, string output) RunGame(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lantern_hop.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var game = Process.Start(start)!;
        var errors = game.StandardError.ReadToEndAsync();
        string output = game.StandardOutput.ReadToEnd();
        if (!game.WaitForExit(TimeSpan.FromMinutes(2)))
            game.Kill(entireProcessTree: true);
        return (game.ExitCode, output + errors.Result);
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
