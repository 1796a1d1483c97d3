/*
 * Gives each bundle test a loop to step, a folder of its own and a list of logged errors. The log
 * event and the resolver hook are static, so the constructor and Dispose both reset the hook, and
 * a test class must call Dispose to detach the listener.
 */
using Engine;

namespace Engine.Tests.Assets;

/// <summary>A headless loop, a temporary folder for bundle files, and the error lines logged meanwhile.</summary>
internal sealed class BundleFixture : IDisposable
{
    public const string Art = "Assets/AssetBundleRes/art/";

    public BundleFixture()
    {
        // Property initialisers run before this body, so anything logged while the loop is being
        // created is not captured.
        Application.logMessageReceived += Capture;
        AssetResolver.Resolve = null;
    }

    public EngineLoop Loop { get; } = new(new NullBackend());

    public string Folder { get; } = Directory.CreateTempSubdirectory("asset-bundle-tests-").FullName;

    public List<string> Errors { get; } = [];

    public void Dispose()
    {
        // Left attached, the static event would keep this fixture alive and go on filling its
        // list.
        Application.logMessageReceived -= Capture;
        AssetResolver.Resolve = null;
        Directory.Delete(Folder, recursive: true);
    }

    public string Write(string fileName, byte[] bundle)
    {
        string path = Path.Combine(Folder, fileName);
        File.WriteAllBytes(path, bundle);
        return path;
    }

    public string Write(string fileName, params (string path, AssetKind kind, byte[] data)[] assets) => Write(fileName, Bundle(assets));

    public static byte[] Bundle(params (string path, AssetKind kind, byte[] data)[] assets)
    {
        var writer = new AssetBundleWriter();
        foreach (var (path, kind, data) in assets)
            writer.Add(path, kind, data);
        return writer.ToBytes();
    }

    /// <summary>Steps frames until done; the reading runs on the thread pool, so frames are paced a little.</summary>
    public void RunUntilDone(AsyncOperation operation)
    {
        // The limit turns a load that never ends into a failed assertion after 2000 frames, at
        // least 4 s of sleeping. An operation that is already done steps no frame.
        for (int frame = 0; frame < 2000 && !operation.isDone; frame++)
        {
            Thread.Sleep(2);
            Loop.Step(1f / 60);
        }
        Assert.True(operation.isDone, "the load did not finish");
    }

    private void Capture(string message, string trace, LogType type)
    {
        if (type == LogType.Error)
            Errors.Add(message);
    }
}
