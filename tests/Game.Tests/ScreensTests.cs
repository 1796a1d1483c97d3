using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Tools;

namespace Game.Tests;

/// <summary>
/// The screens around a run, played through the executable: keys and mouse clicks are queued from an --exec
/// script, the run is a stand-in module written into the game copy, and the leaderboard is a real game server.
/// </summary>
public sealed class ScreensTests : IDisposable
{
    // The run's stand-in: it says what it is asked, and like a real run it freezes game time while paused and
    // asks for the pause itself when Esc is pressed.
    private const string RunStandIn = """
        local Debug = host.Engine.Debug
        local Time = host.Engine.Time
        local running = false
        Run = { SECONDS = 60 }
        function Run.Start(options)
            running = true
            Debug.Log("drive Run.Start")
            if Run.keys == nil then
                Run.keys = host.Engine.GameObject("RunKeys")
                Run.keys:AddComponent(host.Shell.LuaBehaviour).scriptName = "game.RunKeys"
            end
        end
        function Run.Pause() Time.timeScale = 0 Debug.Log("drive Run.Pause") end
        function Run.Resume() Time.timeScale = 1 Debug.Log("drive Run.Resume") end
        function Run.Quit() running = false Time.timeScale = 1 Debug.Log("drive Run.Quit") end
        function Run.IsRunning() return running end
        return Run
        """;

    /// <summary>
    /// Runs as a component on the object that Run.Start creates once. It reads the keys each frame,
    /// also while game time stands still, and only asks for the pause: the screens decide and call
    /// Run.Pause. IsRunning stays true during a pause, so the key that resumes could be read here
    /// as a new request, which one of the tests guards against.
    /// </summary>
    private const string RunKeys = """
        local Input = host.Engine.Input
        local KeyCode = host.Engine.KeyCode
        function Update()
            if Run.IsRunning() and (Input.GetKeyDown(KeyCode.Escape) or Input.GetKeyDown(KeyCode.P)) then
                Run.onPauseRequested()
            end
        end
        """;

    // Steps run in order, each once its condition holds (checked ten times a second of real time);
    // the last one quits, so a run that gets stuck shows where in its log.
    private const string Driver = """
        local Debug = host.Engine.Debug
        local Input = host.Engine.Input
        local KeyCode = host.Engine.KeyCode
        local Vector2 = host.Engine.Vector2
        local GameObject = host.Engine.GameObject
        local Text = host.Engine.Text

        local function press(key)
            Input.QueueKey(KeyCode[key], true)
            RealTimer.After(0.05, function() Input.QueueKey(KeyCode[key], false) end)
        end

        local function click(x, y)
            Input.QueueMousePosition(Vector2(x, y))
            RealTimer.After(0.05, function() Input.QueueMouseButton(0, true) end)
            RealTimer.After(0.1, function() Input.QueueMouseButton(0, false) end)
        end

        -- Scripts cannot make a System.Char, so the typed text goes straight into the field being edited.
        local function typeText(typed)
            local field = host.Engine.EventSystem.current.currentSelectedGameObject:GetComponent(host.Engine.InputField)
            field.text = typed
        end

        local function text(screen, path)
            return GameObject.Find(screen).transform:Find(path).gameObject:GetComponent(Text).text
        end

        local function on(screen) return function() return Screens.Current() == screen end end

        local function shows(screen, path, wanted)
            return function()
                local root = GameObject.Find(screen)
                return root ~= nil and text(screen, path) == wanted
            end
        end

        local function log(line) Debug.Log("drive " .. line) end

        local function quit() log("done") host.Engine.Application.Quit() end

        local function drive(steps)
            local index = 1
            steps[#steps + 1] = { nil, quit }
            RealTimer.Every(0.1, function()
                local step = steps[index]
                if step == nil or (step[1] and not step[1]()) then return end
                index = index + 1
                step[2]()
            end)
        end
        """;

    /// <summary>
    /// One directory for each test holds the game copy, the drive script and the persistent data.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("screens-").FullName;
    private readonly string gameDir;

    public ScreensTests()
    {
        gameDir = Path.Combine(root, "game");
        GameFolder.CopyGame(gameDir);
        string game = Path.Combine(gameDir, "Assets", "AssetBundleRes", "lua", "game");
        // Does nothing if the folder already exists.
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(game, "Run.lua"), RunStandIn);
        File.WriteAllText(Path.Combine(game, "RunKeys.lua"), RunKeys);
    }

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// One long session, because the steps build on each other: the second game over needs the best
    /// score of the first, and the leaderboard needs the score that was sent.
    /// </summary>
    [Fact]
    public async Task By_keyboard_alone_a_player_goes_from_the_title_through_two_runs_to_every_screen_and_the_game_over_shows_the_servers_rank()
    {
        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);
        string persistent = GameFolder.PersistentDir(root, "127.0.0.1:" + server.EndPoint.Port);

        // A step with nil as condition runs at the next tick, 0.1 seconds later. A key is let go
        // after 0.05 seconds, so each press is over before the next one starts. The arrow presses
        // count menu buttons, so a new or moved button on the title or game over screen changes
        // where Return lands. Steps using shows wait for the exact Chinese text, such as the rank
        // that appears only after the server has answered.
        var output = RunDriven(persistent, """
            drive {
                { on("title"), function() log("menu " .. text("TitleScreen", "menu/play_button/label")) press("DownArrow") end },
                { nil, function() press("DownArrow") end },
                { nil, function() press("Return") end },
                { shows("LeaderboardScreen", "panel/message", "还没有成绩"), function() log("empty board") press("Escape") end },
                { on("title"), function() press("UpArrow") end },
                { nil, function() press("UpArrow") end },
                { nil, function() press("Return") end },
                { on("play"), function() press("Escape") end },
                { on("pause"), function() press("Return") end },
                { on("play"), function() Run.onEnd({ score = 42, duration = 59.6, lanterns = 12, maxCombo = 5, revived = true }) end },
                { shows("GameOverScreen", "panel/rank", "最好成绩排名第 1"), function()
                    log("score " .. text("GameOverScreen", "panel/score"))
                    log("details " .. text("GameOverScreen", "panel/details"))
                    log("best " .. text("GameOverScreen", "panel/best"))
                    press("Return")
                end },
                { on("play"), function() Run.onEnd({ score = 7, duration = 20, lanterns = 1, maxCombo = 1, revived = false }) end },
                { shows("GameOverScreen", "panel/rank", "最好成绩排名第 1"), function()
                    log("best " .. text("GameOverScreen", "panel/best"))
                    press("RightArrow")
                end },
                { nil, function() press("Return") end },
                { on("title"), function() press("DownArrow") end },
                { nil, function() press("DownArrow") end },
                { nil, function() press("Return") end },
                { shows("LeaderboardScreen", "panel/rows/row1/score", "42"), function()
                    log("row1 " .. text("LeaderboardScreen", "panel/rows/row1/name"))
                    press("Escape")
                end },
                { on("title"), function() press("DownArrow") end },
                { nil, function() press("Return") end },
                { on("settings"), function() press("Return") end },
                { nil, function() log("music " .. tostring(host.Shell.SoundManager.Instance.IsMusicOn)) press("Escape") end },
                { on("title"), function() log("back on the title") end },
            }
            """);

        // The duration 59.6 stays exact in the screens' log line and is shown to the player as 60
        // seconds. The second run scores 7, yet the rank stays 1 and the best stays 42, since the
        // rank belongs to the player's best score. The music line comes from pressing Return on
        // the settings screen as it opens.
        AssertInOrder(output,
            "drive menu 开始游戏",
            "Screens show leaderboard", "drive empty board", "Screens show title",
            "Screens StartGame", "drive Run.Start",
            "drive Run.Pause", "Screens show pause", "drive Run.Resume",
            "Screens run ended: score 42, 59.6 s", "Screens show gameover", "Leaderboard SubmitScore 42", "Leaderboard rank 1 for score 42",
            "drive score 得分 42", "drive details 用时 60 秒    灯笼 12    最高连击 5", "drive best 新纪录! 最高分 42",
            "drive Run.Quit", "drive Run.Start",
            "Leaderboard rank 1 for score 7", "drive best 最高分 42",
            "drive Run.Quit", "Screens show title",
            "Leaderboard TopTen 1", "drive row1 1.  Player",
            "Screens show settings", "Settings music false", "drive music false",
            "drive back on the title", "drive done");
        // Esc was pressed once during play, so one pause is right; the Esc that closes the
        // leaderboard must not reach the run.
        Assert.Single(Lines(output), line => line.Contains("drive Run.Pause"));
        var prefs = Prefs(persistent);
        // Music was switched off in the session, which is stored as the number 0. The best score
        // is still 42 after the weaker second run.
        Assert.Equal(0, prefs.GetProperty("ints").GetProperty("IsMusicOn").GetInt32());
        Assert.Equal(42, prefs.GetProperty("ints").GetProperty("BestScore").GetInt32());
    }

    /// <summary>
    /// The same steps run from loose files and from bundles, so both ways of loading must give the
    /// same texts.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // scripts and templates from the bundles
    public void Offline_the_game_over_keeps_the_local_best_and_the_leaderboard_says_it_needs_the_server(bool device)
    {
        // Nothing listens on this port, so the connection is refused and the login goes offline.
        string persistent = GameFolder.PersistentDir(root, "127.0.0.1:" + ClosedPort());
        if (device)
            ResourceBuilder.Build(gameDir, android: false, signingKeyFile: null);

        // The first step also tries the language table: a registered text with a number filled in,
        // an unknown key that comes back as itself, and a language that is refused. pcall turns
        // that refusal into a value, and select(2, ...) picks its message, so the script goes on.
        // The game over steps wait for the local best, which needs no server. The scores 50 and
        // then 20 show that a lower score does not replace the best.
        var output = RunDriven(persistent, """
            drive {
                { on("title"), function()
                    Lang.Register({ drive_text = { zh = "灯笼 %d", en = "Lanterns %d" } })
                    log("registered " .. Lang.Text("drive_text", 3))
                    log("unknown " .. Lang.Text("no_such_text"))
                    log("bad language: " .. tostring(select(2, pcall(Lang.Set, "fr"))) .. ", still " .. Lang.Current())
                    Screens.StartGame()
                end },
                { on("play"), function() Run.onEnd({ score = 50, duration = 60, lanterns = 9, maxCombo = 3, revived = false }) end },
                { shows("GameOverScreen", "panel/best", "新纪录! 最高分 50"), function()
                    log("rank " .. text("GameOverScreen", "panel/rank"))
                    Screens.PlayAgain()
                end },
                { on("play"), function() Run.onEnd({ score = 20, duration = 12, lanterns = 2, maxCombo = 1, revived = false }) end },
                { shows("GameOverScreen", "panel/best", "最高分 50"), function() Screens.QuitRun() end },
                { on("title"), function() Screens.Show("leaderboard") end },
                { shows("LeaderboardScreen", "panel/local_best", "本机最高分 50"), function()
                    log("message " .. text("LeaderboardScreen", "panel/message"))
                    log("row1 [" .. text("LeaderboardScreen", "panel/rows/row1/name") .. "]")
                end },
            }
            """, frames: 3000, device);

        // In device mode no script may come from loose files; without it, loading from the source
        // tree is expected and not checked.
        if (device)
            Assert.DoesNotContain("from the source tree", output);
        // Both scores are kept with the reason server_needed, and the player sees the same
        // sentence on the game over screen and on the leaderboard. The empty brackets show that
        // row 1 is blank, not filled with the local score.
        AssertInOrder(output,
            "Login offline",
            "drive registered 灯笼 3", "Lang: no text for no_such_text", "drive unknown no_such_text",
            "Lang.Set takes \"zh\" or \"en\", not fr, still zh",
            "Leaderboard score 50 kept locally: server_needed", "drive rank 排行榜需要连接游戏服务器",
            "Leaderboard score 20 kept locally: server_needed",
            "drive message 排行榜需要连接游戏服务器", "drive row1 []", "drive done");
        // Offline, no score may even be sent, which is different from a score that is sent and
        // gets no answer.
        Assert.DoesNotContain("Leaderboard SubmitScore", output);
        Assert.Equal(50, Prefs(persistent).GetProperty("ints").GetProperty("BestScore").GetInt32());
    }

    /// <summary>
    /// The game runs twice with one persistent directory and one server: the first session changes
    /// the settings, the second shows that they were saved.
    /// </summary>
    [Fact]
    public async Task Settings_changed_by_mouse_and_keyboard_are_in_force_at_once_and_at_the_next_start()
    {
        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);
        string persistent = GameFolder.PersistentDir(root, "127.0.0.1:" + server.EndPoint.Port);

        // The title's settings button, the name field and the language button, in screen pixels from the bottom left.
        var first = RunDriven(persistent, """
            drive {
                { on("title"), function() click(640, 190) end },
                { on("settings"), function() press("DownArrow") end },
                { nil, function() press("DownArrow") end },
                { nil, function() press("LeftArrow") end },
                { nil, function() log(string.format("volume %.2f", host.Shell.SoundManager.soundVolume)) click(640, 256) end },
                { nil, function() typeText("  ") press("Return") end },
                { nil, function() log("blank name: " .. text("SettingsScreen", "panel/name_status")) click(640, 256) end },
                { nil, function() typeText("安 Ann") press("Return") end },
                { nil, function() log("name: " .. text("SettingsScreen", "panel/name_status")) click(640, 256) end },
                { nil, function() typeText("Bob") press("Escape") end },
                { nil, function() log("after escape in the field: " .. Screens.Current() .. ", " .. Login.PlayerName()) click(640, 154) end },
                { function() return Lang.Current() == "en" end, function()
                    log("language " .. Lang.Current() .. ": " .. text("SettingsScreen", "panel/back_button/label"))
                    press("Escape")
                end },
                { on("title"), function() log("menu " .. text("TitleScreen", "menu/play_button/label")) end },
            }
            """);

        // The name field is tried in three ways. Two spaces are refused as blank, "安 Ann" is
        // stored, and "Bob" is dropped because Esc cancels the edit. That Esc must not close the
        // settings as well, so the current screen is logged with the name. The new name is for the
        // next login, so this session was still greeted as Player.
        AssertInOrder(first,
            "Login ok 1: 欢迎, Player!", "Screens show settings",
            "drive volume 0.90",
            "drive blank name: 名字不能为空",
            "Login name stored: 安 Ann", "drive name: 下次登录时使用新名字",
            "drive after escape in the field: settings, 安 Ann",
            "Lang en", "drive language en: Back",
            "drive menu Play", "drive done");

        // A new process with the same persistent directory, so whatever it knows of the first
        // session comes from saved data or from the server.
        var second = RunDriven(persistent, """
            drive {
                { on("title"), function()
                    log("menu " .. text("TitleScreen", "menu/play_button/label"))
                    log("status " .. text("TitleScreen", "status"))
                    -- The name is the player's own text: shown as typed, never read as markup.
                    local status = GameObject.Find("TitleScreen").transform:Find("status"):GetComponent(Text)
                    log("status markup " .. tostring(status.supportRichText))
                    log(string.format("volume %.2f", host.Shell.SoundManager.soundVolume))
                end },
            }
            """);

        // The greeting in the login line is the server's own text and stays Chinese, while the
        // title's status follows the saved language and is English. Both carry the new name.
        AssertInOrder(second, "Login ok 2: 欢迎, 安 Ann!", "drive menu Play", "drive status Welcome, 安 Ann!", "drive status markup false", "drive volume 0.90", "drive done");
    }

    /// <summary>
    /// Compares two kinds of timer across a pause and makes sure that one key press causes one
    /// change of state.
    /// </summary>
    [Fact]
    public async Task The_key_that_resumes_a_paused_run_does_not_pause_it_again_and_real_time_timers_go_on_while_it_is_paused()
    {
        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);
        string persistent = GameFolder.PersistentDir(root, "127.0.0.1:" + server.EndPoint.Port);

        // Both timers are set for 0.2 seconds while game time is frozen. The empty steps only let
        // ticks pass: the first pair gives the real timer about 0.3 seconds to fire before Esc
        // resumes the run. The later ones leave time for the game timer to finish and for an
        // unwanted second pause to show itself before "still" is logged.
        var output = RunDriven(persistent, """
            drive {
                { on("title"), function() Screens.StartGame() end },
                { on("play"), function() press("Escape") end },
                { on("pause"), function()
                    host.Shell.TimerManager.Instance:DelayInvoke(0.2, function() log("game timer") end)
                    RealTimer.After(0.2, function() log("real timer") end)
                end },
                { nil, function() end },
                { nil, function() end },
                { nil, function() press("Escape") end },
                { on("play"), function() end },
                { nil, function() end },
                { nil, function() log("still " .. Screens.Current()) press("P") end },
                { on("pause"), function() press("P") end },
                { on("play"), function() press("Escape") end },
                { on("pause"), function() press("DownArrow") end },
                { nil, function() press("Return") end },
                { on("title"), function() end },
            }
            """);

        // "real timer" has to come before Run.Resume and "game timer" after it: the game timer
        // waits as long as the time scale is 0 and finishes once the run goes on.
        AssertInOrder(output,
            "drive Run.Start", "drive Run.Pause", "Screens show pause", "drive real timer",
            "drive Run.Resume", "drive game timer", "drive still play", "drive Run.Pause", "drive Run.Resume", "drive Run.Pause",
            "drive Run.Quit", "Screens show title", "drive done");
        // The three pauses are the first Esc, the P and the last Esc. A fourth would mean that a
        // resuming key had been read as a new pause.
        Assert.Equal(3, Lines(output).Count(line => line.Contains("drive Run.Pause")));
    }

    /// <summary>
    /// Here the login works, so the screens believe they are online and must cope with a reply that
    /// is missing and one that makes no sense.
    /// </summary>
    [Fact]
    public async Task A_server_that_leaves_a_score_unanswered_or_sends_a_bad_list_gets_a_message_not_a_stuck_screen()
    {
        using var server = new SilentScoreServer();
        string persistent = GameFolder.PersistentDir(root, "127.0.0.1:" + server.Port);

        // The game over step waits until the client gives up on the score, so that time has to fit
        // into RunDriven's default 2400 frames.
        var output = RunDriven(persistent, """
            drive {
                { on("title"), function() Screens.StartGame() end },
                { on("play"), function() Run.onEnd({ score = 5, duration = 3, lanterns = 1, maxCombo = 1, revived = false }) end },
                { shows("GameOverScreen", "panel/rank", "游戏服务器没有回复"), function() Screens.QuitRun() end },
                { on("title"), function() Screens.Show("leaderboard") end },
                { shows("LeaderboardScreen", "panel/message", "游戏服务器的回复有误"), function() log("bad list shown") end },
            }
            """);

        // Message 3 is the score, for which the server has no answer. The score is then kept
        // locally with the reason server_no_reply, which differs from the offline case. The 7 in
        // the login line is the number the server sent.
        AssertInOrder(output,
            "Login ok 7: 欢迎, Player!", "Leaderboard SubmitScore 5", "Leaderboard no reply to message 3",
            "Leaderboard score 5 kept locally: server_no_reply",
            "Leaderboard bad top-ten list: ", "drive bad list shown", "drive done");
        // The game has exited by now. Waiting here lets an unexpected exception in the server's
        // task fail the test instead of being lost.
        await server.Stop();
    }

    /// <summary>
    /// Runs the steps in one game process and returns its log after checking for a clean exit. The
    /// steps text must be one call of drive, which adds a final step that logs "done" and quits. If
    /// a condition is never met, the frame limit ends the game instead, so callers look for "drive
    /// done" to know that all steps ran.
    /// </summary>
    private string RunDriven(string persistent, string steps, int frames = 2400, bool device = false)
    {
        string script = Path.Combine(root, "drive.lua");
        // A second call in the same test overwrites the script; the first process has ended by
        // then. Driver comes first because its functions are Lua locals, visible only to code
        // after them in the same chunk.
        File.WriteAllText(script, Driver + "\n" + steps);
        string[] mode = device ? ["--device"] : [];
        // Without device the mode is an empty array and adds no argument, not an empty one.
        var (exitCode, output) = GameProcess.Run([.. mode, "--headless", "--frames", frames.ToString(), "--exec", script,
            "--game-dir", gameDir, "--persistent-dir", persistent]);
        // Passing the log as the message shows the last step reached when the game fails.
        Assert.True(exitCode == 0, output);
        Assert.DoesNotContain("Error: ", output);
        return output;
    }

    /// <summary>
    /// Looks for each text behind the end of the one before, so repeated entries such as "drive
    /// Run.Pause" need separate occurrences. Text in between is ignored, so lines that must not
    /// appear need a check of their own.
    /// </summary>
    private static void AssertInOrder(string output, params string[] expected)
    {
        int at = 0;
        foreach (string text in expected)
        {
            int found = output.IndexOf(text, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{text}\" missing after position {at} in:\n{output}");
            at = found + text.Length;
        }
    }

    private static IEnumerable<string> Lines(string output) => output.Split('\n');

    /// <summary>
    /// Reads the file after the game has exited. The element is valid only as long as its
    /// JsonDocument is not disposed, so the document is left to the garbage collector.
    /// </summary>
    private static JsonElement Prefs(string persistent) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(persistent, Engine.Prefs.FileName))).RootElement;

    /// <summary>
    /// Port 0 makes the system choose a free port. Once the listener has stopped, the number
    /// belongs to nobody, so connecting to it fails at once instead of waiting for an answer.
    /// </summary>
    private static int ClosedPort()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        return port;
    }

    /// <summary>Signs players in but never answers a score, and answers the top ten with a count no list has.</summary>
    private sealed class SilentScoreServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Kept so that Stop can wait for the task and see how it ended.
        /// </summary>
        private readonly Task serving;

        public SilentScoreServer()
        {
            // The listener starts before the constructor returns, so Port is known and the game
            // can connect even if Serve has not reached its accept yet.
            listener.Start();
            serving = Task.Run(Serve);
        }

        /// <summary>
        /// Valid after Start only: before that the endpoint still holds the requested port 0, not
        /// the one the system chose.
        /// </summary>
        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        /// <summary>
        /// Cancelling and closing the listener release a pending accept or read, and the await then
        /// sees the end of the task. Cancellation, socket errors and a closed stream are the normal
        /// ways for Serve to end, so they are ignored; other exceptions reach the test.
        /// </summary>
        public async Task Stop()
        {
            stop.Cancel();
            listener.Stop();
            try { await serving; } catch (Exception e) when (e is OperationCanceledException or SocketException or IOException) { }
        }

        /// <summary>
        /// Also runs after Stop, and by itself when an assertion throws first. It does not wait for
        /// the task.
        /// </summary>
        public void Dispose()
        {
            stop.Cancel();
            listener.Dispose();
        }

        /// <summary>
        /// Serves one connection, which is enough for one game process. Each message in either
        /// direction is a two-byte length, high byte first, followed by that many bytes, the first
        /// of which is the message number.
        /// </summary>
        private async Task Serve()
        {
            using var client = await listener.AcceptTcpClientAsync(stop.Token);
            var stream = client.GetStream();
            var header = new byte[2];
            // The loop has no exit of its own: it ends when the token is cancelled or when the
            // game closes the connection, where ReadExactlyAsync throws EndOfStreamException, an
            // IOException.
            while (true)
            {
                await stream.ReadExactlyAsync(header, stop.Token);
                // The shift binds tighter than the "or", so a header of 1 and 44 gives 256 + 44 =
                // 300 bytes.
                var body = new byte[header[0] << 8 | header[1]];
                await stream.ReadExactlyAsync(body, stop.Token);
                // Message 1, the login, is answered by 101 with the four-byte number 7 and the
                // greeting. Message 4, the top ten, is answered by 104 with a count of 0x03E8 =
                // 1000 and no entries behind it, which the client must reject. Anything else,
                // including the score in message 3, gives null.
                byte[]? reply = body[0] switch
                {
                    1 => [101, 0, 0, 0, 7, .. Utf8String("欢迎, Player!")],
                    4 => [104, 0, 0, 0x03, 0xE8],
                    _ => null,
                };
                // No answer is sent but the connection stays open, so the client has to notice the
                // silence by itself and can still ask for the top ten later.
                if (reply is null)
                    continue;
                // The cast keeps the low byte. The login reply is 5 bytes plus a 2-byte length
                // plus 15 bytes of text, 22 in all, so the header is 0 and 22.
                await stream.WriteAsync(new[] { (byte)(reply.Length >> 8), (byte)reply.Length }, stop.Token);
                await stream.WriteAsync(reply, stop.Token);
            }
        }

        /// <summary>
        /// The length in front counts bytes, not characters: "欢迎, Player!" has 11 characters but 15
        /// bytes, since each Chinese character takes three. It must fit into two bytes, so the text
        /// may have up to 65535.
        /// </summary>
        private static byte[] Utf8String(string text)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            return [(byte)(bytes.Length >> 8), (byte)bytes.Length, .. bytes];
        }
    }
}
