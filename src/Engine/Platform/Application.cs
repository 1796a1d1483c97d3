using System.Net.NetworkInformation;

namespace Engine;

/// <summary>Application facts and settings: platform, paths, reachability, frame rate, quit.</summary>
public static class Application
{
    private static NetworkReachability? reachabilityOverride;

    /// <summary>Receives (message, stack trace, type) for every message logged on the main thread.</summary>
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    public static event LogCallback? logMessageReceived;

    /// <summary>
    /// Receives the exception object of every <see cref="Debug.LogException"/>, on the thread that logged it and
    /// before its text reaches <see cref="logMessageReceived"/>, for handlers that need more than the text.
    /// </summary>
    public static event Action<Exception>? exceptionLogged;

    /// <summary>The running platform; a setting so that runs and tests can simulate another one.</summary>
    public static RuntimePlatform platform { get; set; } = HostPlatform(editor: true);

    public static bool isEditor => platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Read-only game data: the game's Assets folder, or the package archive on Android.</summary>
    public static string dataPath { get; set; } = Path.Combine(Environment.CurrentDirectory, "Assets").Replace('\\', '/');

    /// <summary>Writable per-application folder (stored preferences, mobile data directory).</summary>
    public static string persistentDataPath { get; set; } = DefaultPersistentDataPath();

    /// <summary>Probed from the network interfaces unless a run or test sets it.</summary>
    public static NetworkReachability internetReachability
    {
        get => reachabilityOverride ?? (NetworkInterface.GetIsNetworkAvailable()
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable);
        set => reachabilityOverride = value;
    }

    /// <summary>Frames per second the host paces the loop to; 0 or less means unpaced.</summary>
    public static int targetFrameRate { get; set; } = 60;

    public static bool isQuitRequested { get; private set; }

    /// <summary>The exit code a requested quit ends the process with.</summary>
    public static int quitExitCode { get; private set; }

    /// <summary>Asks the host to end the run after the current frame.</summary>
    public static void Quit() => Quit(0);

    /// <summary>Asks the host to end the run after the current frame, with <paramref name="exitCode"/> as the process's exit code.</summary>
    public static void Quit(int exitCode)
    {
        isQuitRequested = true;
        quitExitCode = exitCode;
    }

    /// <summary>The desktop platform of the running OS, editor or player.</summary>
    public static RuntimePlatform HostPlatform(bool editor)
    {
        if (OperatingSystem.IsWindows())
            return editor ? RuntimePlatform.WindowsEditor : RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS())
            return editor ? RuntimePlatform.OSXEditor : RuntimePlatform.OSXPlayer;
        return editor ? RuntimePlatform.LinuxEditor : RuntimePlatform.LinuxPlayer;
    }

    internal static void RaiseLogMessage(string condition, string stackTrace, LogType type) =>
        logMessageReceived?.Invoke(condition, stackTrace, type);

    internal static void RaiseExceptionLogged(Exception exception) => exceptionLogged?.Invoke(exception);

    internal static void ResetQuit()
    {
        isQuitRequested = false;
        quitExitCode = 0;
    }

    private static string DefaultPersistentDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (root.Length == 0)
            root = Path.GetTempPath();
        return Path.Combine(root, "lantern_hop").Replace('\\', '/');
    }
}
