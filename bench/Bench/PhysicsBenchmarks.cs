using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One fixed step of many boxes: resting on a ground and kept awake (contacts solved every step), or falling
/// through empty space at a steady speed (only the broad phase and the integration work); and ten thousand rays
/// cast down onto as many boxes, spheres and capsules. The ratio between the two sizes shows how the cost grows.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Rays = 10_000;
    private EngineLoop loop = null!;
    private Ray[] rays = [];

    [Params(1_000, 4_000)]
    public int Boxes { get; set; }

    [GlobalSetup(Target = nameof(RestingBoxesStep))]
    public void SetupResting()
    {
        loop = NewLoop();
        int side = (int)MathF.Ceiling(MathF.Sqrt(Boxes));
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(side * 2f + 4f, 1f, side * 2f + 4f);
        for (int i = 0; i < Boxes; i++)
        {
            var body = Box(new Vector3((i % side - side / 2) * 2f, 0.5f, (i / side - side / 2) * 2f));
            body.sleepThreshold = 0f;   // awake, so every step solves every contact
        }
        Settle();
    }

    [GlobalSetup(Target = nameof(FallingBoxesStep))]
    public void SetupFalling()
    {
        loop = NewLoop();
        Physics.gravity = Vector3.zero;
        int side = (int)MathF.Ceiling(MathF.Sqrt(Boxes));
        for (int i = 0; i < Boxes; i++)
        {
            var body = Box(new Vector3((i % side) * 2f, 0f, (i / side) * 2f));
            body.velocity = new Vector3(0f, -5f, 0f);
        }
        Settle();
    }

    [GlobalSetup(Target = nameof(TenThousandRaycasts))]
    public void SetupRaycasts()
    {
        loop = NewLoop();
        var random = new System.Random(7);
        int side = (int)MathF.Ceiling(MathF.Sqrt(Boxes));
        for (int i = 0; i < Boxes; i++)
        {
            var go = new GameObject("obstacle");
            go.transform.position = new Vector3((i % side) * 2f, (float)random.NextDouble() * 3f, (i / side) * 2f);
            switch (i % 3)
            {
                case 0:
                    go.AddComponent<BoxCollider>();
                    break;
                case 1:
                    go.AddComponent<SphereCollider>();
                    break;
                default:
                    go.AddComponent<CapsuleCollider>();
                    break;
            }
        }
        rays = new Ray[Rays];
        for (int i = 0; i < Rays; i++)
        {
            var origin = new Vector3((float)random.NextDouble() * side * 2f, 20f, (float)random.NextDouble() * side * 2f);
            rays[i] = new Ray(origin, new Vector3((float)random.NextDouble() - 0.5f, -4f, (float)random.NextDouble() - 0.5f));
        }
        Settle();
    }

    [Benchmark]
    public void RestingBoxesStep() => loop.Step(Time.fixedDeltaTime);

    [Benchmark]
    public void FallingBoxesStep() => loop.Step(Time.fixedDeltaTime);

    /// <returns>The hits, so the work cannot be skipped.</returns>
    [Benchmark]
    public int TenThousandRaycasts()
    {
        int hits = 0;
        foreach (var ray in rays)
        {
            if (Physics.Raycast(ray, out _, 100f))
                hits++;
        }
        return hits;
    }

    private static EngineLoop NewLoop()
    {
        Debug.consoleEnabled = false;
        return new EngineLoop(new NullBackend());
    }

    private static Rigidbody Box(Vector3 position)
    {
        var go = new GameObject("box");
        go.transform.position = position;
        go.AddComponent<BoxCollider>();
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>Past the first second the pairs, pools and lists have grown to their steady size.</summary>
    private void Settle()
    {
        for (int i = 0; i < 50; i++)
            loop.Step(Time.fixedDeltaTime);
    }
}
