/*
 * Runs the built game as a process of its own over a temporary copy of the game folder, and judges
 * it by its exit code, its console output and the files it leaves. A test prepares the folder,
 * writes stored preferences that name a game server, runs a fixed number of frames and then reads
 * the results. The server is a real one inside the test process, a port where nothing listens, or
 * a name that cannot resolve. StateLines reduces a log to the boot states it went through, which
 * are compared with the expected sequence.
 */
using Engine.Tests.Platform;
using Shell;
using Tools;

namespace Game.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// Compared as a sequence, so a state that is missing, repeated or out of order fails the test.
    /// </summary>
    private static readonly string[] states =
        ["CheckExtractResource", "UpdateResourceFromNet", "InitAssetBundle", "StartLogin", "StartGame", "Playing"];

    private readonly string root = Directory.CreateTempSubdirectory("headless-run-").FullName;
    public void Dispose() => Directory.Delete(root, true);

    [Fact]
    public async Task A_headless_run_of_a_copy_of_the_game_signs_in_and_walks_every_boot_state_to_the_console_and_the_log_file()
    {
        string gameDir = Path.Combine(root, "game");
        GameFolder.CopyGame(gameDir);
        // The server runs in the test process and must be up before the game starts; its port goes
        // into the preferences that the game reads.
        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);
        string persistent = GameFolder.PersistentDir(root, "127.0.0.1:" + server.EndPoint.Port);

        var (exitCode, output) = GameProcess.Run("--headless", "--frames", "300", "--game-dir", gameDir, "--persistent-dir", persistent);

        Assert.Equal(0, exitCode);
        // The start scene has every part the boot looks for, and the packaged tree every file its list names.
        Assert.DoesNotContain("Error: ", output);
        Assert.Equal(states, StateLines(output));
        Assert.Contains("Login ok 1: 欢迎, Player!", output);
        AssertLoginThenShutDown(output);
        // Read after the process has ended, so the log file is complete and can be held to the
        // same sequence as the console.
        Assert.Equal(states, StateLines(File.ReadAllText(Path.Combine(gameDir, "StreamingAssets", "log", "out_put.txt"))));
        // CopyGame leaves out the configuration file and the data directory, so finding them here
        // shows that the run created them.
        Assert.True(File.Exists(Path.Combine(gameDir, "config_lantern_hop.json")));
        Assert.True(File.Exists(Path.Combine(gameDir, "StreamingAssets", "lua", "StartUp.lua")));
    }

    [Fact]
    public async Task An_update_run_fetches_a_changed_file_from_the_resource_server()
    {
        string gameDir = Path.Combine(root, "game");
        string served = Path.Combine(root, "served");
        GameFolder.CopyGame(gameDir);
        GameFolder.CopyGame(served);
        // Appended before the tree is built, so that the served tree carries the changed text
        // while the game's own copy lacks it.
        File.AppendAllText(Path.Combine(served, "Assets", "AssetBundleRes", "lua", "StartUp.lua"), "-- changed on the server\n");
        ResourceBuilder.Build(served, android: false, signingKeyFile: null);
        await using var server = await ResourceServer.StartAsync(ResourceBuilder.TreeDirectory(served));
        File.WriteAllText(Path.Combine(gameDir, "config_lantern_hop.json"),
            $$"""{ "FileServerURL": "{{server.BaseAddress.ToString().TrimEnd('/')}}" }""");
        // The served tree is not signed.
        File.WriteAllText(Path.Combine(gameDir, "build_settings.json"), """{ "AllowUnsignedUpdates": true }""");

        // The game server lets the boot reach Playing within the run, which a run of the executable must.
        await using var gameServer = GameServer.Start(new GameServerSettings(), TextWriter.Null);

        var (exitCode, output) = GameProcess.Run("--headless", "--update", "--frames", "240", "--game-dir", gameDir,
            "--persistent-dir", GameFolder.PersistentDir(root, "127.0.0.1:" + gameServer.EndPoint.Port));

        Assert.Equal(0, exitCode);
        Assert.Contains("更新完成!!", output);
        Assert.Contains("Main UpdateResourceFromNet OK!!!", output);
        // The game's own sources lack the appended line, so equal hashes show that the file came
        // from the server.
        Assert.Equal(
            Util.md5file(Path.Combine(ResourceBuilder.TreeDirectory(served), "lua", "StartUp.lua")),
            Util.md5file(Path.Combine(gameDir, "StreamingAssets", "lua", "StartUp.lua")));
    }

    [Fact]
    public void Without_the_game_server_a_headless_run_says_why_and_plays_offline()
    {
        string gameDir = Path.Combine(root, "game");
        GameFolder.CopyGame(gameDir);

        // This run has 900 frames, against 300 for a signed-in one, and must fit in both the
        // failed login and the offline start that follows it.
        var (exitCode, output) = GameProcess.Run("--headless", "--frames", "900", "--game-dir", gameDir, "--persistent-dir", GameFolder.PersistentDir(root, "127.0.0.1:" + ClosedPort()));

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
        GameFolder.CopyGame(gameDir);

        // The .invalid top-level domain is reserved and never resolves, so the lookup fails
        // whatever network the test runs on.
        var (exitCode, output) = GameProcess.Run("--headless", "--frames", "900", "--game-dir", gameDir, "--persistent-dir", GameFolder.PersistentDir(root, "no-such-host.invalid:9000"));

        Assert.Equal(0, exitCode);
        Assert.Equal(states, StateLines(output));
        int failed = output.IndexOf("Login failed: 找不到游戏服务器 no-such-host.invalid: ", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text, which would pass the order check by itself, so
        // presence is checked first.
        Assert.True(failed >= 0 && failed < output.IndexOf("Login offline", StringComparison.Ordinal), output);
        Assert.DoesNotContain("游戏服务器没有应答", output);
        AssertLoginThenShutDown(output);
    }

    [Fact]
    public async Task A_device_run_boots_from_the_manifest_and_the_four_base_bundles()
    {
        string gameDir = Path.Combine(root, "game");
        GameFolder.CopyGame(gameDir);
        // Builds the bundles into the copy before the run, since a device run loads its resources
        // from them.
        ResourceBuilder.Build(gameDir, android: false, signingKeyFile: null);
        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);

        var (exitCode, output) = GameProcess.Run("--device", "--headless", "--frames", "300", "--game-dir", gameDir, "--persistent-dir", GameFolder.PersistentDir(root, "127.0.0.1:" + server.EndPoint.Port));

        Assert.Equal(0, exitCode);
        // The bundle's name is the fourth word of the line: "ResourceManager loaded bundle sound"
        // gives "sound".
        string[] loaded = [.. output.Split('\n').Where(l => l.StartsWith("ResourceManager loaded bundle ")).Select(l => l.Split(' ')[3])];
        Assert.Equal(["StreamingAssets", "primitive", "gameprefab", "art", "sound"], loaded);
        // The sound bundle is the last of the five, so its place before StartLogin puts the others
        // there too.
        Assert.True(output.IndexOf("ResourceManager loaded bundle sound", StringComparison.Ordinal) < output.IndexOf("new_state : StartLogin", StringComparison.Ordinal));
        Assert.Equal(states, StateLines(output));
        Assert.Contains("Login ok 1: 欢迎, Player!", output);
        AssertLoginThenShutDown(output);
    }

    [Fact]
    public async Task Exec_runs_its_lua_file_in_the_game_environment_once_the_boot_is_playing_and_the_title_screen_is_up()
    {
        string gameDir = Path.Combine(root, "game");
        GameFolder.CopyGame(gameDir);
        string script = Path.Combine(root, "probe.lua");
        // The first line logs "function" only if the script can reach the game's own globals. The
        // title screen is looked up half a second later through the game's timer, which needs
        // frames to keep running after the script.
        File.WriteAllText(script, """
            local Debug = host.Engine.Debug
            Debug.Log("exec probe sees " .. type(Global.GameManager.TriggerEvent))
            host.Shell.TimerManager.Instance:DelayInvoke(0.5, function()
                Debug.Log("title screen shown: " .. tostring(host.Engine.GameObject.Find("TitleScreen") ~= nil))
            end)
            """);

        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);

        var (exitCode, output) = GameProcess.Run("--headless", "--frames", "300", "--exec", script, "--game-dir", gameDir, "--persistent-dir", GameFolder.PersistentDir(root, "127.0.0.1:" + server.EndPoint.Port));

        Assert.Equal(0, exitCode);
        int probe = output.IndexOf("exec probe sees function", StringComparison.Ordinal);
        // A missing probe line gives -1 and fails against the Playing line.
        Assert.True(probe > output.IndexOf("new_state : Playing", StringComparison.Ordinal), output);
        // The script must run once, not again on later frames.
        Assert.Single(output.Split('\n'), line => line.StartsWith("exec probe"));
        Assert.Contains("title screen shown: true", output);
    }

    [Fact]
    public void A_fifo_and_a_link_to_an_endless_device_in_place_of_the_analytics_files_neither_stop_nor_fill_the_game()
    {
        string gameDir = Path.Combine(root, "game");
        GameFolder.CopyGame(gameDir);
        // The data directory as the first start extracts it, so that this start keeps what is put in it.
        GameFolder.CopyTree(Path.Combine(gameDir, "Assets", "StreamingAssets"), Path.Combine(gameDir, "StreamingAssets"));
        string analytics = Directory.CreateDirectory(Path.Combine(gameDir, "StreamingAssets", "analytics")).FullName;
        // Opening a FIFO normally blocks until another process opens its other end, so a plain
        // open here would hang the game.
        SpecialFiles.MakeFifo(Path.Combine(analytics, "events.jsonl"));
        // Reading this link to its end would never finish and would keep taking memory.
        SpecialFiles.LinkToZeros(Path.Combine(analytics, "device_id"));

        // The limit is 512 MiB: 512 shifted left by 20 bits is 536,870,912 bytes.
        var (exitCode, output) = GameProcess.RunWithHeapLimit(512 << 20, "--headless", "--frames", "300", "--game-dir", gameDir,
            "--persistent-dir", GameFolder.PersistentDir(root, "127.0.0.1:" + ClosedPort()));

        Assert.Equal(0, exitCode);
        Assert.Equal(states, StateLines(output));
        Assert.DoesNotContain("Error: ", output);
        // These reads rely on the game having put ordinary files in place of the special ones; the
        // id must be 32 lowercase hex digits.
        string deviceId = File.ReadAllText(Path.Combine(analytics, "device_id"));
        Assert.Matches("^[0-9a-f]{32}$", deviceId);
        Assert.Contains("\"event\":\"app_start\"", File.ReadAllText(Path.Combine(analytics, "events.jsonl")));
        // The event must carry the id that was stored, not one made up for this run alone.
        Assert.Contains("\"deviceId\":\"" + deviceId + "\"", File.ReadAllText(Path.Combine(analytics, "events.jsonl")));
    }

    /// <summary>The scripts end the login phase, and the executable's shutdown reaches them through the boot object's teardown.</summary>
    private static void AssertLoginThenShutDown(string output)
    {
        int login = output.IndexOf("Main CorvidManager StartLogin OK!!!", StringComparison.Ordinal);
        // The login line must exist and come before StartGame; the shutdown line, checked next,
        // must come after it.
        Assert.True(login >= 0 && login < output.IndexOf("new_state : StartGame", StringComparison.Ordinal), output);
        Assert.True(output.IndexOf("StartUp ShutDown", StringComparison.Ordinal) > login, output);
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, a connection to that
        // port is refused.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        return port;
    }

    /// <summary>
    /// The marker "new_state : " is 12 characters long, so the slice begins at the state's name;
    /// Trim drops a trailing carriage return.
    /// </summary>
    private static IEnumerable<string> StateLines(string text) =>
        text.Split('\n').Where(l => l.Contains("new_state : ")).Select(l => l[(l.IndexOf("new_state : ") + 12)..].Trim());
}
