using Engine;

namespace Shell.Tests;

/// <summary>
/// A fresh engine loop over a temporary game folder and persistent folder, with the engine log
/// recorded; puts every static setting of the shell back on dispose.
/// </summary>
internal sealed class ShellScope : IDisposable
{
    private readonly bool console = Debug.consoleEnabled;

    public ShellScope(RuntimePlatform platform = RuntimePlatform.LinuxEditor)
    {
        Root = Directory.CreateTempSubdirectory("lantern_hop_shell_").FullName.Replace('\\', '/');
        GameDir = Root + "/game";
        PersistentDir = Root + "/persistent";
        Directory.CreateDirectory(GameDir + "/Assets");
        Directory.CreateDirectory(PersistentDir);
        Debug.consoleEnabled = false;
        Loop = new EngineLoop(new NullBackend());
        Application.platform = platform;
        Application.dataPath = GameDir + "/Assets";
        Application.persistentDataPath = PersistentDir;
        Application.logMessageReceived += Record;
    }

    public string Root { get; }

    public string GameDir { get; }

    public string PersistentDir { get; }

    public EngineLoop Loop { get; }

    /// <summary>Main-thread messages of the engine log, in order.</summary>
    public List<(string text, LogType type)> Logs { get; } = [];

    /// <summary>
    /// Evaluated anew on each enumeration, so it sees later messages too. Copy it before stepping
    /// inside a foreach, because a message added to Logs would break the enumeration.
    /// </summary>
    public IEnumerable<string> Lines(LogType type) => Logs.Where(l => l.type == type).Select(l => l.text);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Loop.Step(1f / 60);
    }

    /// <summary>Steps frames until <paramref name="done"/>, giving worker threads <paramref name="sleepMs"/> of real time per frame.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 3000, int sleepMs = 1)
    {
        // The condition is tested before the first frame, so one that already holds costs no step.
        // The default 3000 frames are 50 seconds of game time at 1/60 s each.
        for (int frame = 0; !done(); frame++)
        {
            if (frame >= maxFrames)
                Assert.Fail($"not done after {maxFrames} frames; {BootSummary()}; the log ends with:\n"
                    + string.Join("\n", Logs.TakeLast(12).Select(l => l.type + ": " + l.text))
                    + "\nits warnings and errors:\n"
                    + string.Join("\n", Logs.Where(l => l.type != LogType.Log).TakeLast(12).Select(l => l.type + ": " + l.text)));
            Loop.Step(1f / 60);
            Thread.Sleep(sleepMs);
        }
    }

    /// <summary>Where a stalled boot stands, for the failure message.</summary>
    private static string BootSummary()
    {
        // The pattern tests only for a null reference, so an instance whose object is gone still
        // gets through and is reported as destroyed.
        string main = Main.Instance is { } boot ? $"boot {boot.CurrentState}, object {Describe(boot)}" : "no boot";
        string hotFix = AssetsHotFixManager.Instance is { } manager ? Describe(manager) : "none";
        return $"{main}; hot-fix manager {hotFix}; frame {Time.frameCount}, time {Time.time}";
    }

    private static string Describe(ScriptBehaviour script) => !script.IsAlive ? "destroyed"
        : $"alive, active {script.gameObject.activeInHierarchy}, enabled {script.enabled}";

    public void Dispose()
    {
        // Closing messages stop worker threads and clear the managers' instances.
        Loop.Shutdown();
        Application.logMessageReceived -= Record;
        LogHandler.ResetForTests();
        LogManager.ResetForTests();
        AppConfig.ResetForTests();
        ConfigGame.ResetForTests();
        BuildSettings.ResetForTests();
        LoadingView.Instance = null;
        SoundManager.ResetForTests();
        AdManager.ResetForTests();
        AnalyticsManager.ResetForTests();
        CrashReportManager.ResetForTests();
        Debug.consoleEnabled = console;
        Directory.Delete(Root, recursive: true);
    }

    private void Record(string condition, string stackTrace, LogType type) => Logs.Add((condition, type));
}
