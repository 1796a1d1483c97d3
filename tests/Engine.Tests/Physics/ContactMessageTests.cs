/*
 * Covers which contact and trigger messages are sent, to which side, and in which step. The tests
 * place colliders through PhysicsScene, attach a ContactProbe to the sides of interest, step the
 * loop and read the recorded calls. Raw call lists are compared where the number of messages
 * matters, folded ones where only the order of changes does. Two private probes serve the tests on
 * message order and on a handler that throws.
 */
using Engine;

namespace Engine.Tests.Physics;

public sealed class ContactMessageTests
{
    private readonly EngineLoop loop = new(new NullBackend());

    [Fact]
    public void A_ball_that_lands_and_leaves_gets_enter_stay_and_exit_once_each_in_order_on_both_sides()
    {
        var ground = PhysicsScene.Ground();
        var groundProbe = ground.gameObject.AddComponent<ContactProbe>();
        var ball = PhysicsScene.Sphere(new Vector3(0f, 1.5f, 0f), name: "ball");
        var ballProbe = ball.gameObject.AddComponent<ContactProbe>();

        float heightAtEnter = float.NaN;
        // Stops at the first recorded call, so heightAtEnter keeps the height from the step that
        // sent it. Sixty steps cover 1.2 s of falling.
        for (int i = 0; i < 60 && ballProbe.Calls.Count == 0; i++)
        {
            loop.Step(PhysicsScene.Step);
            heightAtEnter = ball.transform.position.y;
        }
        PhysicsScene.Run(loop, 0.2f);
        // Throws the ball upwards to end the contact; the 0.2 s that follow are too short for it
        // to land again and cause a second enter.
        ball.velocity = new Vector3(0f, 8f, 0f);
        PhysicsScene.Run(loop, 0.2f);

        Assert.Equal(["CollisionEnter ground", "CollisionStay ground", "CollisionExit ground"], ballProbe.Folded());
        Assert.Equal(["CollisionEnter ball", "CollisionStay ball", "CollisionExit ball"], groundProbe.Folded());
        // Folding merges equal neighbours, so an enter sent twice in a row would pass the lists
        // above; the raw calls reveal it.
        Assert.Single(ballProbe.Calls, c => c.StartsWith("CollisionEnter", StringComparison.Ordinal));
        Assert.Single(ballProbe.Calls, c => c.StartsWith("CollisionExit", StringComparison.Ordinal));
        // The step of the enter is the step in which the ball reached the ground.
        Assert.InRange(heightAtEnter, 0.45f, 0.52f);
    }

    [Fact]
    public void A_collision_tells_each_side_about_the_other_with_the_normal_towards_itself()
    {
        var ground = PhysicsScene.Ground();
        var groundProbe = ground.gameObject.AddComponent<ContactProbe>();
        var ball = PhysicsScene.Sphere(new Vector3(0f, 1.5f, 0f), name: "ball");
        var ballProbe = ball.gameObject.AddComponent<ContactProbe>();

        PhysicsScene.Run(loop, 1f);

        // Seen is filled only on enter, so a single entry also proves that the contact began once
        // and was not broken and remade.
        var seenByBall = Assert.Single(ballProbe.Seen);
        Assert.Equal("ground", seenByBall.other);
        Assert.True(seenByBall.normal.y > 0.99f, $"normal {seenByBall.normal}");
        // The velocity is that of the other side relative to the receiver: the ground is at rest
        // and the ball moves down, so the ball sees a positive y.
        Assert.True(seenByBall.relativeVelocity.y > 3f, "the ground comes up at the falling ball");
        Assert.True(seenByBall.impulse.y > 0f, "the ground pushes the ball up");
        Assert.True(seenByBall.separation <= 0.01f);
        var seenByGround = Assert.Single(groundProbe.Seen);
        Assert.Equal("ball", seenByGround.other);
        // For the ground the normal and impulse have the opposite sign, since both are given from
        // the receiver's side.
        Assert.True(seenByGround.normal.y < -0.99f);
        Assert.True(seenByGround.impulse.y < 0f);
    }

    [Fact]
    public void A_body_falling_through_a_trigger_enters_stays_and_exits_once_and_is_not_stopped()
    {
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0f, 2f, 0f);
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var zoneProbe = zone.AddComponent<ContactProbe>();
        var ball = PhysicsScene.Sphere(new Vector3(0f, 4f, 0f), name: "ball");
        var ballProbe = ball.gameObject.AddComponent<ContactProbe>();

        PhysicsScene.Run(loop, 1.5f);

        Assert.Equal(["TriggerEnter ball", "TriggerStay ball", "TriggerExit ball"], zoneProbe.Folded());
        Assert.Equal(["TriggerEnter zone", "TriggerStay zone", "TriggerExit zone"], ballProbe.Folded());
        // There is no ground in this scene, so a ball below -3 has passed the zone, whose bottom
        // is at y = 1.5, without being held.
        Assert.True(ball.transform.position.y < -3f);
    }

    [Fact]
    public void A_trigger_keeps_reporting_a_body_that_falls_asleep_inside_it()
    {
        PhysicsScene.Ground();
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0f, 0.5f, 0f);
        zone.AddComponent<BoxCollider>().size = new Vector3(3f, 3f, 3f);
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var zoneProbe = zone.AddComponent<ContactProbe>();
        var box = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f), name: "box");
        PhysicsScene.Run(loop, 1.5f);
        // Confirms the precondition; with the box still awake the rest of the test would prove
        // nothing about sleeping bodies.
        Assert.True(box.IsSleeping());

        zoneProbe.Calls.Clear();
        PhysicsScene.Run(loop, 0.1f);

        // 0.1 s is five steps of 0.02 s, so one stay is due per step even though the box no longer
        // moves.
        Assert.Equal(Enumerable.Repeat("TriggerStay box", 5), zoneProbe.Calls);
    }

    [Fact]
    public void Static_against_static_and_kinematic_against_static_report_nothing_but_a_kinematic_trigger_does()
    {
        PhysicsScene.Ground();
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0f, 0.5f, 0f);
        wall.AddComponent<BoxCollider>();
        var wallProbe = wall.AddComponent<ContactProbe>();
        // The wall spans -0.5 to 0.5 in z. This box starts at z = 0.3 and the sensor ends at z =
        // -0.3, so each overlaps the wall but they do not touch each other.
        var kinematic = PhysicsScene.Box(new Vector3(0.5f, 0.5f, 0.8f), name: "kinematic");
        kinematic.isKinematic = true;
        var kinematicProbe = kinematic.gameObject.AddComponent<ContactProbe>();
        var sensor = PhysicsScene.Sphere(new Vector3(0f, 0.5f, -0.8f), name: "sensor");
        sensor.isKinematic = true;
        sensor.GetComponent<SphereCollider>()!.isTrigger = true;
        var sensorProbe = sensor.gameObject.AddComponent<ContactProbe>();

        PhysicsScene.Run(loop, 0.1f);

        Assert.Empty(kinematicProbe.Calls);
        // Looks for one call rather than the whole list, because the sensor's lowest point also
        // touches the top of the ground at y = 0.
        Assert.Contains("TriggerEnter wall", sensorProbe.Calls);
        Assert.Contains("TriggerEnter sensor", wallProbe.Calls);
        Assert.DoesNotContain(wallProbe.Calls, c => c.Contains("kinematic"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_off_or_destroying_a_touching_collider_sends_exit_in_the_next_step(bool destroy)
    {
        var ground = PhysicsScene.Ground();
        var groundProbe = ground.gameObject.AddComponent<ContactProbe>();
        var ball = PhysicsScene.Sphere(new Vector3(0f, 0.5f, 0f), name: "ball");
        var ballProbe = ball.gameObject.AddComponent<ContactProbe>();
        PhysicsScene.Run(loop, 0.1f);
        Assert.Contains("CollisionEnter ground", ballProbe.Calls);

        if (destroy)
            EngineObject.DestroyImmediate(ball.gameObject);
        else
            ball.GetComponent<SphereCollider>()!.enabled = false;
        // Cleared after the collider is gone, so an exit sent immediately would be lost and fail
        // the test; it has to come from a step.
        groundProbe.Calls.Clear();
        ballProbe.Calls.Clear();
        loop.Step(PhysicsScene.Step);
        // A second step would expose an exit that is sent again.
        loop.Step(PhysicsScene.Step);

        Assert.Equal(["CollisionExit ball"], groundProbe.Calls);
        // A destroyed ball gets no message itself, while a ball with only its collider disabled
        // still hears the exit. The probe's list remains readable after the destruction because it
        // is an ordinary managed object.
        Assert.Equal(destroy ? [] : ["CollisionExit ground"], ballProbe.Calls);
    }

    [Fact]
    public void Messages_come_in_the_fixed_step_after_FixedUpdate()
    {
        PhysicsScene.Ground();
        var ball = PhysicsScene.Sphere(new Vector3(0f, 0.5f, 0f), name: "ball");
        var order = ball.gameObject.AddComponent<OrderProbe>();

        // The sphere has radius 0.5 and starts at y = 0.5, so it touches the ground in the first
        // step, and one frame is enough to record all three calls.
        loop.Step(PhysicsScene.Step);

        Assert.Equal(["FixedUpdate", "CollisionEnter", "Update"], order.Calls);
    }

    [Fact]
    public void A_script_that_throws_in_a_contact_message_is_logged_and_the_other_side_still_hears()
    {
        var ground = PhysicsScene.Ground();
        var groundProbe = ground.gameObject.AddComponent<ContactProbe>();
        var ball = PhysicsScene.Sphere(new Vector3(0f, 0.5f, 0f), name: "ball");
        ball.gameObject.AddComponent<ThrowingProbe>();
        var logged = new List<string>();
        Application.logMessageReceived += Record;
        try
        {
            loop.Step(PhysicsScene.Step);
        }
        finally
        {
            // The event is static, so a handler left attached would go on collecting logs from
            // later tests.
            Application.logMessageReceived -= Record;
        }

        // Reaching this line shows that Step did not let the exception out.
        Assert.Contains(logged, l => l.Contains("contact handler failed"));
        Assert.Contains("CollisionEnter ball", groundProbe.Calls);

        void Record(string condition, string stackTrace, LogType type) => logged.Add(condition);
    }

    private sealed class OrderProbe : ScriptBehaviour
    {
        public readonly List<string> Calls = [];

        protected override void FixedUpdate() => Calls.Add("FixedUpdate");

        protected override void OnCollisionEnter(Collision collision) => Calls.Add("CollisionEnter");

        protected override void Update() => Calls.Add("Update");
    }

    private sealed class ThrowingProbe : ScriptBehaviour
    {
        protected override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("contact handler failed");
    }
}
