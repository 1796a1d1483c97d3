/*
 * Compares the per-frame cost of Lua scripts with that of equivalent C# scripts. Each benchmark
 * has its own setup, which fills the shared loop with one kind of script and runs a first step.
 * The two measured methods are therefore identical, and only the objects in the loop differ.
 * Cleanup serves both and deletes the temporary folder that the Lua setup alone creates.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Shell;

namespace Bench;

/// <summary>
/// A steady frame of 1,000 scripts whose Update reads and writes its transform's position and calls two host
/// methods (a static one and one on the transform): as Lua `LuaBehaviour`s, against the same work in C#
/// `ScriptBehaviour`s, the floor.
/// </summary>
[MemoryDiagnoser]
public class ScriptedFrameBenchmarks
{
    private const int Scripts = 1000;

    /// <summary>
    /// Must do the same work as Mover.Update, or the ratio between the two benchmarks loses its
    /// meaning.
    /// </summary>
    private const string MoverScript = """
        local Vector3 = host.Engine.Vector3
        local Mathf = host.Engine.Mathf
        local step = 0
        function Update()
            step = step + 1
            local p = transform.localPosition
            transform.localPosition = Vector3(p.x + Mathf.Sin(step) * 0.01, p.y, p.z)
            transform:Rotate(0, 1, 0)
        end
        """;

    private EngineLoop loop = null!;
    private string? gameFolder;

    [GlobalSetup(Target = nameof(CSharpScripts))]
    public void SetUpCSharp()
    {
        Debug.consoleEnabled = false;
        loop = new EngineLoop(new NullBackend());
        for (int i = 0; i < Scripts; i++)
            new GameObject("mover").AddComponent<Mover>();
        loop.Step(1f / 60);
    }

    [GlobalSetup(Target = nameof(LuaScripts))]
    public void SetUpLua()
    {
        Debug.consoleEnabled = false;
        gameFolder = Directory.CreateTempSubdirectory("lantern_hop_bench_").FullName;
        string lua = Path.Combine(gameFolder, "Assets", "AssetBundleRes", "lua");
        Directory.CreateDirectory(lua);
        // An empty start-up script: Main and ShutDown exist but do nothing, so they add no work of
        // their own. It is written, and dataPath set, before InitLuaEnv runs.
        File.WriteAllText(Path.Combine(lua, "StartUp.lua"), "StartUp = { Main = function() end, ShutDown = function() end }");
        File.WriteAllText(Path.Combine(lua, "Mover.lua"), MoverScript);
        Application.dataPath = Path.Combine(gameFolder, "Assets");
        loop = new EngineLoop(new NullBackend());
        new GameObject("boot").AddComponent<CorvidManager>().InitLuaEnv();
        for (int i = 0; i < Scripts; i++)
        {
            var mover = new GameObject("mover");
            // Inactive while the component is added, so scriptName is already set when the object
            // becomes active.
            mover.SetActive(false);
            mover.AddComponent<LuaBehaviour>().scriptName = "Mover";
            mover.SetActive(true);
        }
        loop.Step(1f / 60);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        loop.Shutdown();
        // Null after the C# setup, which needs no files on disk.
        if (gameFolder is not null)
            Directory.Delete(gameFolder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void CSharpScripts() => loop.Step(1f / 60);

    [Benchmark]
    public void LuaScripts() => loop.Step(1f / 60);

    public sealed class Mover : ScriptBehaviour
    {
        private int step;

        protected override void Update()
        {
            step++;
            var p = transform.localPosition;
            // Moves x by at most 0.01 a frame: at step 1, sin(1) is about 0.84, so x grows by
            // about 0.0084.
            transform.localPosition = new Vector3(p.x + Mathf.Sin(step) * 0.01f, p.y, p.z);
            transform.Rotate(0, 1, 0);
        }
    }
}
