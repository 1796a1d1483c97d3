/*
 * Walks a navmesh agent over an L-shaped floor by stepping a headless engine loop in fixed frames
 * of a sixtieth of a second, then checks its position, velocity and path state. The tests get
 * their agent from a helper that lays the floor first and runs one frame before handing the agent
 * over. Tests that need a finished walk step the loop until the agent has arrived or a frame limit
 * runs out.
 */
using Engine;

namespace Engine.Tests.Navigation;

public sealed class NavMeshAgentTests
{
    private const float Dt = 1f / 60;

    /// <summary>
    /// The static NavMesh calls work on the loop created last, and xUnit builds a new instance of
    /// this class per test, so no mesh or agent carries over between tests.
    /// </summary>
    private readonly EngineLoop loop = new(new NullBackend());

    private NavMeshAgent Agent(Vector3 at)
    {
        NavMesh.AddNavMeshData(NavFloors.LShape());
        var walker = new GameObject("walker");
        walker.transform.position = at;
        var agent = walker.AddComponent<NavMeshAgent>();
        loop.Step(Dt);
        return agent;
    }

    /// <summary>
    /// Returns the number of frames stepped, counted from 1, or -1 if the limit runs out. Both
    /// conditions are needed: an agent within its stopping distance may still be moving.
    /// </summary>
    private int StepUntilArrived(NavMeshAgent agent, int maxFrames)
    {
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            loop.Step(Dt);
            if (agent.remainingDistance <= agent.stoppingDistance + 1e-4f && agent.velocity == Vector3.zero)
                return frame;
        }
        return -1;
    }

    [Fact]
    public void An_agent_walks_the_path_round_the_corner_to_its_destination_and_stops_there()
    {
        var agent = Agent(new Vector3(2.5f, 0f, 0.5f));
        var target = new Vector3(0.5f, 0f, 2.5f);

        Assert.True(agent.SetDestination(target));
        Assert.True(agent.hasPath);
        Assert.False(agent.pathPending);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        // Two equal legs meet at the inner corner (1, 0, 1): each spans 1.5 by 0.5, about 1.581,
        // so the whole way is about 3.162. A straight line would be only about 2.828.
        float length = 2f * MathF.Sqrt(1.5f * 1.5f + 0.5f * 0.5f);
        Assert.Equal(length, agent.remainingDistance, 3);

        bool passedTheCorner = false;
        // 600 frames are ten simulated seconds, a cap that keeps a stuck agent from looping
        // forever.
        for (int frame = 0; frame < 600 && agent.remainingDistance > 0f; frame++)
        {
            loop.Step(Dt);
            var p = agent.transform.position;
            // The path touches (1, 0, 1) exactly, so the extra 0.001 keeps rounding at the corner
            // from counting as a cut.
            Assert.False(p.x > 1.001f && p.z > 1.001f, $"cut through the missing cell at {p}");
            Assert.True(agent.velocity.magnitude <= agent.speed + 1e-3f, agent.velocity.ToString());
            passedTheCorner |= p.x < 1f && p.z > 1f;
        }

        Assert.True(passedTheCorner);
        Assert.True(agent.transform.position == target, agent.transform.position.ToString());
        loop.Step(Dt);
        Assert.True(agent.velocity == Vector3.zero);
        Assert.True(agent.hasPath);
        Assert.True(agent.destination == target);
    }

    [Fact]
    public void An_agent_takes_about_as_long_as_its_speed_and_acceleration_allow()
    {
        var agent = Agent(new Vector3(0.5f, 0f, 0.5f));
        agent.speed = 2f;
        // At 1000 units per second squared one frame can add about 16.7 units a second, so
        // reaching a speed of 2 costs next to no time and the frame count depends on speed alone.
        agent.acceleration = 1000f;
        agent.autoBraking = false;
        agent.SetDestination(new Vector3(2.5f, 0f, 0.5f));

        int frames = StepUntilArrived(agent, 600);

        // One second is 60 frames; the range leaves room for starting, rounding and the frame in
        // which the velocity drops to zero.
        Assert.InRange(frames, 59, 62);   // 2 units at 2 units a second
    }

    [Fact]
    public void An_agent_stops_short_by_its_stopping_distance_and_faces_where_it_went()
    {
        var agent = Agent(new Vector3(0.5f, 0f, 0.5f));
        agent.stoppingDistance = 0.5f;
        // This allows about 1667 degrees a frame, so turning is complete well before the forward
        // check.
        agent.angularSpeed = 100000f;
        agent.SetDestination(new Vector3(2.5f, 0f, 0.5f));

        Assert.NotEqual(-1, StepUntilArrived(agent, 600));

        // The target is at x = 2.5, so stopping 0.5 short leaves the agent at x = 2.
        Assert.Equal(2f, agent.transform.position.x, 2);
        Assert.Equal(0.5f, agent.remainingDistance, 2);
        Assert.True(agent.transform.forward == Vector3.right, agent.transform.forward.ToString());
    }

    [Fact]
    public void A_stopped_agent_keeps_its_path_and_stays_put_until_it_goes_on()
    {
        var agent = Agent(new Vector3(0.5f, 0f, 0.5f));
        agent.SetDestination(new Vector3(2.5f, 0f, 0.5f));
        agent.isStopped = true;

        for (int i = 0; i < 30; i++)
            loop.Step(Dt);

        Assert.True(agent.transform.position == new Vector3(0.5f, 0f, 0.5f));
        Assert.True(agent.hasPath);
        agent.isStopped = false;
        Assert.NotEqual(-1, StepUntilArrived(agent, 600));
        Assert.True(agent.transform.position == new Vector3(2.5f, 0f, 0.5f));
    }

    [Fact]
    public void An_agent_off_the_mesh_gets_no_path_and_Warp_puts_it_back_on()
    {
        var agent = Agent(new Vector3(10f, 0f, 10f));

        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(0.5f, 0f, 0.5f)));
        Assert.False(agent.hasPath);
        Assert.Equal(NavMeshPathStatus.PathInvalid, agent.pathStatus);
        Assert.False(agent.Warp(new Vector3(10f, 0f, 10f)));

        // The point lies one unit above the floor; Warp accepts it and sets the agent down at y =
        // 0.
        Assert.True(agent.Warp(new Vector3(2.5f, 1f, 0.5f)));
        Assert.True(agent.transform.position == new Vector3(2.5f, 0f, 0.5f));
        Assert.True(agent.isOnNavMesh);
    }

    [Fact]
    public void CalculatePath_fills_the_given_path_without_moving_the_agent()
    {
        var agent = Agent(new Vector3(2.5f, 0f, 0.5f));
        var path = new NavMeshPath();

        Assert.True(agent.CalculatePath(new Vector3(0.5f, 0f, 2.5f), path));

        // The corners are the start, the inner corner and the target.
        Assert.Equal(3, path.corners.Length);
        Assert.False(agent.hasPath);
        loop.Step(Dt);
        Assert.True(agent.transform.position == new Vector3(2.5f, 0f, 0.5f));
    }

    [Fact]
    public void A_copy_of_an_agent_keeps_its_settings_and_walks_on_its_own()
    {
        var agent = Agent(new Vector3(0.5f, 0f, 0.5f));
        agent.speed = 1.25f;
        agent.SetDestination(new Vector3(2.5f, 0f, 0.5f));

        // Cloned while the first agent has a path, so the checks below show that settings are
        // copied, the path is not, and a new destination for the copy leaves the first agent's
        // alone.
        var copy = EngineObject.Instantiate(agent.gameObject).GetComponent<NavMeshAgent>()!;

        Assert.Equal(1.25f, copy.speed);
        Assert.False(copy.hasPath);
        copy.SetDestination(new Vector3(0.5f, 0f, 2.5f));
        Assert.True(agent.destination == new Vector3(2.5f, 0f, 0.5f));
        Assert.True(agent.path.corners[^1] == new Vector3(2.5f, 0f, 0.5f));
    }
}
