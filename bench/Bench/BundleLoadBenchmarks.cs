/*
 * Compares reading 1,000 small files one by one with loading the same bytes as text assets from
 * one bundle. Setup writes each text both to its own file and into the bundle, and keeps the paths
 * in two parallel arrays that the benchmarks walk. Both benchmarks return the summed byte count,
 * so the work has a used result.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// 1,000 small text assets: synchronous loads from one bundle against reading the same files from disk.
/// The bundle is opened once per pass and unloaded at its end, since an open bundle hands out the assets it has decoded already.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    private const int Count = 1000;
    private string folder = "";
    private string bundleFile = "";
    private string[] files = [];
    private string[] assetPaths = [];

    [GlobalSetup]
    public void Setup()
    {
        // Only the effects of constructing the loop are wanted: nothing keeps it and no frame is
        // stepped.
        _ = new EngineLoop(new NullBackend());
        folder = Directory.CreateTempSubdirectory("lantern_hop_bundle_bench_").FullName;
        files = new string[Count];
        assetPaths = new string[Count];
        var writer = new AssetBundleWriter();
        for (int i = 0; i < Count; i++)
        {
            string relative = $"Game/Module{i:D4}.lua";
            byte[] text = Encoding.UTF8.GetBytes($"-- module {i}\nlocal M = {{ id = {i}, name = \"module{i}\" }}\nfunction M.run() return M.id * 2 end\nreturn M\n");
            files[i] = Path.Combine(folder, "lua", relative);
            Directory.CreateDirectory(Path.GetDirectoryName(files[i])!);
            File.WriteAllBytes(files[i], text);
            // The loads ask for this exact string, so it is stored rather than built again while
            // measuring.
            assetPaths[i] = $"Assets/AssetBundleRes/primitive/{relative}.bytes";
            writer.Add(assetPaths[i], AssetKind.Text, text);
        }
        bundleFile = Path.Combine(folder, "primitive");
        File.WriteAllBytes(bundleFile, writer.ToBytes());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public long ReadAllBytesPerFile()
    {
        long total = 0;
        foreach (string file in files)
            total += File.ReadAllBytes(file).Length;
        return total;
    }

    [Benchmark]
    public long LoadAssetFromOneBundle()
    {
        var bundle = AssetBundle.LoadFromFile(bundleFile)!;
        long total = 0;
        foreach (string path in assetPaths)
            total += bundle.LoadAsset<TextAsset>(path)!.bytes.Length;
        // Unloading inside the measured method makes the next pass open the bundle anew, so its
        // cost counts too.
        bundle.Unload(true);
        return total;
    }
}
