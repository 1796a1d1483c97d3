using BenchmarkDotNet.Attributes;
using Engine;
using Shell;

namespace Bench;

/// <summary>
/// A steady headless frame of the game's run, booted as the executable boots it from a copy of the game folder:
/// the islands, lanterns bobbing by tween, the hero's animator and script, physics, the camera rig and the HUD.
/// </summary>
[MemoryDiagnoser]
public class RunFrameBenchmarks
{
    private const float FrameTime = 1f / 60;
    private const string StartRun = """
        Lang = { tables = {} }
        function Lang.Register(t) table.insert(Lang.tables, t) end
        function Lang.Text(k) for _, t in ipairs(Lang.tables) do if t[k] then return t[k].zh end end return k end
        require "game.Run"
        host.Engine.GameObject.Find("TitleScreen"):SetActive(false)
        Run.Start({ seconds = 100000, seed = 3 })
        """;

    private EngineLoop loop = null!;
    private string root = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        root = Directory.CreateTempSubdirectory("bench-run-").FullName;
        string gameDir = Path.Combine(root, "game");
        // The data directory and the configuration file of earlier runs stay behind, as in a fresh clone.
        BenchFiles.CopyTree(BenchFiles.GameDir, gameDir,
            relative => !relative.StartsWith("StreamingAssets", StringComparison.Ordinal) && !relative.StartsWith("config_", StringComparison.Ordinal));
        Application.dataPath = Path.Combine(gameDir, "Assets").Replace('\\', '/');
        Application.persistentDataPath = Directory.CreateDirectory(Path.Combine(root, "persistent")).FullName.Replace('\\', '/');
        // No game server there: the game plays offline.
        File.WriteAllText(Prefs.FilePath, """{ "strings": { "GameServer": "127.0.0.1:1" } }""");
        AppConfig.DebugMode = true;
        AppConfig.UpdateMode = false;
        loop = new EngineLoop(new NullBackend());
        SceneManager.LoadScene(Path.Combine(gameDir, "Assets", "Scenes", "start.scene.json"));
        for (int frame = 0; Main.Instance?.CurrentState != Main.State.Playing; frame++)
        {
            if (frame > 60 * 60)
                throw new InvalidOperationException("the boot did not reach Playing in a minute of frames");
            loop.Step(FrameTime);
        }
        // Playing comes in the frame after the refused login; the title's template may still be loading.
        for (int frame = 0; GameObject.Find("TitleScreen") is null; frame++)
        {
            if (frame > 60 * 10)
                throw new InvalidOperationException("the title screen did not come up in ten seconds of frames");
            loop.Step(FrameTime);
        }
        string script = Path.Combine(root, "start-run.lua");
        File.WriteAllText(script, StartRun);
        CorvidManager.Instance!.LoadOutsideFile(script);
        if (GameObject.Find("RunWorld") is null || GameObject.Find("RunHud") is null)
            throw new InvalidOperationException("the run did not start; see the log in " + Application.dataPath);
        // Past the hero's landing and the first tweens and animator passes: what follows is the steady state.
        for (int frame = 0; frame < 180; frame++)
            loop.Step(FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        loop.Shutdown();
        Directory.Delete(root, true);
    }

    [Benchmark]
    public void SteadyRunFrame() => loop.Step(FrameTime);
}
