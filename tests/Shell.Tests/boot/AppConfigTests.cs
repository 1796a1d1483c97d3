/*
 * Checks the folders, file URLs and server addresses that AppConfig and Util derive from the
 * platform, the data path and the configured server. A test sets the Application values first,
 * runs AppConfig.Init where the modes matter, and then reads the properties. ShellScope supplies
 * temporary game and persistent folders and the captured log. The server has to be configured
 * before the first read of WebUrl, because that read fixes it for the run.
 */
using Engine;

namespace Shell.Tests;

public sealed class AppConfigTests : IDisposable
{
    /// <summary>
    /// Has no trailing slash, since the platform folder that follows it begins with one.
    /// </summary>
    private const string Server = "http://files.test:8080";
    private readonly ShellScope scope = new();

    public void Dispose() => scope.Dispose();

    // {G} is the game folder, {P} the persistent folder.
    [Theory]
    [InlineData(RuntimePlatform.Android, "{G}/Build/lantern_hop.apk", false,
        "{P}/lantern_hop/", "jar:file://{G}/Build/lantern_hop.apk!/assets",
        "/AndroidStreamingAssets/", "{G}/Build/lantern_hop.apk/StreamingAssetsAndroid/StreamingAssets")]
    [InlineData(RuntimePlatform.IPhonePlayer, "{G}/Data", false,
        "{P}/lantern_hop/", "{G}/Data/Raw/",
        "/IOSStreamingAssets/", "{G}/Data/StreamingAssetsIOS/StreamingAssets")]
    [InlineData(RuntimePlatform.WindowsEditor, "{G}/Assets", true,
        "{G}/StreamingAssets/", "{G}/Assets/StreamingAssets/",
        "/WindowsStreamingAssets/", "{G}/StreamingAssets")]
    [InlineData(RuntimePlatform.LinuxEditor, "{G}/Assets", true,
        "{G}/StreamingAssets/", "{G}/Assets/StreamingAssets/",
        "/LinuxStreamingAssets/", "{G}/StreamingAssets")]
    [InlineData(RuntimePlatform.OSXEditor, "{G}/Assets", true,
        "{G}/StreamingAssets/", "{G}/Assets/StreamingAssets/",
        "/IOSStreamingAssets/", "{G}/StreamingAssetsIOS/StreamingAssets")]
    [InlineData(RuntimePlatform.WebGLPlayer, "{G}/Assets", true,
        "", "{G}/Assets/StreamingAssets/",
        "/WindowsStreamingAssets/", "{G}/StreamingAssets")]
    public void Paths_follow_the_platform_rows(RuntimePlatform platform, string dataPath, bool debugAfterInit,
        string dataDir, string contentPath, string webFolder, string targetPath)
    {
        // Platform and data path come before Init, which works from both.
        Application.platform = platform;
        Application.dataPath = Expand(dataPath);
        // Switched on beforehand so that the mobile rows show Init turning it off; in the editor
        // and WebGL rows it stays on.
        AppConfig.UpdateMode = true;
        AppConfig.Init();
        ConfigGame.GetInstance().Data.FileServerURL = Server;

        Assert.Equal(debugAfterInit, AppConfig.DebugMode);
        Assert.Equal(debugAfterInit, AppConfig.UpdateMode);
        Assert.Equal(Expand(dataDir), AppConfig.DataPath);
        Assert.Equal(Expand(contentPath), Util.AppContentPath());
        Assert.Equal(Server + webFolder, AppConfig.WebUrl);
        Assert.Equal(Expand(targetPath), AppConfig.StreamingAssetsTargetPath);
        Assert.DoesNotContain("Unspport System!", scope.Lines(LogType.Log));
    }

    [Fact]
    public void Android_file_url_of_the_data_directory_has_four_slashes()
    {
        Application.platform = RuntimePlatform.Android;
        Assert.Equal("file:///" + scope.PersistentDir + "/lantern_hop/", AppConfig.GetRelativePath());
        Assert.StartsWith("file:////", AppConfig.GetRelativePath());
    }

    /// <summary>
    /// Uses the platform and data path that the scope sets up, without calling Init.
    /// </summary>
    [Fact]
    public void Editor_in_debug_mode_reads_lua_from_the_project_root()
    {
        Assert.Equal(scope.GameDir, AppConfig.AppDataPath);
        Assert.Equal(scope.GameDir + "/Assets/AssetBundleRes/lua/", AppConfig.LuaAssetsDir);
        Assert.Equal(scope.GameDir + "/Assets/CorvidFramework", AppConfig.FrameworkRoot);
    }

    /// <summary>
    /// Only the Windows row loses its "/App/PC/lantern_hop_Data" tail. The Linux player keeps the
    /// same path whole, and the Android row keeps its path although it contains "/Assets/".
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, "/games/lantern_hop/App/PC/lantern_hop_Data", "/games/lantern_hop")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/games/lantern_hop/App/PC/lantern_hop_Data", "/games/lantern_hop/App/PC/lantern_hop_Data")]
    [InlineData(RuntimePlatform.Android, "/games/Assets/x.apk", "/games/Assets/x.apk")]   // mobile, out of debug mode
    public void App_data_path_takes_off_build_folders(RuntimePlatform platform, string dataPath, string expected)
    {
        Application.platform = platform;
        Application.dataPath = dataPath;
        AppConfig.Init();
        Assert.Equal(expected, AppConfig.AppDataPath);
    }

    [Fact]
    public void Unsupported_platform_yields_empty_paths_and_says_so_on_every_read()
    {
        Application.platform = (RuntimePlatform)999;
        ConfigGame.GetInstance().Data.FileServerURL = Server;

        Assert.Equal("", AppConfig.DataPath);
        Assert.Equal(scope.GameDir + "/Assets/StreamingAssets/", Util.AppContentPath());
        Assert.Equal("", AppConfig.WebUrl);
        // Reading DataPath, AppContentPath and WebUrl has logged the message once in total.
        Assert.Single(scope.Lines(LogType.Log), "Unspport System!");

        // One read of StreamingAssetsTargetPath logs the message twice, which takes the count from
        // 1 to 3. The second read takes it to 5, so an empty result is worked out again and not
        // remembered.
        Assert.Equal("", AppConfig.StreamingAssetsTargetPath);
        Assert.Equal(3, scope.Lines(LogType.Log).Count(l => l == "Unspport System!"));
        Assert.Equal("", AppConfig.StreamingAssetsTargetPath);
        Assert.Equal(5, scope.Lines(LogType.Log).Count(l => l == "Unspport System!"));
    }

    [Fact]
    public void Web_url_keeps_the_first_configured_server_for_the_run()
    {
        ConfigGame.GetInstance().Data.FileServerURL = Server;
        Assert.Equal(Server + "/LinuxStreamingAssets/", AppConfig.WebUrl);
        Assert.Contains("fileUrl : " + Server, scope.Lines(LogType.Log));

        // The changed setting has no effect because the first read above already fixed the
        // address. A test that needs another server must set it before reading WebUrl.
        ConfigGame.GetInstance().Data.FileServerURL = "http://elsewhere";
        Assert.Equal(Server + "/LinuxStreamingAssets/", AppConfig.WebUrl);
    }

    /// <summary>
    /// The rows are attribute constants and cannot hold folders known only at run time, so they
    /// carry markers that are replaced here.
    /// </summary>
    private string Expand(string path) => path.Replace("{G}", scope.GameDir).Replace("{P}", scope.PersistentDir);
}
