using Engine;
using Shell;

namespace Bench;

/// <summary>
/// A boot object with the worker and the resource manager over a temporary game folder, as the boot has them when
/// it extracts and updates; the benchmarks step it frame by frame as the boot does.
/// </summary>
internal sealed class HotFixBoot : IDisposable
{
    private readonly string root;
    private readonly EngineLoop loop;

    public HotFixBoot(string name)
    {
        Debug.consoleEnabled = false;
        root = Directory.CreateTempSubdirectory("lantern_hop_" + name + "_bench_").FullName.Replace('\\', '/');
        Directory.CreateDirectory(GameAssets);
        Application.platform = RuntimePlatform.LinuxEditor;
        Application.dataPath = GameAssets;
        Application.persistentDataPath = root + "/persistent";
        DataDir = AppConfig.DataPath;
        loop = new EngineLoop(new NullBackend());
        var boot = new GameObject("Main");
        boot.AddComponent<ThreadManager>();
        Manager = boot.AddComponent<AssetsHotFixManager>();
        loop.Step(1f / 60);
    }

    /// <summary>The temporary game's Assets folder; its packaged resources go in "StreamingAssets" below it.</summary>
    public string GameAssets => root + "/game/Assets";

    public string DataDir { get; }

    public AssetsHotFixManager Manager { get; }

    public void EmptyDataDirectory()
    {
        if (Directory.Exists(DataDir))
            Directory.Delete(DataDir, recursive: true);
    }

    /// <summary>Steps frames until <paramref name="done"/>; returns how many it took.</summary>
    public int StepUntil(Func<bool> done, string what)
    {
        int frames = 0;
        for (; !done(); frames++)
        {
            if (frames >= 1_000_000)
                throw new InvalidOperationException(what + " did not finish");
            loop.Step(1f / 60);
        }
        return frames;
    }

    public void Dispose()
    {
        loop.Shutdown();
        Directory.Delete(root, recursive: true);
    }
}
