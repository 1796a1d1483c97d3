using Engine;

namespace Engine.Tests.Physics;

/// <summary>Bodies piled into one point touch every other: the world keeps a bounded number of pairs and says so once.</summary>
[Collection(ProcessMemory.Name)]
public sealed class CrowdTests : IDisposable
{
    private const string Warning = "Physics: more colliders overlap than the world's limit of 8192 contact pairs; the rest are left out of the step";

    private readonly EngineLoop loop = new(new NullBackend());
    private readonly List<string> warnings = [];

    public CrowdTests() => Application.logMessageReceived += Record;

    public void Dispose() => Application.logMessageReceived -= Record;

    private PhysicsWorld World => loop.PhysicsWorld;

    [Theory]
    [InlineData(128, 128 * 127 / 2, 0)]            // 8,128 pairs: all kept
    [InlineData(129, PhysicsWorld.MaxPairs, 1)]    // 8,256 asked: the bound
    public void Spheres_in_one_point_keep_every_pair_up_to_the_bound(int spheres, int pairs, int warned)
    {
        Pile(spheres);

        loop.Step(PhysicsScene.Step);

        Assert.Equal(pairs, World.PairCount);
        Assert.Equal(warned, warnings.Count(w => w == Warning));
    }

    [Fact]
    public void A_pair_costs_memory_for_the_points_it_has()
    {
        Pile(128);
        long before = GC.GetTotalMemory(forceFullCollection: true);

        loop.Step(PhysicsScene.Step);
        long grown = GC.GetTotalMemory(forceFullCollection: true) - before;

        // Two spheres touch in one point; room for eight per pair took about 1,150 bytes.
        Assert.Equal(128 * 127 / 2, World.PairCount);
        Assert.InRange(grown / World.PairCount, 0, 512);
    }

    [Fact]
    public void Spheres_whose_boxes_overlap_but_that_do_not_touch_make_no_pairs()
    {
        // Each one 0.8 further along every axis: the boxes overlap, the spheres stay 0.39 apart.
        for (int i = 0; i < 50; i++)
            PhysicsScene.Sphere(Vector3.one * (0.8f * i));
        Engine.Physics.gravity = Vector3.zero;

        loop.Step(PhysicsScene.Step);

        Assert.Equal(49, World.CandidateCount);
        Assert.Equal(0, World.PairCount);
    }

    [Fact]
    public void A_thousand_spheres_in_one_point_cost_bounded_memory_and_one_warning()
    {
        var bodies = Pile(1000);
        long before = GC.GetTotalMemory(forceFullCollection: true);

        for (int i = 0; i < 3; i++)
        {
            loop.Step(PhysicsScene.Step);
            Assert.InRange(World.PairCount, 1, PhysicsWorld.MaxPairs);
            // Half a million boxes overlap; the step tests four for each pair it may keep.
            Assert.Equal(32_768, World.CandidateCount);
        }
        long grown = GC.GetTotalMemory(forceFullCollection: true) - before;

        // Half a million touching pairs took over 550 MB.
        Assert.InRange(grown, 0, 32L << 20);
        Assert.Equal([Warning], warnings);
        Assert.All(bodies, b => Assert.True(float.IsFinite(b.transform.position.y)));
    }

    [Fact]
    public void A_crowded_pile_on_the_ground_keeps_its_ground_contacts()
    {
        PhysicsScene.Ground();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 1000; i++)
            bodies.Add(PhysicsScene.Sphere(new Vector3(0f, 0.5f, 0f)));

        PhysicsScene.Run(loop, 1f);

        // The pairs among the spheres are dropped past the bound, the ones with the ground are not.
        Assert.All(bodies, b => Assert.True(b.transform.position.y > 0f, $"a sphere sank to {b.transform.position}"));
    }

    [Fact]
    public void A_crowded_world_drops_the_same_pairs_each_run()
    {
        var first = RunPile(loop);
        var other = new EngineLoop(new NullBackend());
        Application.logMessageReceived += Record;   // each world has its own log
        var second = RunPile(other);

        Assert.Equal(first, second);
        Assert.Equal(2, warnings.Count(w => w == Warning));
    }

    /// <summary>300 spheres in one point, five steps on: where each one went.</summary>
    private static Vector3[] RunPile(EngineLoop current)
    {
        var bodies = Pile(300);
        for (int i = 0; i < 5; i++)
            current.Step(PhysicsScene.Step);
        return [.. bodies.Select(b => b.transform.position)];
    }

    private static List<Rigidbody> Pile(int count)
    {
        var bodies = new List<Rigidbody>(count);
        for (int i = 0; i < count; i++)
            bodies.Add(PhysicsScene.Sphere(Vector3.zero, name: $"sphere {i}"));
        return bodies;
    }

    private void Record(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Warning)
            warnings.Add(condition);
    }
}
