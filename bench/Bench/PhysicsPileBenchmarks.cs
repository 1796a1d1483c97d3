using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One fixed step of spheres all made in one point, held there and kept awake: every sphere touches every other,
/// so the pairs would grow with the square of the count; the world's bound on pairs keeps the step's cost flat.
/// Set against <see cref="PhysicsBenchmarks.RestingBoxesStep"/> of as many boxes.
/// </summary>
[MemoryDiagnoser]
public class PhysicsPileBenchmarks
{
    private EngineLoop loop = null!;

    [Params(1_000, 3_000)]
    public int Spheres { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        loop = new EngineLoop(new NullBackend());
        for (int i = 0; i < Spheres; i++)
        {
            var go = new GameObject("sphere");
            go.AddComponent<SphereCollider>();
            var body = go.AddComponent<Rigidbody>();
            // Held in the point and never asleep, so every step finds the whole pile again.
            body.constraints = RigidbodyConstraints.FreezePosition;
            body.sleepThreshold = 0f;
        }
        for (int i = 0; i < 5; i++)
            loop.Step(Time.fixedDeltaTime);
    }

    [Benchmark]
    public void PiledSpheresStep() => loop.Step(Time.fixedDeltaTime);
}
