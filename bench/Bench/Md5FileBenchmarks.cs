/*
 * Times hashing one 256 MiB file of seeded random bytes, written once in Setup, through
 * Util.md5file and through an md5sum process whose start-up is part of its time.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Shell;

namespace Bench;

/// <summary>File digest throughput on 256 MiB: the shell's helper next to the system's md5sum on the same file.</summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class Md5FileBenchmarks
{
    private const int Size = 256 << 20;
    private string file = "";

    [GlobalSetup]
    public void Setup()
    {
        file = Path.Combine(Path.GetTempPath(), "lantern_hop_md5_bench.bin");
        var bytes = new byte[Size];
        new System.Random(7).NextBytes(bytes);
        File.WriteAllBytes(file, bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(file);

    [Benchmark(Baseline = true)]
    public string Md5Sum()
    {
        using var process = Process.Start(new ProcessStartInfo("md5sum", file) { RedirectStandardOutput = true })!;
        // Drained before waiting, as a child blocked on a full pipe would never exit.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // The digest's 32 hex digits come first, before the file name.
        return output[..32];
    }

    [Benchmark]
    public string UtilMd5File() => Util.md5file(file);
}
