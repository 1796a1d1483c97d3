using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>A steady headless frame of full particle systems: simulation plus the camera-facing squares of the draw list.</summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private EngineLoop loop = null!;

    [Params(10)]
    public int Systems { get; set; }

    [Params(1_000)]
    public int Particles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        loop = new EngineLoop(new NullBackend());
        new GameObject("camera").AddComponent<Camera>().transform.position = new Vector3(0, 5, -30);
        for (int i = 0; i < Systems; i++)
        {
            var system = new GameObject("sparks").AddComponent<ParticleSystem>();
            system.transform.position = new Vector3(i * 3 - 15, 0, 0);
            var main = system.main;
            main.maxParticles = Particles;
            main.startLifetime = 2f;
            main.gravityModifier = 0.5f;
            var emission = system.emission;
            // Twice what the buffer holds over a lifetime: every frame replaces the particles that died.
            emission.rateOverTime = Particles;
            var colour = system.colorOverLifetime;
            colour.enabled = true;
            colour.endColor = Color.clear;
            var size = system.sizeOverLifetime;
            size.enabled = true;
            size.endMultiplier = 0f;
        }
        // Three seconds in, every system holds its full count: what follows is the steady state.
        for (int i = 0; i < 180; i++)
            loop.Step(1f / 60);
    }

    [Benchmark]
    public void SteadyFrame() => loop.Step(1f / 60);
}
