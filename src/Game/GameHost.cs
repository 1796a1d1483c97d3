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
        ConfigurePlatform(gameDir);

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
        new ApplicationAssets(gameDir).Install();
        try
        {
            SceneManager.LoadScene(Path.Combine(gameDir, "Assets", StartScene));
        }
        catch (SceneFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        RunFrames(loop, backend);
        loop.Shutdown();
        LogHandler.FinishBeforeQuit(TimeSpan.FromSeconds(5));
        return 0;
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

    private void RunFrames(EngineLoop loop, IRenderBackend backend)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        float lastStep = 1f / 60;
        bool execDone = false;
        while (!Application.isQuitRequested && !backend.CloseRequested)
        {
            if (options.Frames is { } frames && Time.frameCount >= frames)
                break;
            if (options.Seconds is { } seconds && Time.time >= seconds)
                break;
            if (options.Screenshot is { } shot && IsLastFrame(lastStep))
                ((RaylibBackend)backend).RequestScreenshot(shot);

            double now = clock.Elapsed.TotalSeconds;
            lastStep = (float)(now - last);
            last = now;
            loop.Step(lastStep);

            if (!execDone && options.Exec is { } exec && Main.Instance is { CurrentState: Main.State.Playing })
            {
                execDone = true;
                RunExec(exec);
            }
            if (options.Headless)
                Pace(clock, now);
        }
    }

    private bool IsLastFrame(float lastStep)
    {
        if (options.Frames is { } frames)
            return Time.frameCount + 1 >= frames;
        if (options.Seconds is { } seconds)
            return Time.time + lastStep * Time.timeScale >= seconds;
        return false;
    }

    /// <summary>Runs the file in the game's Lua environment; a script error is logged by the manager and the run goes on.</summary>
    private static void RunExec(string file)
    {
        if (CorvidManager.Instance is not { } corvid)
        {
            Debug.LogError($"--exec {file}: the boot object has no CorvidManager");
            return;
        }
        try
        {
            corvid.LoadOutsideFile(file);
        }
        catch (IOException e)
        {
            Debug.LogError($"--exec {file}: {e.Message}");
        }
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
