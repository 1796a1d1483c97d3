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
        var viewObject = BootScene.BuildLoadingView();
        viewObject.SetActive(false);
        var view = viewObject.GetComponent<LoadingView>()!;
        var boot = BuildBootObject();

        var shown = new List<float>();
        var tips = new List<string>();
        for (int frame = 0; frame < 10 && viewObject.IsAlive; frame++)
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
            tips);
        Assert.Equal("DontDestroyOnLoad", boot.scene.name);
        Assert.True(File.Exists(scope.GameDir + "/config_lantern_hop.json"));
        Assert.DoesNotContain(LogType.Error, scope.Logs.Select(l => l.type));

        scope.Step(10);
        Assert.Equal(StateLines, StateLinesLogged());
    }

    [Fact]
    public void Boot_without_a_loading_view_names_it_and_still_reaches_playing()
    {
        BuildBootObject();

        scope.Step(8);

        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains("UICanvas/Top/LoadingView"));
        Assert.Equal(StateLines, StateLinesLogged());
    }

    [Fact]
    public void Android_boot_turns_debug_and_update_off_and_logs_to_the_persistent_folder()
    {
        Application.platform = RuntimePlatform.Android;
        Application.dataPath = scope.GameDir + "/Build/lantern_hop.apk";
        AppConfig.UpdateMode = true;
        BootScene.BuildLoadingView();
        BuildBootObject();

        scope.Step(8);

        Assert.False(AppConfig.DebugMode);
        Assert.False(AppConfig.UpdateMode);
        Assert.Equal(StateLines, StateLinesLogged());
        Assert.True(File.Exists(scope.PersistentDir + "/config_lantern_hop.json"));
        Assert.True(LogHandler.WaitForWriter(TimeSpan.FromSeconds(10)));
        string log = File.ReadAllText(scope.PersistentDir + "/lantern_hop/log/out_put_uneditor.txt");
        Assert.Contains(":Main:Start()" + Environment.NewLine, log);
        Assert.Contains(":new_state : Playing" + Environment.NewLine, log);
    }

    private static GameObject BuildBootObject()
    {
        var boot = new GameObject("Main");
        boot.AddComponent<LogHandler>();
        boot.AddComponent<Main>();
        return boot;
    }

    private List<string> StateLinesLogged() => [.. scope.Lines(LogType.Log).Where(l => l.StartsWith("new_state : "))];
}
