/*
 * Fills many particle systems at once and checks how they share one budget of 1,000,000 particles
 * per loop. Greedy makes a system that reaches its own limit of 100,000 in one step, so ten of
 * them use up the total and later ones get nothing until room is freed. The constructor subscribes
 * Record to the log, and the tests compare the collected warnings with the exact text.
 */
namespace Engine.Tests.Rendering;

/// <summary>Systems each within their own limit stay within a total per loop, and their buffers follow what they hold.</summary>
[Collection(ProcessMemory.Name)]
public sealed class ParticleTotalTests : IDisposable
{
    /// <summary>
    /// Compared as a whole string, so a change to the logged wording has to be made here as well.
    /// </summary>
    private const string Warning = "ParticleSystem: all systems together reached the limit of 1000000 particles; emission is held back";

    private readonly EngineLoop loop = new(new NullBackend());
    private readonly List<string> warnings = [];

    public ParticleTotalTests() => Application.logMessageReceived += Record;

    public void Dispose() => Application.logMessageReceived -= Record;

    /// <summary>A system that asks for as many long-lived particles as it may hold, all in its first frame.</summary>
    private static ParticleSystem Greedy(int maxParticles = ParticleSystem.MaxParticlesLimit, float rate = 1e9f)
    {
        // At 1e9 a second, a step of 1/60 s asks for about 16.7 million particles, far past the
        // limit. The lifetime of 100 s keeps any from dying within the few steps a test runs.
        var system = new GameObject("greedy").AddComponent<ParticleSystem>();
        var main = system.main;
        main.maxParticles = maxParticles;
        main.startLifetime = 100f;
        var emission = system.emission;
        emission.rateOverTime = rate;
        return system;
    }

    private static int Total(IEnumerable<ParticleSystem> systems) => systems.Sum(s => s.particleCount);

    [Fact]
    public void Two_hundred_systems_asking_a_hundred_thousand_each_stay_within_the_total()
    {
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var systems = Enumerable.Range(0, 200).Select(_ => Greedy()).ToList();

        for (int i = 0; i < 3; i++)
            loop.Step(1f / 60);

        Assert.Equal(ParticleBudget.MaxParticles, Total(systems));
        // Taken counts the room of the buffers, so equality means that no buffer holds spare room
        // past the total.
        Assert.Equal(ParticleBudget.MaxParticles, loop.RenderWorld.ParticleBudget.Taken);
        Assert.Equal([Warning], warnings);
        // 60 bytes a particle: the total is 60 MB; all 200 full took 1.2 GB.
        Assert.InRange(GC.GetTotalMemory(forceFullCollection: true) - before, 0, 100L << 20);
    }

    [Fact]
    public void The_room_of_a_system_that_stops_or_goes_passes_to_the_ones_held_back()
    {
        // Ten systems of 100,000 take the whole million, which leaves the eleventh with none.
        var systems = Enumerable.Range(0, 11).Select(_ => Greedy()).ToList();
        loop.Step(1f / 60);
        Assert.Equal(0, systems[10].particleCount);
        Assert.Single(warnings);

        systems[0].Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        loop.Step(1f / 60);
        Assert.Equal(ParticleSystem.MaxParticlesLimit, systems[10].particleCount);

        var late = Greedy();
        EngineObject.Destroy(systems[1].gameObject);
        loop.Step(1f / 60);
        // The check comes after two steps, so the room need not change hands in the first step
        // after Destroy.
        loop.Step(1f / 60);
        Assert.Equal(ParticleSystem.MaxParticlesLimit, late.particleCount);
        // Systems were held back again, but the warning is not repeated.
        Assert.Single(warnings);
    }

    [Fact]
    public void A_buffer_grows_with_what_its_system_holds_not_with_its_limit()
    {
        // 60 a second over 1/60 s is one particle each. The budget is still charged for whole
        // buffers: 200 × 16 = 3,200, not 200.
        var systems = Enumerable.Range(0, 200).Select(_ => Greedy(rate: 60f)).ToList();

        loop.Step(1f / 60);

        Assert.All(systems, s => Assert.Equal(1, s.particleCount));
        // The smallest buffer is 16.
        Assert.Equal(200 * 16, loop.RenderWorld.ParticleBudget.Taken);
    }

    [Fact]
    public void Set_particles_past_the_total_keeps_what_fits()
    {
        var full = Enumerable.Range(0, 9).Select(_ => Greedy()).ToList();
        var partly = Greedy(rate: 0f);
        // The step has to come first so that the nine hold 900,000. The next 60,000 make 960,000,
        // and the last request is cut to the 40,000 left, not refused.
        loop.Step(1f / 60);
        partly.SetParticles(new ParticleSystem.Particle[60_000]);

        var last = Greedy(rate: 0f);
        last.SetParticles(new ParticleSystem.Particle[60_000]);

        Assert.Equal(60_000, partly.particleCount);
        Assert.Equal(40_000, last.particleCount);
        Assert.Equal(ParticleBudget.MaxParticles, Total([.. full, partly, last]));
    }

    private void Record(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Warning)
            warnings.Add(condition);
    }
}
