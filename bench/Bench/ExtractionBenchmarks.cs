using Process = System.Diagnostics.Process;
using BenchmarkDotNet.Attributes;
using Engine;
using Shell;

namespace Bench;

/// <summary>
/// The first-run extraction of the game's real packaged tree into an empty data directory, stepped frame by frame
/// as the boot runs it, against `cp -r` of the same files.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
[MemoryDiagnoser]
public class ExtractionBenchmarks
{
    private string root = "";
    private string packaged = "";
    private string dataDir = "";
    private EngineLoop loop = null!;
    private AssetsHotFixManager manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        root = Directory.CreateTempSubdirectory("lantern_hop_extract_bench_").FullName.Replace('\\', '/');
        packaged = root + "/game/Assets/StreamingAssets";
        BenchFiles.CopyTree(Path.Combine(BenchFiles.GameDir, "Assets", "StreamingAssets"), packaged);
        Application.platform = RuntimePlatform.LinuxEditor;
        Application.dataPath = root + "/game/Assets";
        Application.persistentDataPath = root + "/persistent";
        dataDir = AppConfig.DataPath;
        loop = new EngineLoop(new NullBackend());
        var boot = new GameObject("Main");
        boot.AddComponent<ThreadManager>();
        manager = boot.AddComponent<AssetsHotFixManager>();
        loop.Step(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        loop.Shutdown();
        Directory.Delete(root, recursive: true);
    }

    [IterationSetup]
    public void EmptyTheDataDirectory()
    {
        if (Directory.Exists(dataDir))
            Directory.Delete(dataDir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int CopyWithCp()
    {
        Directory.CreateDirectory(dataDir);
        using var cp = Process.Start("cp", ["-r", packaged + "/.", dataDir])!;
        cp.WaitForExit();
        return cp.ExitCode;
    }

    [Benchmark]
    public int Extraction()
    {
        bool done = false;
        manager.CheckExtractResource(_ => { }, () => done = true);
        int frames = 0;
        while (!done && frames < 100_000)
        {
            loop.Step(1f / 60);
            frames++;
        }
        if (!done)
            throw new InvalidOperationException("the extraction did not finish");
        return frames;
    }
}
