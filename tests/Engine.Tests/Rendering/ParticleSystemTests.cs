/*
 * Checks the particle system's emission, motion, playback states, settings and drawing. MakeSystem
 * builds a seeded system that stays at rest, a test adjusts its modules and calls Play or Emit,
 * and Run steps the loop in frames of 1/60 s. Results come either from the live particles or, when
 * a camera exists, from the mesh in the NullBackend's recorded commands. Expected counts are
 * worked out from rate, lifetime and time, so many tests use long lifetimes to keep deaths out of
 * the sum.
 */
namespace Engine.Tests.Rendering;

public sealed class ParticleSystemTests
{
    private const float Frame = 1f / 60;

    private readonly NullBackend backend = new(1280, 720);
    private readonly EngineLoop loop;

    public ParticleSystemTests() => loop = new EngineLoop(backend);

    /// <summary>A system at rest until the test plays it: seeded, emitting from a point along +z.</summary>
    private static ParticleSystem MakeSystem(float rate = 0f, float lifetime = 5f, float speed = 0f)
    {
        var gameObject = new GameObject("sparks");
        // The object is inactive while it is set up, so the system wakes only after playOnAwake is
        // off and the seed is fixed.
        gameObject.SetActive(false);
        var system = gameObject.AddComponent<ParticleSystem>();
        system.useAutoRandomSeed = false;
        system.randomSeed = 7;
        // The module is a struct that writes through to the system. It goes into a local because
        // C# refuses to assign to a member of a struct returned by a property.
        var main = system.main;
        main.playOnAwake = false;
        main.startLifetime = lifetime;
        main.startSpeed = speed;
        var emission = system.emission;
        emission.rateOverTime = rate;
        var shape = system.shape;
        shape.enabled = false;
        gameObject.SetActive(true);
        return system;
    }

    private void Run(float seconds)
    {
        // Rounds to whole frames, because a float quotient such as 59 * Frame / Frame may land
        // just below 59 and would lose a frame if cut off.
        for (int i = 0, frames = (int)MathF.Round(seconds / Frame); i < frames; i++)
            loop.Step(Frame);
    }

    private ParticleSystem.Particle[] Particles(ParticleSystem system)
    {
        // The array is sized to the live count, so it holds no unused entries that would upset
        // comparisons.
        var all = new ParticleSystem.Particle[system.particleCount];
        system.GetParticles(all);
        return all;
    }

    private static Camera MakeCamera()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        return camera;
    }

    /// <summary>
    /// Works with one camera only: a second would draw the same renderer again and make Single
    /// throw.
    /// </summary>
    private MeshDrawCommand DrawOf(Renderer renderer) => backend.Scene.Commands.Single(c => c.Renderer == renderer);

    /// <summary>
    /// The default lifetime of 5 s outlasts each run, so the count is simply rate times seconds, as
    /// in 7.5 * 2 = 15.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(30f, 0.5f, 15)]
    [InlineData(7.5f, 2f, 15)]
    [InlineData(0f, 1f, 0)]
    public void The_rate_emits_its_particles_per_second(float rate, float seconds, int expected)
    {
        var system = MakeSystem(rate);
        system.Play();

        Run(seconds);

        Assert.Equal(expected, system.particleCount);
    }

    [Theory]
    [InlineData(0.2f, 1, 0.5f, 1.0f, 10)]
    [InlineData(0.2f, 3, 0.5f, 1.0f, 20)]   // at 0.2 and 0.7
    [InlineData(0.2f, 3, 0.5f, 1.3f, 30)]   // and at 1.2
    [InlineData(0.2f, 3, 0.5f, 4.0f, 30)]   // three cycles only
    [InlineData(0f, 0, 1f, 3.5f, 40)]       // for ever: 0, 1, 2, 3
    [InlineData(0f, 1, 0.5f, 1 / 60f, 10)]  // at time 0: in the first frame
    public void Bursts_fire_their_count_each_cycle_at_their_times(float time, int cycles, float interval, float seconds, int expected)
    {
        var system = MakeSystem(lifetime: 100f);
        var main = system.main;
        // A long duration keeps the system from looping, which would fire the bursts again.
        main.duration = 100f;
        // Both count bounds are 10, so chance plays no part. A time of 0.2 with 3 cycles 0.5 apart
        // fires at 0.2, 0.7 and 1.2.
        system.emission.SetBursts([new ParticleSystem.Burst(time, 10, 10, cycles, interval)]);
        system.Play();

        Run(seconds);

        Assert.Equal(expected, system.particleCount);
    }

    [Fact]
    public void A_looping_system_fires_its_bursts_again_each_cycle()
    {
        var system = MakeSystem(lifetime: 100f);
        var main = system.main;
        main.duration = 1f;
        system.emission.SetBursts([new ParticleSystem.Burst(0f, 5)]);
        system.Play();

        // Cycles begin at 0, 1 and 2 s, giving 3 * 5 particles, and the clock wraps to 0.5.
        Run(2.5f);

        Assert.Equal(15, system.particleCount);
        Assert.Equal(0.5f, system.time, 3);
    }

    [Fact]
    public void A_burst_due_at_the_end_of_a_frame_fires_in_the_next_one()
    {
        var system = MakeSystem(lifetime: 100f);
        system.emission.SetBursts([new ParticleSystem.Burst(0.5f, 10, 10, 2, 0.25f)]);   // at 0.5 and 0.75
        system.Play();

        // Steps of 0.25 are exact in binary, so the burst falls precisely on a frame boundary. A
        // frame covers its start but not its end: the one from 0.25 to 0.5 leaves the burst at 0.5
        // to the next.
        loop.Step(0.25f);
        loop.Step(0.25f);
        Assert.Equal(0, system.particleCount);
        loop.Step(0.25f);
        Assert.Equal(10, system.particleCount);
        loop.Step(0.25f);
        Assert.Equal(20, system.particleCount);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_is_over()
    {
        var system = MakeSystem(lifetime: 1f);
        // Emit adds particles without Play, and they still age with each step.
        system.Emit(5);

        // Stops one frame short of the lifetime of 1 s, leaving 1/60 s to live.
        Run(59 * Frame);
        Assert.Equal(5, system.particleCount);
        Assert.Equal(1f - 59 * Frame, Particles(system)[0].remainingLifetime, 4);

        // Runs two frames instead of one, so rounding built up over 60 subtractions cannot decide
        // the result.
        Run(2 * Frame);
        Assert.Equal(0, system.particleCount);
    }

    [Fact]
    public void Gravity_pulls_particles_down_by_its_modifier()
    {
        var falling = MakeSystem();
        var fallingMain = falling.main;
        fallingMain.gravityModifier = 1f;
        var floating = MakeSystem();
        var half = MakeSystem();
        var halfMain = half.main;
        halfMain.gravityModifier = 0.5f;
        falling.Emit(1);
        floating.Emit(1);
        half.Emit(1);

        Run(1f);

        var fell = Particles(falling)[0];
        Assert.Equal(-9.81f, fell.velocity.y, 3);
        // The exact fall is 4.905. Updating velocity before position gives 9.81 * 1830 / 3600,
        // about 4.99; moving first would give about 4.82 and fail.
        Assert.InRange(fell.position.y, -5.0f, -4.9f);   // ½ g t², stepped frame by frame
        Assert.Equal(Vector3.zero, Particles(floating)[0].position);
        // Fall distance is proportional to the modifier, so half the gravity means half the way.
        Assert.Equal(fell.position.y / 2f, Particles(half)[0].position.y, 3);
    }

    [Fact]
    public void Gravity_pulls_local_particles_down_in_the_world_however_the_system_is_turned()
    {
        var system = MakeSystem();
        var main = system.main;
        main.gravityModifier = 1f;
        // After this turn the system's own -y no longer points down in the world, so gravity
        // applied in local axes would push the particle sideways.
        system.transform.rotation = Quaternion.Euler(0, 0, 90);
        system.Emit(1);

        Run(1f);

        // Local particles store positions relative to the system, so they are converted before the
        // world axes are checked.
        var world = system.transform.TransformPoint(Particles(system)[0].position);
        Assert.Equal(0f, world.x, 3);
        Assert.InRange(world.y, -5.0f, -4.9f);
    }

    [Fact]
    public void Particles_fly_at_their_start_speed_along_the_shape_direction()
    {
        var system = MakeSystem(speed: 3f);
        // Turns the emission direction from +z to +x; 3 units per second for 1 s then ends at (3,
        // 0, 0).
        system.transform.rotation = Quaternion.Euler(0, 90, 0);
        var main = system.main;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        system.Emit(1);

        Run(1f);

        Assert.True(Particles(system)[0].position == new Vector3(3, 0, 0), Particles(system)[0].position.ToString());
    }

    [Fact]
    public void Stop_lets_the_particles_live_out_their_lives_while_Clear_removes_them_and_emission_goes_on()
    {
        var stopped = MakeSystem(rate: 10f, lifetime: 1f);
        var cleared = MakeSystem(rate: 10f, lifetime: 1f);
        stopped.Play();
        cleared.Play();
        Run(0.5f);

        stopped.Stop();
        cleared.Clear();
        Assert.Equal(5, stopped.particleCount);
        Assert.False(stopped.isEmitting);
        // Stop ends emission only; the system counts as playing until its last particle has died.
        Assert.True(stopped.isPlaying);
        Assert.Equal(0, cleared.particleCount);
        Assert.True(cleared.isEmitting);

        // At 1 s the oldest particle, born about 0.1 s in, has not reached its lifetime, so the
        // stopped system still has all 5. The cleared one has emitted 5 new ones.
        Run(0.5f);
        Assert.Equal(5, stopped.particleCount);
        Assert.Equal(5, cleared.particleCount);

        // At 1.6 s even the particles born just before the stop at 0.5 s are over their lifetime.
        Run(0.6f);
        Assert.Equal(0, stopped.particleCount);
        Assert.True(stopped.isStopped);
        Assert.False(stopped.isPlaying);
    }

    [Fact]
    public void Stop_and_clear_ends_at_once_and_Play_starts_a_new_cycle()
    {
        var system = MakeSystem(rate: 10f);
        system.Play();
        Run(0.5f);

        system.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, system.particleCount);
        // With the particles gone there is nothing left to wait for, so the system is stopped
        // without another step.
        Assert.True(system.isStopped);

        system.Play();
        // Play after a full stop restarts the clock, unlike Play after Pause.
        Assert.Equal(0f, system.time);
        Run(0.5f);
        Assert.Equal(5, system.particleCount);
    }

    [Fact]
    public void Pause_freezes_particles_and_time_until_Play()
    {
        var system = MakeSystem(rate: 10f, speed: 1f);
        system.Play();
        Run(0.5f);
        var before = Particles(system);
        float time = system.time;

        system.Pause();
        Run(0.5f);

        // A paused system still reports that it is playing, so isPlaying alone does not mean that
        // time advances.
        Assert.True(system.isPaused && system.isPlaying);
        Assert.Equal(before, Particles(system));
        Assert.Equal(time, system.time);
        system.Play();
        Run(0.5f);
        // 5 from before the pause and 5 after it; the paused half second leaves no emission to
        // catch up.
        Assert.Equal(10, system.particleCount);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_after_its_duration_once_its_particles_died()
    {
        var system = MakeSystem(rate: 10f, lifetime: 0.5f);
        var main = system.main;
        main.loop = false;
        main.duration = 1f;
        system.Play();

        // Emission ends at 1 s and the clock is held there, but particles born near the end live
        // until about 1.5 s.
        Run(1.2f);
        Assert.False(system.isEmitting);
        Assert.True(system.isPlaying);
        Assert.Equal(1f, system.time);

        Run(0.4f);
        Assert.True(system.isStopped);
        Assert.Equal(0, system.particleCount);
    }

    [Fact]
    public void Local_particles_move_with_the_object_and_world_particles_stay_where_they_were_emitted()
    {
        // Particles are turned into a mesh for drawing, so without a camera there would be no
        // command to read.
        MakeCamera();
        var local = MakeSystem();
        var world = MakeSystem();
        var worldMain = world.main;
        worldMain.simulationSpace = ParticleSystemSimulationSpace.World;
        // Both particles are emitted at the origin before the objects move, so only their
        // simulation space can separate them.
        local.Emit(1);
        world.Emit(1);

        local.transform.position = new Vector3(2, 0, 0);
        world.transform.position = new Vector3(2, 0, 0);
        loop.Step(Frame);

        Assert.Equal(new Vector3(2, 0, 0), DrawOf(local).Mesh.bounds.center);
        Assert.Equal(Vector3.zero, DrawOf(world).Mesh.bounds.center);
        // The stored position stays relative to the system, although the particle is drawn at x =
        // 2.
        Assert.Equal(Vector3.zero, Particles(local)[0].position);
    }

    [Fact]
    public void Particles_are_squares_of_their_size_facing_the_camera_in_their_colour()
    {
        MakeCamera();
        var system = MakeSystem();
        var main = system.main;
        main.startSize = 0.5f;
        main.startColor = Color.red;
        system.Emit(3);

        loop.Step(Frame);

        var draw = DrawOf(system);
        Assert.True(draw.Transparent);
        Assert.Equal("Sprites/Default", draw.Material.shader.name);
        var v = draw.Mesh.vertices;
        var t = draw.Mesh.triangles;
        // A size of 0.5 puts the corners 0.25 from the centre. Vertices 0 and 3 are opposite
        // corners.
        Assert.Equal(new Vector3(-0.25f, -0.25f, 0), v[0]);
        Assert.Equal(new Vector3(0.25f, 0.25f, 0), v[3]);
        // Three particles take 6 indices and 4 vertices each, so only the first 18 and 12 entries
        // are checked and the test does not depend on the arrays' full length. The camera is on
        // the -z side, hence the negative sign.
        for (int i = 0; i < 3 * 6; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).z < 0f, $"triangle {i / 3} faces away");
        Assert.All(draw.Mesh.colors.Take(12), c => Assert.Equal(Color.red, c));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), draw.Mesh.bounds.size);
    }

    [Fact]
    public void Colour_and_size_run_over_the_lifetime_from_start_to_end()
    {
        MakeCamera();
        var system = MakeSystem(lifetime: 1f);
        var colour = system.colorOverLifetime;
        colour.enabled = true;
        // Halfway from the default white to this colour is (0.5, 0.5, 1, 0.5), alpha included.
        colour.endColor = new Color(0, 0, 1, 0);
        var size = system.sizeOverLifetime;
        size.enabled = true;
        size.startMultiplier = 2f;
        size.endMultiplier = 0f;
        system.Emit(1);

        Run(0.5f);

        var mesh = DrawOf(system).Mesh;
        Assert.True(new Color(0.5f, 0.5f, 1f, 0.5f) == mesh.colors[0], mesh.colors[0].ToString());
        // The multiplier runs from 2 to 0, so half the lifetime gives 1 times the default size;
        // the first two vertices span one side.
        Assert.Equal(1f, mesh.vertices[1].x - mesh.vertices[0].x, 3);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        ParticleSystem Spray(uint seed)
        {
            var system = MakeSystem(rate: 50f, speed: 4f);
            // The seed is replaced before Play, so the whole run draws from it.
            system.randomSeed = seed;
            var shape = system.shape;
            shape.enabled = true;
            var main = system.main;
            // A curve with two constants picks a random value between them, which makes size
            // depend on the seed as well as position.
            main.startSize = new ParticleSystem.MinMaxCurve(0.1f, 1f);
            system.Play();
            return system;
        }
        var a = Spray(3);
        var b = Spray(3);
        var c = Spray(4);

        Run(0.5f);

        Assert.Equal(Particles(a), Particles(b));
        Assert.NotEqual(Particles(a).Select(p => p.position), Particles(c).Select(p => p.position));
        Assert.All(Particles(a), p => Assert.InRange(p.startSize, 0.1f, 1f));
    }

    [Theory]
    [InlineData(ParticleSystemShapeType.Cone)]
    [InlineData(ParticleSystemShapeType.Sphere)]
    [InlineData(ParticleSystemShapeType.Box)]
    public void Shapes_emit_inside_their_volume(ParticleSystemShapeType type)
    {
        var system = MakeSystem(speed: 1f);
        var shape = system.shape;
        // MakeSystem switches the shape off, so it has to be enabled before its settings count.
        shape.enabled = true;
        shape.shapeType = type;
        shape.radius = 2f;
        shape.angle = 30f;
        shape.scale = new Vector3(1, 2, 3);
        system.Emit(200);

        foreach (var p in Particles(system))
        {
            Assert.Equal(1f, p.velocity.magnitude, 3);
            switch (type)
            {
                // A cone emits from a disc of radius 2 at z = 0, within 30 degrees of forward; the
                // extra 0.01 absorbs rounding.
                case ParticleSystemShapeType.Cone:
                    Assert.Equal(0f, p.position.z);
                    Assert.True(p.position.magnitude <= 2f + 1e-4f);
                    Assert.True(Vector3.Angle(Vector3.forward, p.velocity) <= 30.01f);
                    break;
                case ParticleSystemShapeType.Sphere:
                    Assert.True(p.position.magnitude <= 2f + 1e-4f);
                    // Particles leave a sphere outwards, so velocity and offset from the centre do
                    // not oppose each other.
                    Assert.True(Vector3.Dot(p.position, p.velocity) >= 0f);
                    break;
                default:
                    // A box takes its size from scale: (1, 2, 3) gives half sizes of 0.5, 1 and
                    // 1.5.
                    Assert.True(MathF.Abs(p.position.x) <= 0.5f && MathF.Abs(p.position.y) <= 1f && MathF.Abs(p.position.z) <= 1.5f);
                    Assert.Equal(Vector3.forward, p.velocity);
                    break;
            }
        }
    }

    [Fact]
    public void Emission_stops_at_the_particle_limit_and_a_script_cannot_raise_it_without_bound()
    {
        var system = MakeSystem(lifetime: 100f);
        var main = system.main;
        main.maxParticles = 20;
        // The burst asks for 100 but only the 20 that fit are made.
        system.emission.SetBursts([new ParticleSystem.Burst(0f, 100)]);
        system.Play();
        var emission = system.emission;
        // This rate would mean 500 million particles in the run, so the limit has to bound the
        // work as well as the count.
        emission.rateOverTime = 1e9f;

        Run(0.5f);

        Assert.Equal(20, system.particleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => main.maxParticles = ParticleSystem.MaxParticlesLimit + 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => emission.burstCount = -1);
    }

    [Fact]
    public void A_burst_repeating_faster_than_the_frame_is_bounded()
    {
        var system = MakeSystem(lifetime: 100f);
        var main = system.main;
        // Set far above the expected result, so that the shortest interval and not the particle
        // limit decides the count.
        main.maxParticles = 100_000;
        // Zero cycles repeat without end and the interval is 0, so without a lower bound on the
        // interval the firings in one frame would have no limit.
        system.emission.SetBursts([new ParticleSystem.Burst(0f, new ParticleSystem.MinMaxCurve(1f), 0, 0f)]);
        system.Play();

        // Ends between the firings at 0.09 and 0.10, so rounding cannot add or drop one.
        loop.Step(0.095f);

        // An interval of 0 fires every 0.01 s: at 0, 0.01 ... 0.09.
        Assert.Equal(10, system.particleCount);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void A_speed_that_spoils_the_step_leaves_the_clock_intact(float speed)
    {
        var system = MakeSystem(rate: 10f);
        var main = system.main;
        system.Play();
        Run(0.5f);

        main.simulationSpeed = speed;
        // An infinite or NaN speed gives no usable step, so these frames leave the clock at 0.5.
        Run(0.1f);
        Assert.Equal(0.5f, system.time, 3);

        main.simulationSpeed = 1f;
        // Running on at normal speed reaches exactly 1 s and 10 particles, so nothing stored was
        // spoiled in between.
        Run(0.5f);
        Assert.Equal(1f, system.time, 3);
        Assert.Equal(10, system.particleCount);
    }

    [Fact]
    public void Module_structs_write_through_to_their_system()
    {
        var system = MakeSystem();
        var main = system.main;
        // Copying the struct copies its link to the system, not the settings, so a write through
        // either one is seen by both.
        var copy = main;

        copy.startSpeed = 7f;
        main.startSizeMultiplier = 3f;
        var emission = system.emission;
        emission.rateOverTimeMultiplier = 4f;

        Assert.Equal(7f, system.main.startSpeed.constant);
        Assert.Equal(3f, system.main.startSize.constant);
        Assert.Equal(4f, system.emission.rateOverTime.constant);
        main.startLifetime = new ParticleSystem.MinMaxCurve(1f, 2f);
        // On a range the multiplier sets the upper constant and scales the lower in proportion:
        // (1, 2) with 4 becomes (2, 4).
        main.startLifetimeMultiplier = 4f;
        Assert.Equal((2f, 4f), (system.main.startLifetime.constantMin, system.main.startLifetime.constantMax));
    }

    [Fact]
    public void A_copy_keeps_the_settings_but_starts_from_rest_and_its_modules_write_to_the_copy()
    {
        var original = MakeSystem(rate: 10f);
        var main = original.main;
        main.startSize = 3f;
        // The original is already awake, so this acts on the copy, which starts by itself when it
        // is instantiated.
        main.playOnAwake = true;
        original.Play();
        Run(0.5f);

        var copy = EngineObject.Instantiate(original);
        var copyMain = copy.main;
        // Has to reach the copy alone; a module still tied to the original would change its speed
        // of 0, which is checked below.
        copyMain.startSpeed = 9f;
        Run(0.5f);

        Assert.Equal(3f, copy.main.startSize.constant);
        Assert.Equal(9f, copy.main.startSpeed.constant);
        Assert.Equal(0f, original.main.startSpeed.constant);
        Assert.Equal(10, original.particleCount);
        // The copy begins with no particles and emits 5 in its half second, while the original has
        // gone on to 10.
        Assert.Equal(5, copy.particleCount);
    }

    [Fact]
    public void Play_on_awake_starts_the_system_with_its_object()
    {
        // The object is active, so the component wakes as soon as it is added and plays with its
        // default settings.
        var system = new GameObject("fountain").AddComponent<ParticleSystem>();

        Run(1f);

        Assert.True(system.isPlaying);
        Assert.Equal(10, system.particleCount);   // the default rate
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        // The camera brings the building of particle meshes into the measurement, not just the
        // simulation.
        MakeCamera();
        for (int i = 0; i < 3; i++)
        {
            var system = MakeSystem(rate: 200f, lifetime: 1f, speed: 2f);
            var shape = system.shape;
            shape.enabled = true;
            system.Play();
        }
        // Particles live 1 s, so after 2 s births and deaths balance, and buffers have had time to
        // grow to their working size before counting starts.
        Run(2f);

        // The counter covers this thread only, so tests running in parallel on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(0.5f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
