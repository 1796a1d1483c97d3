using BenchmarkDotNet.Attributes;
using Process = System.Diagnostics.Process;

namespace Bench;

/// <summary>
/// The first-run extraction of the game's real packaged tree into an empty data directory, stepped frame by frame
/// as the boot runs it, against `cp -r` of the same files.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
[MemoryDiagnoser]
public class ExtractionBenchmarks
{
    private HotFixBoot boot = null!;
    private string packaged = "";

    [GlobalSetup]
    public void Setup()
    {
        boot = new HotFixBoot("extract");
        packaged = boot.GameAssets + "/StreamingAssets";
        BenchFiles.CopyTree(Path.Combine(BenchFiles.GameDir, "Assets", "StreamingAssets"), packaged);
    }

    [GlobalCleanup]
    public void Cleanup() => boot.Dispose();

    [IterationSetup]
    public void EmptyTheDataDirectory() => boot.EmptyDataDirectory();

    [Benchmark(Baseline = true)]
    public int CopyWithCp()
    {
        Directory.CreateDirectory(boot.DataDir);
        using var cp = Process.Start("cp", ["-r", packaged + "/.", boot.DataDir])!;
        cp.WaitForExit();
        return cp.ExitCode;
    }

    [Benchmark]
    public int Extraction()
    {
        bool done = false;
        boot.Manager.CheckExtractResource(_ => { }, () => done = true);
        return boot.StepUntil(() => done, "the extraction");
    }
}
