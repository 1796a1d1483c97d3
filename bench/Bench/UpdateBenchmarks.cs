using BenchmarkDotNet.Attributes;
using Engine;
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

    private string root = "";
    private string tree = "";
    private string dataDir = "";
    private string[] listed = [];
    private ResourceServer server = null!;
    private string baseUrl = "";
    private EngineLoop loop = null!;
    private AssetsHotFixManager manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        root = Directory.CreateTempSubdirectory("lantern_hop_update_bench_").FullName.Replace('\\', '/');
        tree = Path.Combine(BenchFiles.GameDir, "Assets", "StreamingAssets");
        listed = File.ReadAllLines(Path.Combine(tree, "files.txt")).Where(l => l.Length > 0).Select(l => l.Split('|')[0]).ToArray();
        server = ResourceServer.StartAsync(tree).GetAwaiter().GetResult();
        baseUrl = server.BaseAddress.GetLeftPart(UriPartial.Authority);
        Directory.CreateDirectory(root + "/game/Assets");
        Application.platform = RuntimePlatform.LinuxEditor;
        Application.dataPath = root + "/game/Assets";
        Application.persistentDataPath = root + "/persistent";
        AppConfig.UpdateMode = true;
        BuildSettings.AllowUnsignedUpdates = true;
        ConfigGame.GetInstance().Data.FileServerURL = baseUrl;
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
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(root, recursive: true);
    }

    [IterationSetup]
    public void EmptyTheDataDirectory()
    {
        if (Directory.Exists(dataDir))
            Directory.Delete(dataDir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int FetchWithCurl()
    {
        var arguments = new List<string> { "-s", "--fail", "--create-dirs" };
        foreach (string name in listed.Append("files.txt"))
            arguments.AddRange(["-o", dataDir + name, baseUrl + Folder + name]);
        using var curl = Process.Start("curl", arguments)!;
        curl.WaitForExit();
        return curl.ExitCode;
    }

    [Benchmark]
    public string Update()
    {
        string? result = null;
        manager.UpdateResource((_, _) => { }, r => result = r);
        for (int frames = 0; result is null && frames < 1_000_000; frames++)
            loop.Step(1f / 60);
        if (result is not "")
            throw new InvalidOperationException("the update failed: " + result);
        return result;
    }
}
