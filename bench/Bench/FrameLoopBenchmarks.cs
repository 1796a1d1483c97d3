using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>A steady frame over many scripts whose Update does nothing: the loop's own cost.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private EngineLoop loop = null!;

    [Params(10_000)]
    public int Scripts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        loop = new EngineLoop(new NullBackend());
        for (int i = 0; i < Scripts; i++)
            new GameObject("script").AddComponent<IdleScript>();
        // Past the first frame every script has started: what follows is the steady state.
        loop.Step(1f / 60);
    }

    [Benchmark]
    public void SteadyFrame() => loop.Step(1f / 60);

    public sealed class IdleScript : ScriptBehaviour
    {
        protected override void Update()
        {
        }
    }
}
