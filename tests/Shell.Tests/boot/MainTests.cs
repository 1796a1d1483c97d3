using Engine;

namespace Shell.Tests;

public sealed class MainTests : IDisposable
{
    private readonly ShellScope scope = new();

    public void Dispose() => scope.Dispose();

    private static readonly string[] StateLines =
    [
        "new_state : CheckExtractResource",
        "new_state : UpdateResourceFromNet",
        "new_state : InitAssetBundle",
        "new_state : StartLogin",
        "new_state : StartGame",
        "new_state : Playing",
    ];

    [Fact]
    public void Boot_walks_every_state_with_a_bar_that_never_goes_back()
    {
        BuildResources();
        var viewObject = BootScene.BuildLoadingView();
        viewObject.SetActive(false);
        var view = viewObject.GetComponent<LoadingView>()!;
        var boot = BuildBootObject();

        var shown = new List<float>();
        var tips = new List<string>();
        for (int frame = 0; frame < 60 && viewObject.IsAlive; frame++)
        {
            scope.Step();
            if (!viewObject.IsAlive)
                break;
            Assert.True(viewObject.activeSelf);
            shown.Add(view.curPercent);
            tips.Add(view.tip!.text);
        }

        Assert.Equal(StateLines, StateLinesLogged());
        Assert.False(viewObject.IsAlive);
        Assert.Equal(shown.Order(), shown);
        Assert.True(shown[^1] > 0f);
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

        scope.Step(10);
        Assert.Equal(StateLines, StateLinesLogged());
    }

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
        Application.dataPath = package;
        AppConfig.UpdateMode = true;
        BootScene.BuildLoadingView();
        BuildBootObject();

        StepUntilPlaying();

        Assert.False(AppConfig.DebugMode);
        Assert.False(AppConfig.UpdateMode);
        Assert.Equal(StateLines, StateLinesLogged());
        Assert.True(File.Exists(scope.PersistentDir + "/config_lantern_hop.json"));
        Assert.True(LogHandler.WaitForWriter(TimeSpan.FromSeconds(10)));
        string log = File.ReadAllText(scope.PersistentDir + "/lantern_hop/log/out_put_uneditor.txt");
        // The first-run extraction keeps the log folder, so the lines from before it are still there.
        Assert.Contains(":new_state : CheckExtractResource" + Environment.NewLine, log);
        Assert.Contains(":Main CheckExtractResource OK!!!" + Environment.NewLine, log);
        Assert.Contains(":new_state : Playing" + Environment.NewLine, log);
        Assert.True(File.Exists(scope.PersistentDir + "/lantern_hop/lua/StartUp.lua"));
    }

    [Theory]
    [InlineData(false, "Main UpdateResourceFromNet OK!!!")]
    [InlineData(true, "有1个资源文件下载失败!")]
    public void Boot_in_update_mode_logs_how_the_update_ended_and_goes_on_either_way(bool fileMissing, string line)
    {
        BuildResources();
        var server = new GameFolder(scope.Root + "/server").WriteLua("StartUp.lua", "return 2").WriteLua("Extra.lua", "return 3").Build();
        if (fileMissing)
            File.Delete(server.Tree + "/lua/Extra.lua");
        using var served = ServedTree.Start(server.Tree);
        File.WriteAllText(scope.GameDir + "/config_lantern_hop.json",
            "{ \"FileServerURL\": \"" + served.BaseAddress.GetLeftPart(UriPartial.Authority) + "\" }");
        // The test server publishes no signature.
        BuildSettings.AllowUnsignedUpdates = true;
        AppConfig.UpdateMode = true;
        BootScene.BuildLoadingView();
        BuildBootObject();

        StepUntilPlaying();

        var logs = scope.Lines(LogType.Log).ToList();
        Assert.True(logs.IndexOf("Main CheckExtractResource OK!!!") < logs.IndexOf(line));
        Assert.Equal(StateLines, StateLinesLogged());
        Assert.Equal("return 2", File.ReadAllText(AppConfig.DataPath + "lua/StartUp.lua"));
    }

    /// <summary>The packaged resources of the game folder; returns the simulated Android package when asked for.</summary>
    private string BuildResources(bool android = false)
    {
        var game = new GameFolder(scope.GameDir).WriteLua("StartUp.lua", BundleGame.StartUpScript).Build(android);
        return game.Package.Replace('\\', '/');
    }

    private void StepUntilPlaying() => scope.StepUntil(() => Main.Instance?.CurrentState == Main.State.Playing);

    private static GameObject BuildBootObject()
    {
        var boot = new GameObject("Main");
        boot.AddComponent<LogHandler>();
        boot.AddComponent<Main>();
        return boot;
    }

    private List<string> StateLinesLogged() => [.. scope.Lines(LogType.Log).Where(l => l.StartsWith("new_state : "))];
}
