/*
 * Plays the game as a separate process and judges it by its exit code, its printed lines and the
 * files it leaves. Each test copies the game into a temporary directory, starts a game server,
 * writes a Lua file for --exec and then waits in GameProcess.Run until the game has ended. The
 * server has to start first, because its port goes into the persistent directory handed to the
 * game. AssertInOrder then follows the run's story through the output, and further checks pin
 * counts and final values.
 */
using Shell;
using Tools;

namespace Game.Tests;

/// <summary>Runs of the game executable that play the run: the bot's play-through and the run's rules.</summary>
public sealed class PlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so both rows of a theory get a directory of
    /// their own and no settings file carries over.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("play-").FullName;
    public void Dispose() => Directory.Delete(root, true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the game's scripts and the bot need nothing outside the strict sandbox
    public async Task The_bot_plays_a_full_run_headless_hopping_collecting_taking_the_magnet_falling_reviving_by_ad_pausing_until_time_runs_out(bool strict)
    {
        string gameDir = Path.Combine(root, "game");
        GameFolder.CopyGame(gameDir);
        if (strict)
            File.WriteAllText(Path.Combine(gameDir, "build_settings.json"), """{ "ScriptSandbox": "strict" }""");
        // Both settings come back in the results: the run must report "seed 7 seconds 30", and the
        // outcome must say duration=30.0.
        string bot = ExecFile("bot.lua", "BOT_SEED = 7\nBOT_RUN_SECONDS = 30\n", File.ReadAllText(Path.Combine(GameFolder.SourceRoot(), "game", "bot", "playthrough.lua")));
        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);

        var (exitCode, output) = GameProcess.Run("--headless", "--seconds", "120", "--exec", bot, "--game-dir", gameDir,
            "--persistent-dir", GameFolder.PersistentDir(root, "127.0.0.1:" + server.EndPoint.Port));

        Assert.Equal(0, exitCode);
        Assert.DoesNotContain("Error: ", output);
        // "Run hop from " is listed twice on purpose: the second match has to lie after "Run
        // resumed", which shows that the hero moves again after the pause.
        AssertInOrder(output,
            "Run start seed 7 seconds 30", "Telemetry run_start seed=7;seconds=30",
            "Run hop from ", "Run landed on Platform_", "Hero land sound", "Run lantern Lantern_", "Run magnet Magnet_", "Run magnet pulls Lantern_",
            "Bot aim at hole TotalHole_", "Run hole TotalHole_", "Run fell", "Run revive offered", "Bot click watch",
            "Telemetry ad_shown revive_video", "GameManager AdTriggerEvent revive_video true", "Run revived",
            "Bot press pause", "Run paused", "Bot press pause again", "Run resumed", "Run hop from ", "Run time up", "Run end (time)",
            "Telemetry run_end score=", "Bot outcome", "Leaderboard SubmitScore ", "Leaderboard rank 1 for score ", "Bot quit");
        string[] lines = output.Split('\n');
        // A pickup line reads like "Run lantern Lantern_3 +10 score 40 combo 1", so splitting at
        // spaces puts the running score at index 5. The space added after it below keeps a score
        // of 40 from matching 400.
        var lastPickup = lines.Last(line => line.StartsWith("Run lantern "));
        string outcome = lines.Single(line => line.StartsWith("Bot outcome "));
        // The score of the last lantern is the run's score, and the outcome says the fall was undone.
        Assert.Contains("score=" + lastPickup.Split(' ')[5] + " ", outcome);
        Assert.Contains("revived=true", outcome);
        Assert.Contains("duration=30.0", outcome);
        Assert.Single(lines, line => line.StartsWith("Run end ("));
        // The run's analytics events wait in the queue file of the data directory, in order.
        string events = File.ReadAllText(Path.Combine(gameDir, "StreamingAssets", "analytics", "events.jsonl"));
        // These fragments match the raw JSON text, so they also fix the key order and the absence
        // of spaces within each one.
        AssertInOrder(events, "\"event\":\"app_start\"", "\"accountType\":0,\"event\":\"run_start\"",
            "\"event\":\"ad_shown\",\"params\":{\"StringValue\":\"revive_video\"}", "\"event\":\"run_end\"");
    }

    [Fact]
    public async Task A_run_pauses_whole_offers_one_revive_ends_once_on_the_second_fall_and_quits_its_world()
    {
        string gameDir = Path.Combine(root, "game");
        GameFolder.CopyGame(gameDir);
        string rules = ExecFile("rules.lua", "", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Play", "RunRules.lua")));
        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);

        var (exitCode, output) = GameProcess.Run("--headless", "--seconds", "60", "--exec", rules, "--game-dir", gameDir,
            "--persistent-dir", GameFolder.PersistentDir(root, "127.0.0.1:" + server.EndPoint.Port));

        Assert.Equal(0, exitCode);
        Assert.DoesNotContain("Error: ", output);
        // "Run fell" appears twice, and the second must follow the revive. That second fall ends
        // the run, where the first led to the offer.
        AssertInOrder(output,
            "Rules running true", "Hero land sound", "Rules landed true, model x 0.000",
            "Rules paused for 90 frames: left true elapsed true",
            "Run fell", "Run revive offered", "Rules offer shown, running true",
            "GameManager AdTriggerEvent revive_video true", "Rules after the ad: playing revived true",
            "Run fell", "Run end (fall)", "Rules onEnd 1 score=0 lanterns=0 revived=true",
            "Rules world kept after the end true", "Rules world after quit false, running false",
            "Rules layouts repeat by seed true, every row hoppable true");
        // A second fall is not offered the ad again, and the end is reported once.
        Assert.Single(output.Split('\n'), line => line.StartsWith("Run revive offered"));
        Assert.Single(output.Split('\n'), line => line.StartsWith("Rules onEnd"));
    }

    [Fact]
    public async Task An_update_from_the_resource_server_changes_the_run_a_device_run_plays()
    {
        string gameDir = Path.Combine(root, "game");
        string served = Path.Combine(root, "served");
        GameFolder.CopyGame(gameDir);
        // Two copies keep the sides apart: only the served one gets the new points value, so a +25
        // in the output has to come from the update.
        GameFolder.CopyGame(served);
        string run = Path.Combine(served, "Assets", "AssetBundleRes", "lua", "game", "Run.lua");
        // Replace changes nothing when the text is not found, for example after the constant in
        // Run.lua is edited. The update would then carry the old value and the +25 check below
        // would fail.
        File.WriteAllText(run, File.ReadAllText(run).Replace("Run.LANTERN_POINTS = 10\n", "Run.LANTERN_POINTS = 25\n", StringComparison.Ordinal));
        // The build has to follow the edit of Run.lua and precede the start of the resource
        // server, which serves the built tree.
        ResourceBuilder.Build(served, android: false, signingKeyFile: null);
        await using var resources = await ResourceServer.StartAsync(ResourceBuilder.TreeDirectory(served));
        // The address is known only once the resource server runs, so the config is written here.
        // In the $$ string, single braces are JSON and double braces insert a value.
        File.WriteAllText(Path.Combine(gameDir, "config_lantern_hop.json"),
            $$"""{ "FileServerURL": "{{resources.BaseAddress.ToString().TrimEnd('/')}}" }""");
        // The served tree is not signed.
        File.WriteAllText(Path.Combine(gameDir, "build_settings.json"), """{ "AllowUnsignedUpdates": true }""");
        string bot = ExecFile("bot.lua", "BOT_SEED = 7\nBOT_RUN_SECONDS = 6\n", File.ReadAllText(Path.Combine(GameFolder.SourceRoot(), "game", "bot", "playthrough.lua")));
        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);

        var (exitCode, output) = GameProcess.Run("--headless", "--update", "--device", "--seconds", "60", "--exec", bot, "--game-dir", gameDir,
            "--persistent-dir", GameFolder.PersistentDir(root, "127.0.0.1:" + server.EndPoint.Port));

        Assert.Equal(0, exitCode);
        // The Chinese text means "update complete".
        Assert.Contains("更新完成!!", output);
        Assert.Contains("ResourceManager loaded bundle primitive", output);
        AssertInOrder(output, "Run start seed 7 seconds 6", "Run lantern Lantern_", "+25 score 25 combo 1", "Bot quit");
    }

    private string ExecFile(string name, string settings, string script) => GameFolder.ExecFile(root, name, settings, script);

    /// <summary>
    /// Each search starts where the previous match ended, so other output may lie between the
    /// texts, but a text listed twice must occur twice. With "ab ab", two searches for "ab" match
    /// at 0 and 3, and a third fails after position 5.
    /// </summary>
    private static void AssertInOrder(string output, params string[] texts)
    {
        int at = 0;
        foreach (string text in texts)
        {
            int found = output.IndexOf(text, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{text}\" missing after position {at} of:\n{output}");
            at = found + text.Length;
        }
    }
}
