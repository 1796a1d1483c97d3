/*
 * Boots the shell frame by frame and checks the states Main passes through, what the loading bar
 * shows and how the platforms differ. A test lays out resources, usually builds a loading view,
 * then creates the boot object and steps the scope until Playing or for a set number of frames.
 * Resources, platform and settings have to be in place before the first step, because the boot
 * starts reading them there. Progress is followed through "new_state" log lines, the view's fields
 * and the files left in the data folder.
 */
using Engine;

namespace Shell.Tests;

public sealed class MainTests : IDisposable
{
    private readonly ShellScope scope = new();

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Tests compare the whole filtered log with this list, so a state that is skipped, repeated or
    /// out of order fails them.
    /// </summary>
    private static readonly string[] StateLines =
    [
        "new_state : CheckExtractResource",
        "new_state : UpdateResourceFromNet",
        "new_state : InitAssetBundle",
        "new_state : StartLogin",
        "new_state : StartGame",
        "new_state : Playing",
    ];

    /// <summary>
    /// The numbers are pinned along with the names. StartGame carries no progress or tip, so the
    /// bar keeps what StartLogin set, and Playing and None have numbers but aren't steps.
    /// </summary>
    [Fact]
    public void The_steps_are_the_working_states_in_order_with_their_numbers_progress_and_tips()
    {
        Assert.Equal(
            [
                (0, "CheckExtractResource", 0f, "首次解压游戏数据（不消耗流量）"),
                (1, "UpdateResourceFromNet", 0.3f, "从服务器下载最新的资源文件..."),
                (2, "InitAssetBundle", 0.8f, "初始化游戏资源..."),
                (3, "StartLogin", 1.0f, "初始化游戏资源完毕"),
                (4, "StartGame", (float?)null, (string?)null),
            ],
            Main.Steps.Select(step => ((int)step.State, step.State.ToString(), step.Loading?.Percent, step.Loading?.Tip)));
        Assert.Equal((5, 6), ((int)Main.State.Playing, (int)Main.State.None));
    }

    [Fact]
    public void Boot_walks_every_state_with_a_bar_that_never_goes_back()
    {
        BuildResources();
        var viewObject = BootScene.BuildLoadingView();
        // Hidden at first, so that the check inside the loop proves the boot itself shows it.
        viewObject.SetActive(false);
        var view = viewObject.GetComponent<LoadingView>()!;
        var boot = BuildBootObject();

        var shown = new List<float>();
        var tips = new List<string>();
        // The boot destroys the view when it is done, which ends the loop; 60 frames is the cap if
        // it never does.
        for (int frame = 0; frame < 60 && viewObject.IsAlive; frame++)
        {
            scope.Step();
            // The step may have destroyed the view, so its fields are read only after this second
            // check.
            if (!viewObject.IsAlive)
                break;
            Assert.True(viewObject.activeSelf);
            shown.Add(view.curPercent);
            tips.Add(view.tip!.text);
        }

        Assert.Equal(StateLines, StateLinesLogged());
        Assert.False(viewObject.IsAlive);
        // A list equal to its own sorted copy never decreases. The next check rules out a bar that
        // passes by staying at zero.
        Assert.Equal(shown.Order(), shown);
        Assert.True(shown[^1] > 0f);
        // Keeps a tip only where it differs from the frame before, so A, A, B becomes A, B.
        Assert.Equal(
            ["首次解压游戏数据（不消耗流量）", "从服务器下载最新的资源文件...", "初始化游戏资源...", "初始化游戏资源完毕"],
            tips.Where((tip, i) => i == 0 || tips[i - 1] != tip));
        Assert.True(File.Exists(AppConfig.DataPath + "lua/StartUp.lua"));
        Assert.NotNull(boot.GetComponent<ThreadManager>());
        Assert.Same(boot.GetComponent<NetworkManager>(), NetworkManager.GetInstance());
        Assert.NotNull(boot.GetComponent<AssetsHotFixManager>());
        Assert.Equal("DontDestroyOnLoad", boot.scene.name);
        Assert.True(File.Exists(scope.GameDir + "/config_lantern_hop.json"));
        Assert.Empty(scope.Lines(LogType.Error));

        // Further frames must not enter any state again.
        scope.Step(10);
        Assert.Equal(StateLines, StateLinesLogged());
    }

    /// <summary>
    /// Takes a snapshot of the boot object's components and the view's visibility at the moment
    /// each log line arrives, which shows what had happened before that line within a single frame.
    /// </summary>
    [Fact]
    public void Start_logs_then_adds_the_managers_in_order_then_logs_again_before_showing_the_loading_view()
    {
        BuildResources();
        var viewObject = BootScene.BuildLoadingView();
        viewObject.SetActive(false);
        var boot = BuildBootObject();
        var seen = new Dictionary<string, (string[] components, bool viewShown)>();
        Application.logMessageReceived += Snapshot;

        scope.Step();
        Application.logMessageReceived -= Snapshot;

        Assert.Equal(["Transform", "LogHandler", "Main"], seen["Main:Start()"].components);
        // The list is in the order the components were added, so moving, adding or removing a
        // manager in Main means changing it here too.
        Assert.Equal(
            ["Transform", "LogHandler", "Main", "LuaCoroutine", "ThreadManager", "ResourceManager", "NetworkManager", "CorvidManager", "SoundManager", "AdManager", "AnalyticsManager", "CrashReportManager", "ScriptErrorOverlay"],
            seen["loading view active in main"].components);
        Assert.False(seen["loading view active in main"].viewShown);
        Assert.True(seen["new_state : CheckExtractResource"].viewShown);

        // TryAdd keeps the first snapshot of a text, so a later repeat of the same line can't
        // overwrite it.
        void Snapshot(string text, string trace, LogType type) =>
            seen.TryAdd(text, ([.. boot.GetComponents<Component>().Select(c => c.GetType().Name)], viewObject.activeSelf));
    }

    [Fact]
    public void Each_state_sets_its_progress_and_tip_as_it_is_entered()
    {
        var game = new GameFolder(scope.GameDir).WriteLua("StartUp.lua", BundleGame.StartUpScript).Build();
        // A data directory that is already complete: the extraction reports no progress of its own.
        Directory.CreateDirectory(AppConfig.DataPath + "lua/");
        File.Copy(Path.Combine(game.Tree, "files.txt"), AppConfig.DataPath + "files.txt");
        var view = BootScene.BuildLoadingView().GetComponent<LoadingView>()!;
        BuildBootObject();
        var targets = new List<(float percent, string tip)>();

        // Main.Instance is read before the first step, so it must already be set when the
        // component is added.
        for (int frame = 0; frame < 60 && Main.Instance!.CurrentState != Main.State.Playing; frame++)
        {
            scope.Step();
            // Records only changes, and reads nextPercent, the target, because curPercent is the
            // value on its way there and would add in-between steps.
            if (targets.Count == 0 || targets[^1] != (view.nextPercent, view.tip!.text))
                targets.Add((view.nextPercent, view.tip!.text));
        }

        Assert.Equal(
            [(0f, "首次解压游戏数据（不消耗流量）"), (0.3f, "从服务器下载最新的资源文件..."), (0.8f, "初始化游戏资源..."), (1.0f, "初始化游戏资源完毕")],
            targets);
    }

    /// <summary>
    /// The fraction is scaled by 0.3, so 0.5 gives 0.15 and a finished extraction ends where the
    /// update begins.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.15f)]
    [InlineData(1f, 0.3f)]
    public void Extraction_progress_fills_the_first_three_tenths_of_the_bar(float fraction, float percent)
    {
        var view = StartBootWithLoadingView();

        Main.Instance!.OnExtractProgress(fraction);

        Assert.Equal(percent, view.nextPercent, 0.0001f);
        Assert.Equal("首次解压游戏数据（不消耗流量）", view.tip!.text);
    }

    /// <summary>
    /// The update covers the next half of the bar: 0.3 + 0.5 × fraction, so 0.5 gives 0.55 and 1
    /// gives 0.8, where InitAssetBundle starts.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(0.5f, 0.55f)]
    [InlineData(1f, 0.8f)]
    public void Update_progress_fills_the_bar_from_three_to_eight_tenths_with_the_updates_own_text(float fraction, float percent)
    {
        var view = StartBootWithLoadingView();

        Main.Instance!.OnUpdateProgress(fraction, "正在下载 lua/StartUp.lua");

        Assert.Equal(percent, view.nextPercent, 0.0001f);
        Assert.Equal("正在下载 lua/StartUp.lua", view.tip!.text);
    }

    /// <summary>
    /// A missing view is reported by its scene path but doesn't stop the boot: the states are the
    /// same as with one.
    /// </summary>
    [Fact]
    public void Boot_without_a_loading_view_names_it_and_still_reaches_playing()
    {
        BuildResources();
        BuildBootObject();

        StepUntilPlaying();

        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains("UICanvas/Top/LoadingView"));
        Assert.Equal(StateLines, StateLinesLogged());
    }

    [Fact]
    public void Android_boot_turns_debug_and_update_off_and_logs_to_the_persistent_folder()
    {
        var package = BuildResources(android: true);
        Application.platform = RuntimePlatform.Android;
        // On Android the data path is the package itself, so extraction has to read from inside
        // it.
        Application.dataPath = package;
        // Turned on beforehand, so that finding it off afterwards shows the boot did it.
        AppConfig.UpdateMode = true;
        BootScene.BuildLoadingView();
        BuildBootObject();

        StepUntilPlaying();

        Assert.False(AppConfig.DebugMode);
        Assert.False(AppConfig.UpdateMode);
        Assert.Equal(StateLines, StateLinesLogged());
        Assert.True(File.Exists(scope.PersistentDir + "/config_lantern_hop.json"));
        // Log lines reach the file through a separate writer, so the test waits for it before
        // reading; otherwise the last lines could be missing.
        Assert.True(LogHandler.WaitForWriter(TimeSpan.FromSeconds(10)));
        string log = File.ReadAllText(scope.PersistentDir + "/lantern_hop/log/out_put_uneditor.txt");
        // The first-run extraction keeps the log folder, so the lines from before it are still there.
        Assert.Contains(":new_state : CheckExtractResource" + Environment.NewLine, log);
        Assert.Contains(":Main CheckExtractResource OK!!!" + Environment.NewLine, log);
        Assert.Contains(":new_state : Playing" + Environment.NewLine, log);
        Assert.True(File.Exists(scope.PersistentDir + "/lantern_hop/lua/StartUp.lua"));
    }

    /// <summary>
    /// The data path points at the Assets folder, and extraction must take its files from Raw below
    /// it. Equal files.txt contents show that the list arrived unchanged.
    /// </summary>
    [Fact]
    public void IOS_boot_extracts_the_copy_that_build_resources_lays_out_below_the_data_path()
    {
        BuildResources();
        Application.platform = RuntimePlatform.IPhonePlayer;
        Application.dataPath = scope.GameDir + "/Assets";
        BootScene.BuildLoadingView();
        BuildBootObject();

        StepUntilPlaying();

        Assert.Empty(scope.Lines(LogType.Error));
        Assert.Equal(StateLines, StateLinesLogged());
        Assert.Equal(File.ReadAllText(scope.GameDir + "/Assets/Raw/files.txt"), File.ReadAllText(scope.PersistentDir + "/lantern_hop/files.txt"));
        Assert.True(File.Exists(scope.PersistentDir + "/lantern_hop/lua/StartUp.lua"));
    }

    [Theory]
    [InlineData(false, "Main UpdateResourceFromNet OK!!!")]
    [InlineData(true, "有1个资源文件下载失败!")]
    public void Boot_in_update_mode_logs_how_the_update_ended_and_goes_on_either_way(bool fileMissing, string line)
    {
        BuildResources();
        // The server's StartUp.lua differs from the packaged one, so its text in the data folder
        // later proves the download.
        var server = new GameFolder(scope.Root + "/server").WriteLua("StartUp.lua", "return 2").WriteLua("Extra.lua", "return 3").Build();
        // Deleted after the build, so the server's file list still names it and exactly one
        // download fails.
        if (fileMissing)
            File.Delete(server.Tree + "/lua/Extra.lua");
        using var served = ServedTree.Start(server.Tree);
        // Written before the boot so that Main picks up the test server's address, which is only
        // scheme, host and port.
        File.WriteAllText(scope.GameDir + "/config_lantern_hop.json",
            "{ \"FileServerURL\": \"" + served.BaseAddress.GetLeftPart(UriPartial.Authority) + "\" }");
        // The test server publishes no signature.
        BuildSettings.AllowUnsignedUpdates = true;
        AppConfig.UpdateMode = true;
        BootScene.BuildLoadingView();
        BuildBootObject();

        StepUntilPlaying();

        var logs = scope.Lines(LogType.Log).ToList();
        // IndexOf gives -1 for a line that was never logged, so a missing update line fails here
        // as well.
        Assert.True(logs.IndexOf("Main CheckExtractResource OK!!!") < logs.IndexOf(line));
        Assert.Equal(StateLines, StateLinesLogged());
        // Holds in both rows: one failed file doesn't keep the others from being updated.
        Assert.Equal("return 2", File.ReadAllText(AppConfig.DataPath + "lua/StartUp.lua"));
    }

    /// <summary>The packaged resources of the game folder; returns the simulated Android package when asked for.</summary>
    private string BuildResources(bool android = false)
    {
        var game = new GameFolder(scope.GameDir).WriteLua("StartUp.lua", BundleGame.StartUpScript).Build(android);
        return game.Package.Replace('\\', '/');
    }

    /// <summary>A boot whose first frame has found its loading view.</summary>
    private LoadingView StartBootWithLoadingView()
    {
        BuildResources();
        var view = BootScene.BuildLoadingView().GetComponent<LoadingView>()!;
        BuildBootObject();
        // The progress tests call Main's handlers directly, which only reaches the view once this
        // frame has found it.
        scope.Step();
        return view;
    }

    /// <summary>
    /// Before a boot object exists the instance may be null; the comparison is then false and
    /// stepping goes on.
    /// </summary>
    private void StepUntilPlaying() => scope.StepUntil(() => Main.Instance?.CurrentState == Main.State.Playing);

    private static GameObject BuildBootObject()
    {
        var boot = new GameObject("Main");
        // Added ahead of Main, an order that the component lists in the Start test rely on.
        boot.AddComponent<LogHandler>();
        boot.AddComponent<Main>();
        return boot;
    }

    private List<string> StateLinesLogged() => [.. scope.Lines(LogType.Log).Where(l => l.StartsWith("new_state : "))];
}
