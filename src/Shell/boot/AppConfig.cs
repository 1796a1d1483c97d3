using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// The shell's one source of paths and platform switches. Getters compute on first use;
/// most of them cache for the rest of the process.
/// </summary>
[ScriptVisible]
public static class AppConfig
{
    public const string AppName = "lantern_hop";

    /// <summary>Name of the resource folder and of the bundle manifest.</summary>
    public const string AssetDir = "StreamingAssets";

    /// <summary>Read scripts and assets from the project folders instead of bundles.</summary>
    public static bool DebugMode = true;

    /// <summary>Refresh resources from the web server at start-up.</summary>
    public static bool UpdateMode = false;

    /// <summary>The one end-of-frame wait that resumable routines share; scripts may replace it.</summary>
    public static WaitForEndOfFrame mWaitForEndOfFrame = new();

    private static string data_path = "";
    private static string? relative_Path;
    private static string luaAssetsDir = "";
    private static string streamingAssetsTargetPath = "";
    private static string webUrl = "";

    /// <summary>Called first by the boot: mobile builds never run in debug or update mode.</summary>
    public static void Init()
    {
        if (!Application.isMobilePlatform)
            return;
        DebugMode = false;
        UpdateMode = false;
    }

    /// <summary>The application data path with the editor and Windows build folders taken off; the project root in the editor.</summary>
    public static string AppDataPath
    {
        get
        {
            string path = Application.dataPath;
            if (IsDesktop(Application.platform) || DebugMode)
                path = path.Replace("/Assets", "");
            if (IsWindows(Application.platform))
                path = path.Replace("lantern_hop/App/PC/lantern_hop_Data", "lantern_hop");
            return path;
        }
    }

    /// <summary>The writable data directory, ending in "/".</summary>
    public static string DataPath
    {
        get
        {
            var platform = Application.platform;
            if (Application.isMobilePlatform)
            {
                if (data_path.Length == 0)
                    data_path = Application.persistentDataPath + "/" + AppName.ToLowerInvariant() + "/";
                return data_path;
            }
            // Linux and macOS desktops have no layout of their own and share the Windows one.
            if (IsDesktop(platform))
                data_path = AppDataPath + "/" + AssetDir + "/";
            return data_path;
        }
    }

    /// <summary>The data directory as a file URL; keeps its first value for the process.</summary>
    public static string GetRelativePath() => relative_Path ??= "file:///" + DataPath.Replace('\\', '/');

    /// <summary>Project folder of the Lua sources, read in debug mode.</summary>
    public static string LuaAssetsDir
    {
        get
        {
            if (luaAssetsDir.Length == 0)
                luaAssetsDir = AppDataPath + "/Assets/AssetBundleRes/lua/";
            return luaAssetsDir;
        }
    }

    public static string FrameworkRoot => Application.dataPath + "/CorvidFramework";

    /// <summary>Build output folder of the resources for the running platform; empty, and logged, when unsupported.</summary>
    public static string StreamingAssetsTargetPath
    {
        get
        {
            if (streamingAssetsTargetPath.Length > 0)
                return streamingAssetsTargetPath;
            streamingAssetsTargetPath = GetStreamingAssetsTargetPathByPlatform(Application.platform);
            if (streamingAssetsTargetPath.Length == 0)
                Debug.Log("Unspport System!");
            return streamingAssetsTargetPath;
        }
    }

    public static string GetStreamingAssetsTargetPathByPlatform(RuntimePlatform platform)
    {
        string root = Application.dataPath.Replace("/Assets", "");
        switch (platform)
        {
            case RuntimePlatform.Android:
                return root + "/StreamingAssetsAndroid/StreamingAssets";
            case RuntimePlatform.IPhonePlayer:
            case RuntimePlatform.OSXEditor:
            case RuntimePlatform.OSXPlayer:
                return root + "/StreamingAssetsIOS/StreamingAssets";
            case RuntimePlatform.WindowsPlayer:
            case RuntimePlatform.WindowsEditor:
            case RuntimePlatform.LinuxPlayer:
            case RuntimePlatform.LinuxEditor:
            case RuntimePlatform.WebGLPlayer:
                return root + "/StreamingAssets";
            default:
                Debug.Log("Unspport System!");
                return "";
        }
    }

    /// <summary>
    /// The configured file server URL followed by this platform's web folder. Reads the loaded
    /// game configuration on first use and keeps that value until the next start.
    /// </summary>
    public static string WebUrl
    {
        get
        {
            if (webUrl.Length > 0)
                return webUrl;
            string url = ConfigGame.GetInstance().Data.FileServerURL;
            Debug.Log("fileUrl : " + url);
            string? folder = WebFolder(Application.platform);
            if (folder is null)
            {
                Debug.Log("Unspport System!");
                return webUrl;
            }
            webUrl = url + folder;
            return webUrl;
        }
    }

    /// <summary>Forgets every cache and restores the default switches.</summary>
    internal static void ResetForTests()
    {
        DebugMode = true;
        UpdateMode = false;
        data_path = "";
        relative_Path = null;
        luaAssetsDir = "";
        streamingAssetsTargetPath = "";
        webUrl = "";
    }

    private static string? WebFolder(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "/AndroidStreamingAssets/",
        RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer => "/IOSStreamingAssets/",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor or RuntimePlatform.WebGLPlayer => "/WindowsStreamingAssets/",
        RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor => "/LinuxStreamingAssets/",
        _ => null,
    };

    private static bool IsWindows(RuntimePlatform platform) =>
        platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor;

    private static bool IsDesktop(RuntimePlatform platform) =>
        IsWindows(platform) || platform is RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor
            or RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer;
}
