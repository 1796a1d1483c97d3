/*
 * Checks the exit codes of the executable: 0 for a normal end, 1 for a script or scene that fails
 * to load, 3 for a boot still stuck at the frame limit, 4 for a frame that hangs, or the code a
 * script passes to os.exit. The tests provoke each ending by changing the copied game, passing an
 * --exec file or sending a signal. Plain runs wait in GameProcess.Run, while signal tests start
 * the game, wait for a known line, send the signal and then collect the output, so the game's
 * state is known when the signal arrives.
 */
using System.Runtime.InteropServices;
using Tools;

namespace Game.Tests;

/// <summary>How a run of the executable ends: its exit code, what it reports, and that the shutdown ran.</summary>
public sealed class RunEndTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("run-end-").FullName;
    private readonly string gameDir;

    /// <summary>
    /// Runs before each test case, theory rows included, so a test may overwrite scripts, settings
    /// or scenes in its copy without affecting another.
    /// </summary>
    public RunEndTests()
    {
        gameDir = Path.Combine(root, "game");
        GameFolder.CopyGame(gameDir);
    }

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// The first script fails while it is compiled, the second while it runs. The expected line
    /// numbers count the lines of the literals, which are written to probe.lua unchanged.
    /// </summary>
    [Theory]
    [InlineData("Debug = host.Engine.Debug\nlocal x = = 1\n", "probe.lua:2: unexpected symbol near '='")]
    [InlineData("local Debug = host.Engine.Debug\nlocal t = nil\nt.field = 1\n", "probe.lua:3: attempt to index a nil value")]
    public async Task An_exec_file_that_does_not_compile_or_raises_at_top_level_ends_the_run_with_exit_code_1_and_its_file_and_line(
        string script, string error)
    {
        string file = Path.Combine(root, "probe.lua");
        File.WriteAllText(file, script);
        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);

        var (exitCode, output) = GameProcess.Run("--headless", "--frames", "600", "--exec", file, "--game-dir", gameDir,
            "--persistent-dir", GameFolder.PersistentDir(root, "127.0.0.1:" + server.EndPoint.Port));

        Assert.Equal(1, exitCode);
        Assert.Contains(error, output);
        Assert.Contains("corvid exception : ", output);
        // Lua reports code in this form when it was loaded as a string named "chunk" and not under
        // a file name, which would hide where the error is.
        Assert.DoesNotContain("[string \"chunk\"]", output);
        Assert.Contains($"lantern_hop: --exec {file} failed: ", output);
        Assert.Contains("StartUp ShutDown", output);
    }

    [Fact]
    public async Task A_timed_run_ends_on_time_although_the_game_is_paused()
    {
        // A time scale of 0 stops scaled game time, so the run ends only if its 12 seconds are
        // counted on a clock that the pause does not touch.
        var (exitCode, output) = await RunExec("pause.lua", "host.Engine.Time.timeScale = 0\nhost.Engine.Debug.Log('paused')\n", "--seconds", "12");

        Assert.Equal(0, exitCode);
        Assert.Contains("paused", output);
        Assert.Contains("StartUp ShutDown", output);
    }

    [Theory]
    [InlineData(PosixSignal.SIGTERM)]
    [InlineData(PosixSignal.SIGINT)]
    public async Task A_termination_signal_quits_at_the_end_of_the_frame_so_the_shutdown_runs_and_the_exit_code_is_0(PosixSignal signal)
    {
        Assert.False(OperatingSystem.IsWindows(), "signals are sent with kill(2)");
        // A process started with SIGINT ignored (nohup, a background job of a script) passes that on to the game,
        // which then rightly keeps running: there is nothing to see here then.
        if (signal == PosixSignal.SIGINT && InheritsIgnoredSigint())
            return;
        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);
        string persistent = GameFolder.PersistentDir(root, "127.0.0.1:" + server.EndPoint.Port);
        using var game = GameProcess.Start("--headless", "--game-dir", gameDir, "--persistent-dir", persistent);
        // The signal is sent only after the login, so this covers a game that is up; a quit during
        // the boot has its own test below.
        Assert.True(game.WaitForLine("Main CorvidManager StartLogin OK!!!"), "the boot never finished the login");

        // kill needs the system's numbers, 15 for SIGTERM and 2 for SIGINT. The PosixSignal
        // members have negative values of their own, so a cast would not do. A result of 0 means
        // the signal was sent.
        Assert.Equal(0, kill(game.Id, signal == PosixSignal.SIGTERM ? 15 : 2));
        var (exitCode, output) = game.WaitForExit();

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        int received = output.IndexOf($"lantern_hop: {signal} received, quitting at the end of the frame", StringComparison.Ordinal);
        Assert.True(received >= 0, output);
        // The search starts at the signal's message, so only a shutdown reported after it counts.
        Assert.True(output.IndexOf("StartUp ShutDown", received, StringComparison.Ordinal) > received, output);
        string log = File.ReadAllText(Path.Combine(gameDir, "StreamingAssets", "log", "out_put.txt"));
        Assert.Contains(":StartUp ShutDown", log);
    }

    [Fact]
    public void A_run_whose_boot_is_stuck_when_its_frames_are_up_names_the_state_and_exits_3()
    {
        // Login then never completes, so the 120 frames run out in StartLogin and no game server
        // is needed.
        HoldTheBootInStartLogin();

        var (exitCode, output) = GameProcess.Run("--headless", "--frames", "120", "--game-dir", gameDir, "--persistent-dir", Path.Combine(root, "persistent"));

        Assert.Equal(3, exitCode);
        // Once in the log on standard output, once on standard error.
        string failure = "lantern_hop: the run ended before the boot reached Playing; it stopped in StartLogin";
        // EndsWith lets a line carry a prefix before the message.
        Assert.Equal(2, output.Split('\n').Count(line => line.EndsWith(failure, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_quit_before_the_boot_reached_Playing_names_the_state_and_stays_a_clean_exit()
    {
        Assert.False(OperatingSystem.IsWindows(), "signals are sent with kill(2)");
        HoldTheBootInStartLogin();
        using var game = GameProcess.Start("--headless", "--game-dir", gameDir, "--persistent-dir", Path.Combine(root, "persistent"));
        // Waiting for this state makes the name in the quit message predictable.
        Assert.True(game.WaitForLine("new_state : StartLogin"), "the boot never reached StartLogin");

        Assert.Equal(0, kill(game.Id, 15));
        var (exitCode, output) = game.WaitForExit();

        // The boot is as unfinished as in the test above, but a requested quit gives 0 where
        // running out of frames gives 3.
        Assert.Equal(0, exitCode);
        Assert.Contains("lantern_hop: quit before the boot reached Playing; it stopped in StartLogin", output);
    }

    [Fact]
    public async Task Os_exit_quits_at_the_end_of_the_frame_with_its_code_and_the_shutdown_runs()
    {
        // The 6000 frames are only an upper limit; code 42 shows that the script ended the run.
        var (exitCode, output) = await RunExec("exit.lua", "os.exit(42)\nhost.Engine.Debug.Log('after exit')\n", "--frames", "6000");

        Assert.Equal(42, exitCode);
        Assert.True(output.IndexOf("StartUp ShutDown", StringComparison.Ordinal) > output.IndexOf("after exit", StringComparison.Ordinal), output);
    }

    /// <summary>
    /// In the third row, twenty greedy a* precede a b that the text lacks, so Lua's matcher tries
    /// an enormous number of splits inside a single C call.
    /// </summary>
    [Theory]
    // None of these can be stopped by the script watchdog: Lua runs no hooks in finalizers and hooks, nor inside C.
    [InlineData("setmetatable({}, { __gc = function() while true do end end }) collectgarbage()")]
    [InlineData("debug.sethook(function() while true do end end, '', 1) local x = 1")]
    [InlineData("string.find(('a'):rep(30000), ('a*'):rep(20) .. 'b')")]
    public void A_frame_stuck_where_no_watchdog_reaches_ends_the_process_with_a_report(string stuck)
    {
        // The script watchdog is set shorter than the frame timeout, so it would act first if it
        // could. The 2 seconds reappear in the expected message.
        File.WriteAllText(Path.Combine(gameDir, "build_settings.json"), "{ \"ScriptWatchdogSeconds\": 0.5, \"FrameTimeoutSeconds\": 2 }");
        string startUp = Path.Combine(gameDir, "Assets", "AssetBundleRes", "lua", "StartUp.lua");
        // Placed ahead of the script's own text, the stuck code runs as soon as StartUp.lua is
        // executed.
        File.WriteAllText(startUp, stuck + "\n" + File.ReadAllText(startUp));

        var (exitCode, output) = GameProcess.Run("--headless", "--frames", "600", "--game-dir", gameDir, "--persistent-dir", Path.Combine(root, "persistent"));

        Assert.Equal(4, exitCode);
        string line = "has not ended after 2 s (a script or a call it made is stuck), so the process ends";
        Assert.Contains(line, output);
        Assert.Contains(line, File.ReadAllText(Path.Combine(gameDir, "StreamingAssets", "log", "out_put.txt")));
        Assert.Contains(Directory.EnumerateFiles(Path.Combine(gameDir, "StreamingAssets", "crash")), report => File.ReadAllText(report).Contains(line));
    }

    [Fact]
    public void A_start_scene_with_invalid_UTF8_exits_1_naming_the_file_and_position()
    {
        string scene = Path.Combine(gameDir, "Assets", GameHost.StartScene);
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte. Twelve bytes
        // precede it on the second line, from the leading space to the opening quote of the name,
        // so the error is at byte 13, counted from one.
        File.WriteAllBytes(scene, [.. "{ \"objects\": [\n { \"name\": \""u8.ToArray(), 0xC3, 0x28, .. "\" } ] }"u8.ToArray()]);

        var (exitCode, output) = GameProcess.Run("--headless", "--frames", "10", "--game-dir", gameDir, "--persistent-dir", Path.Combine(root, "persistent"));

        Assert.Equal(1, exitCode);
        Assert.Contains($"{scene}, line 2: invalid UTF-8 at byte 13 of the line", output);
    }

    /// <summary>Runs the game headless against a game server of its own with <paramref name="script"/> as the --exec file.</summary>
    private async Task<(int exitCode, string output)> RunExec(string name, string script, params string[] limit)
    {
        string file = Path.Combine(root, name);
        File.WriteAllText(file, script);
        // The server is disposed only after GameProcess.Run has returned, so it is there for the
        // whole run.
        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);
        return GameProcess.Run(["--headless", .. limit, "--exec", file, "--game-dir", gameDir,
            "--persistent-dir", GameFolder.PersistentDir(root, "127.0.0.1:" + server.EndPoint.Port)]);
    }

    /// <summary>Scripts that never end the login phase.</summary>
    private void HoldTheBootInStartLogin() =>
        File.WriteAllText(Path.Combine(gameDir, "Assets", "AssetBundleRes", "lua", "StartUp.lua"),
            "StartUp = {}\nfunction StartUp.Main() end\nfunction StartUp.ShutDown() end\nreturn StartUp\n");

    /// <summary>Whether this process ignores SIGINT, as a child of nohup or of a non-interactive shell's background job does.</summary>
    private static bool InheritsIgnoredSigint()
    {
        // Linux gives the ignored signals as a hexadecimal mask in which signal n is bit n - 1.
        // SIGINT is 2, so its bit is 0x2: a mask ending in 6 has it set, one ending in 4 does not.
        // Without such a line the answer is false.
        string? ignored = File.ReadLines("/proc/self/status").FirstOrDefault(line => line.StartsWith("SigIgn:", StringComparison.Ordinal));
        return ignored is not null && (Convert.ToUInt64(ignored["SigIgn:".Length..].Trim(), 16) & (1UL << (2 - 1))) != 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Fact]
    public void A_scene_run_shows_the_sample_scene_from_loose_assets_without_errors()
    {
        // These locals hide the fields of the same names, so the scene run uses a second copy in
        // its own directory.
        string root = Directory.CreateTempSubdirectory("lantern_hop_scene_").FullName;
        string gameDir = Path.Combine(root, "game");
        GameFolder.CopyGame(gameDir);

        var (exitCode, output) = GameProcess.Run("--headless", "--frames", "30", "--game-dir", gameDir,
            "--persistent-dir", Path.Combine(root, "prefs"), "--scene", "Scenes/sample3d.scene.json");

        Assert.Equal(0, exitCode);
        Assert.DoesNotContain("Error:", output);
        Directory.Delete(root, true);
    }
}
