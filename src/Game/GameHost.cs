using Stopwatch = System.Diagnostics.Stopwatch;
using Engine;
using Engine.Raylib;
using Shell;

namespace Game;

/// <summary>Sets the platform up from the options, loads the start scene and drives the frame loop until the run ends.</summary>
internal sealed class GameHost(GameOptions options)
{
    public const string StartScene = "Scenes/start.scene.json";

    /// <summary>Settings fixed at build time, such as the key resource lists are signed with.</summary>
    public const string BuildSettingsFile = "build_settings.json";

    /// <summary>Runs the game; returns the process exit code.</summary>
    public int Run()
    {
        string? gameDir = options.GameDir ?? SourceTree.FindGameDir();
        if (gameDir is null)
        {
            Console.Error.WriteLine("lantern_hop: no game/ folder above the executable; pass --game-dir");
            return 1;
        }
        IRenderBackend backend;
        try
        {
            backend = options.Headless ? new NullBackend() : new RaylibBackend();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"lantern_hop: {e.Message}; run with --headless, or under xvfb-run -a");
            return 1;
        }
        using var window = backend;
        var loop = new EngineLoop(backend);
        ConfigurePlatform(gameDir);
        // From here on a signal only ends the frame loop, so whatever has started gets its shutdown.
        using var signals = new QuitSignals();
        using var recording = StartRecording(loop);
        if (options.AudioOut is not null && recording is null)
            return 1;
        new ApplicationAssets(gameDir).Install();
        try
        {
            SceneManager.LoadScene(Path.Combine(gameDir, "Assets", options.Scene ?? StartScene));
        }
        catch (SceneFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        using var deadline = FrameDeadline.FromSettings();
        var end = RunFrames(loop, backend, signals, deadline);
        int exitCode = ExitCodeOf(end);
        deadline?.BeginFrame();
        loop.Shutdown();
        deadline?.EndFrame();
        LogHandler.FinishBeforeQuit(TimeSpan.FromSeconds(5));
        return exitCode;
    }

    /// <summary>Why the frame loop stopped.</summary>
    private enum RunEnd
    {
        /// <summary>A script, the window or a signal asked to quit.</summary>
        Quit,
        /// <summary>The --frames or --seconds limit was reached.</summary>
        Limit,
        /// <summary>The --exec file could not be read or failed at top level.</summary>
        ExecFailed,
    }

    /// <summary>
    /// 0 for a clean end, or the code a script quit with (os.exit(n), Application.Quit(n)); 1 when --exec failed; 3
    /// when a --frames or --seconds run ends before the boot reached Playing, since a boot stuck in a state is a
    /// failure to an automated run. A quit before Playing keeps its code, and so does any end of a --scene run,
    /// which has no boot.
    /// </summary>
    private int ExitCodeOf(RunEnd end)
    {
        if (end == RunEnd.ExecFailed)
            return 1;
        int requested = end == RunEnd.Quit ? Application.quitExitCode : 0;
        if (options.Scene is not null)
            return requested;
        var state = Main.Instance?.CurrentState;
        if (state == Main.State.Playing)
            return requested;
        string where = state is { } stopped ? "it stopped in " + stopped : "the start scene has no Main";
        if (end == RunEnd.Quit)
        {
            Debug.LogWarning($"lantern_hop: quit before the boot reached Playing; {where}");
            return requested;
        }
        string failure = $"lantern_hop: the run ended before the boot reached Playing; {where}";
        Debug.LogError(failure);
        Console.Error.WriteLine(failure);
        return 3;
    }

    /// <summary>The --audio-out recorder, attached to the mixer; null without the option or when the file cannot be made (said on standard error).</summary>
    private WavFileRecorder? StartRecording(EngineLoop loop)
    {
        if (options.AudioOut is not { } file)
            return null;
        try
        {
            var recorder = new WavFileRecorder(file);
            loop.Audio.Recorder = recorder;
            return recorder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"lantern_hop: --audio-out {file} cannot be written: {e.Message}");
            return null;
        }
    }

    private void ConfigurePlatform(string gameDir)
    {
        if (options.Platform is { } platform)
            Application.platform = platform;
        Application.dataPath = Application.platform == RuntimePlatform.Android
            ? Path.Combine(gameDir, "Build", "lantern_hop.apk").Replace('\\', '/')
            : Path.Combine(gameDir, "Assets").Replace('\\', '/');
        if (options.PersistentDir is { } persistent)
            Application.persistentDataPath = persistent.Replace('\\', '/');
        BuildSettings.Load(Path.Combine(gameDir, BuildSettingsFile));
        // Static defaults of the switches; AppConfig.Init() still turns both off on mobile platforms.
        AppConfig.DebugMode = !options.Device;
        AppConfig.UpdateMode = options.Update;
    }

    private RunEnd RunFrames(EngineLoop loop, IRenderBackend backend, QuitSignals signals, FrameDeadline? deadline)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        float lastStep = 1f / 60;
        bool execDone = false;
        while (!Application.isQuitRequested && !backend.CloseRequested && !signals.Received)
        {
            if (options.Frames is { } frames && Time.frameCount >= frames)
                return RunEnd.Limit;
            // Unscaled, so a paused game (time scale 0) cannot hold a timed run open for ever.
            if (options.Seconds is { } seconds && Time.unscaledTime >= seconds)
                return RunEnd.Limit;
            if (options.Screenshot is { } shot && IsLastFrame(lastStep))
                ((RaylibBackend)backend).RequestScreenshot(shot);

            double now = clock.Elapsed.TotalSeconds;
            lastStep = (float)(now - last);
            last = now;
            deadline?.BeginFrame();
            loop.Step(lastStep);
            bool execFailed = false;
            if (!execDone && options.Exec is { } exec && Main.Instance is { CurrentState: Main.State.Playing })
            {
                execDone = true;
                execFailed = !RunExec(exec);
            }
            deadline?.EndFrame();
            if (execFailed)
                return RunEnd.ExecFailed;
            if (options.Headless)
                Pace(clock, now);
        }
        return RunEnd.Quit;
    }

    private bool IsLastFrame(float lastStep)
    {
        if (options.Frames is { } frames)
            return Time.frameCount + 1 >= frames;
        if (options.Seconds is { } seconds)
            return Time.unscaledTime + lastStep >= seconds;
        return false;
    }

    /// <summary>Runs the file in the game's Lua environment; false, with the reason on standard error, when it failed.</summary>
    private static bool RunExec(string file)
    {
        string error;
        if (CorvidManager.Instance is not { } corvid)
            error = "the boot object has no CorvidManager";
        else if (corvid.TryLoadOutsideFile(file, out error))
            return true;
        Console.Error.WriteLine($"lantern_hop: --exec {file} failed: {error}");
        return false;
    }

    /// <summary>Sleeps out the rest of the frame so a headless run keeps the target frame rate.</summary>
    private static void Pace(Stopwatch clock, double frameStart)
    {
        int rate = Application.targetFrameRate;
        if (rate <= 0)
            return;
        double remaining = frameStart + 1.0 / rate - clock.Elapsed.TotalSeconds;
        if (remaining > 0)
            Thread.Sleep(TimeSpan.FromSeconds(remaining));
    }
}
