namespace Engine;

/// <summary>Application facts and settings of the current loop: platform, paths, reachability, frame rate, quit, log events.</summary>
public static class Application
{
    private static ApplicationState State => EngineLoop.Current.Application;

    /// <summary>Receives (message, stack trace, type) for every message logged on the main thread.</summary>
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    public static event LogCallback? logMessageReceived
    {
        add => State.LogMessageReceived += value;
        remove => State.LogMessageReceived -= value;
    }

    /// <summary>
    /// Receives the exception object of every <see cref="Debug.LogException"/>, on the thread that logged it and
    /// before its text reaches <see cref="logMessageReceived"/>, for handlers that need more than the text.
    /// </summary>
    public static event Action<Exception>? exceptionLogged
    {
        add => State.ExceptionLogged += value;
        remove => State.ExceptionLogged -= value;
    }

    /// <summary>The running platform; a setting so that runs and tests can simulate another one.</summary>
    public static RuntimePlatform platform
    {
        get => State.Platform;
        set => State.Platform = value;
    }

    public static bool isEditor => platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Read-only game data: the game's Assets folder, or the package archive on Android.</summary>
    public static string dataPath
    {
        get => State.DataPath;
        set => State.DataPath = value;
    }

    /// <summary>Writable per-application folder (stored preferences, mobile data directory).</summary>
    public static string persistentDataPath
    {
        get => State.PersistentDataPath;
        set => State.PersistentDataPath = value;
    }

    /// <summary>Probed from the network interfaces unless a run or test sets it.</summary>
    public static NetworkReachability internetReachability
    {
        get => State.InternetReachability;
        set => State.ReachabilityOverride = value;
    }

    /// <summary>Frames per second the host paces the loop to; 0 or less means unpaced.</summary>
    public static int targetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    public static bool isQuitRequested => State.IsQuitRequested;

    /// <summary>The exit code a requested quit ends the process with.</summary>
    public static int quitExitCode => State.QuitExitCode;

    /// <summary>Asks the host to end the run after the current frame.</summary>
    public static void Quit() => Quit(0);

    /// <summary>Asks the host to end the run after the current frame, with <paramref name="exitCode"/> as the process's exit code.</summary>
    public static void Quit(int exitCode)
    {
        var state = State;
        state.IsQuitRequested = true;
        state.QuitExitCode = exitCode;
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
}
