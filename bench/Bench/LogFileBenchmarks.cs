using BenchmarkDotNet.Attributes;
using Engine;
using Shell;

namespace Bench;

/// <summary>A burst of engine log lines captured by the log handler until the last one is in the log file.</summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class LogFileBenchmarks
{
    private const int Lines = 100_000;
    private string gameDir = "";
    private EngineLoop loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        gameDir = Directory.CreateTempSubdirectory("lantern_hop_log_bench_").FullName;
        Directory.CreateDirectory(Path.Combine(gameDir, "Assets"));
        Application.platform = RuntimePlatform.LinuxEditor;
        Application.dataPath = Path.Combine(gameDir, "Assets");
        Debug.consoleEnabled = false;
        loop = new EngineLoop(new NullBackend());
        new GameObject("boot").AddComponent<LogHandler>();
        // The first frame starts the writer thread.
        loop.Step(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        loop.Shutdown();
        Directory.Delete(gameDir, recursive: true);
    }

    [Benchmark]
    public bool BurstUntilWritten()
    {
        for (int i = 0; i < Lines; i++)
            Debug.Log("burst line " + i);
        return LogHandler.WaitForWriter(TimeSpan.FromMinutes(1));
    }
}
