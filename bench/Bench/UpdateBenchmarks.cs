using BenchmarkDotNet.Attributes;
using Shell;
using Tools;
using Process = System.Diagnostics.Process;

namespace Bench;

/// <summary>
/// A full update of the game's real tree from a local web server into an empty data directory (the list and every
/// file, one download at a time, each verified), stepped frame by frame as the boot runs it, against one `curl`
/// fetching the same files from the same server.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
[MemoryDiagnoser]
public class UpdateBenchmarks
{
    private const string Folder = "/LinuxStreamingAssets/";

    private HotFixBoot boot = null!;
    private string[] listed = [];
    private ResourceServer server = null!;
    private string baseUrl = "";

    [GlobalSetup]
    public void Setup()
    {
        string tree = Path.Combine(BenchFiles.GameDir, "Assets", "StreamingAssets");
        listed = File.ReadAllLines(Path.Combine(tree, "files.txt")).Where(l => l.Length > 0).Select(l => l.Split('|')[0]).ToArray();
        server = ResourceServer.StartAsync(tree).GetAwaiter().GetResult();
        baseUrl = server.BaseAddress.GetLeftPart(UriPartial.Authority);
        boot = new HotFixBoot("update");
        AppConfig.UpdateMode = true;
        BuildSettings.AllowUnsignedUpdates = true;
        ConfigGame.GetInstance().Data.FileServerURL = baseUrl;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        boot.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [IterationSetup]
    public void EmptyTheDataDirectory() => boot.EmptyDataDirectory();

    [Benchmark(Baseline = true)]
    public int FetchWithCurl()
    {
        var arguments = new List<string> { "-s", "--fail", "--create-dirs" };
        foreach (string name in listed.Append("files.txt"))
            arguments.AddRange(["-o", boot.DataDir + name, baseUrl + Folder + name]);
        using var curl = Process.Start("curl", arguments)!;
        curl.WaitForExit();
        return curl.ExitCode;
    }

    [Benchmark]
    public string Update()
    {
        string? result = null;
        boot.Manager.UpdateResource((_, _) => { }, r => result = r);
        boot.StepUntil(() => result is not null, "the update");
        if (result is not "")
            throw new InvalidOperationException("the update failed: " + result);
        return result;
    }
}
