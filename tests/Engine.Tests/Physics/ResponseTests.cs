/*
 * Checks how simulated bodies respond to impacts, friction, forces and constraints by comparing
 * the engine's results with textbook mechanics. Most tests build a small scene through
 * PhysicsScene, advance it with the shared loop field, then read position and velocity back from
 * the Rigidbody. Engine.Physics.gravity is static, and tests that zero it rely on the next
 * EngineLoop to restore the default. Expected values come from closed formulas, with tolerance
 * windows that absorb the error of fixed time steps.
 */
using Engine;

namespace Engine.Tests.Physics;

public sealed class ResponseTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own loop.
    /// Constructing the loop also resets the static physics settings, which is why zeroing gravity
    /// needs no cleanup.
    /// </summary>
    private readonly EngineLoop loop = new(new NullBackend());

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void A_ball_bounces_back_to_the_square_of_its_bounciness_times_the_drop_height(float bounciness)
    {
        // Ground and ball get the same bounciness, so averaging the two leaves the tested value
        // unchanged.
        var ground = PhysicsScene.Ground();
        ground.sharedMaterial = new PhysicMaterial { bounciness = bounciness };
        // With a radius of 0.5 the ball's lowest point starts at y = 5, which makes the drop
        // height 5.
        var ball = PhysicsScene.Sphere(new Vector3(0f, 5.5f, 0f));
        ball.GetComponent<SphereCollider>()!.sharedMaterial = new PhysicMaterial { bounciness = bounciness };

        float apex = 0f;
        bool bounced = false;
        // 250 steps of 0.02 s cap the wait at 5 s; the loop normally ends earlier, when the ball
        // starts falling again after its first bounce.
        for (int i = 0; i < 250; i++)
        {
            loop.Step(PhysicsScene.Step);
            if (ball.velocity.y > 0f)
                bounced = true;
            // The apex counts only after the velocity has first turned upward; otherwise the
            // starting height of 5.5 would win the maximum.
            if (bounced)
                apex = MathF.Max(apex, ball.transform.position.y);
            if (bounced && ball.velocity.y < 0f)
                break;
        }

        // Impact scales the speed by the bounciness, and height grows with speed squared. For 0.5
        // the ratio is 0.25, an apex near 0.5 + 1.25 = 1.75; for 0.8 it is 0.64, an apex near 3.7.
        float ratio = (apex - 0.5f) / 5f;
        Assert.InRange(ratio, bounciness * bounciness - 0.06f, bounciness * bounciness + 0.06f);
    }

    [Fact]
    public void Without_bounciness_a_dropped_ball_stays_down()
    {
        PhysicsScene.Ground();
        var ball = PhysicsScene.Sphere(new Vector3(0f, 3f, 0f));

        PhysicsScene.Run(loop, 2f);

        // A resting sphere of radius 0.5 has its center at 0.5; the window tolerates a sink of
        // 0.02 into the ground.
        Assert.InRange(ball.transform.position.y, 0.48f, 0.51f);
        Assert.True(ball.velocity.magnitude < 0.05f);
    }

    [Theory]
    [InlineData("sphere", 1f, 1f)]
    [InlineData("sphere", 1f, 3f)]
    [InlineData("box", 1f, 1f)]
    [InlineData("capsule", 2f, 1f)]
    public void Two_bodies_meeting_head_on_keep_their_momentum_and_part_at_the_speed_they_met(string shape, float massA, float massB)
    {
        Engine.Physics.gravity = Vector3.zero;
        var bouncy = new PhysicMaterial { bounciness = 1f, dynamicFriction = 0f, staticFriction = 0f };
        var a = Make(shape, new Vector3(-2f, 0f, 0f), "a");
        var b = Make(shape, new Vector3(2f, 0f, 0f), "b");
        a.mass = massA;
        b.mass = massB;
        a.velocity = new Vector3(3f, 0f, 0f);
        b.velocity = new Vector3(-3f, 0f, 0f);
        // For masses 1 and 3 this is 3 - 9 = -6. An ideal elastic hit then leaves a at -6 and b at
        // 0, which again sums to -6.
        float momentum = massA * 3f - massB * 3f;

        // Spheres and boxes start with a gap of 3 and close at 6 per second, so they meet after
        // about 0.5 s and are well apart when the run ends.
        PhysicsScene.Run(loop, 2f);

        Assert.Equal(momentum, massA * a.velocity.x + massB * b.velocity.x, 3);
        // The signed difference starts at -6 and turns positive only if the bodies have bounced
        // apart, so bodies that miss or stick together fail here.
        Assert.InRange(b.velocity.x - a.velocity.x, 5.7f, 6.01f);

        // Gives each body the shared bouncy material. Any kind other than sphere or box becomes a
        // capsule, laid along x by direction 0 so that the two meet cap to cap.
        Rigidbody Make(string kind, Vector3 position, string name)
        {
            var body = kind switch
            {
                "sphere" => PhysicsScene.Sphere(position, name: name),
                "box" => PhysicsScene.Box(position, name: name),
                _ => PhysicsScene.Capsule(position, direction: 0, name: name),
            };
            body.GetComponent<Collider>()!.sharedMaterial = bouncy;
            return body;
        }
    }

    [Fact]
    public void Friction_stops_a_sliding_box_about_where_the_friction_coefficient_says()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        // Lets the box settle on the ground first, so that friction acts from the moment it is
        // given its speed.
        PhysicsScene.Run(loop, 0.2f);
        box.velocity = new Vector3(4f, 0f, 0f);

        PhysicsScene.Run(loop, 2f);

        // v² / (2 μ g) with the default friction 0.6.
        float expected = 16f / (2f * 0.6f * 9.81f);
        Assert.True(box.velocity.magnitude < 0.01f, $"still moving at {box.velocity}");
        // 16 / 11.772 is about 1.36, so stopping distances from roughly 1.16 to 1.56 pass.
        Assert.InRange(box.transform.position.x, expected * 0.85f, expected * 1.15f);
        Assert.True(Quaternion.Angle(Quaternion.identity, box.transform.rotation) < 2f, "the box tipped over");
    }

    [Fact]
    public void A_box_on_ice_keeps_sliding()
    {
        // Minimum yields min(0, 0.6) = 0 against the box's default friction, where averaging would
        // leave 0.3 and brake the box.
        var ice = new PhysicMaterial { dynamicFriction = 0f, staticFriction = 0f, frictionCombine = PhysicMaterialCombine.Minimum };
        PhysicsScene.Ground().sharedMaterial = ice;
        var box = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        PhysicsScene.Run(loop, 0.2f);
        box.velocity = new Vector3(2f, 0f, 0f);

        PhysicsScene.Run(loop, 1f);

        Assert.InRange(box.velocity.x, 1.95f, 2.01f);
    }

    [Theory]
    [InlineData(PhysicMaterialCombine.Average, 0.2f, 0.6f, 0.4f)]
    [InlineData(PhysicMaterialCombine.Minimum, 0.2f, 0.6f, 0.2f)]
    [InlineData(PhysicMaterialCombine.Multiply, 0.2f, 0.6f, 0.12f)]
    [InlineData(PhysicMaterialCombine.Maximum, 0.2f, 0.6f, 0.6f)]
    public void Materials_combine_by_the_mode_that_ranks_higher(PhysicMaterialCombine mode, float a, float b, float combined)
    {
        Assert.Equal(combined, PhysicMaterial.Combine(a, mode, b, PhysicMaterialCombine.Average), 5);
        // The same values with the modes swapped: the outcome depends on which mode ranks higher,
        // not on which side supplies it. Each of the other three modes wins over Average.
        Assert.Equal(combined, PhysicMaterial.Combine(a, PhysicMaterialCombine.Average, b, mode), 5);
    }

    [Fact]
    public void Frozen_axes_neither_move_nor_turn()
    {
        PhysicsScene.Ground();
        var body = PhysicsScene.Box(new Vector3(0f, 3f, 0f));
        body.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;

        body.AddForce(new Vector3(50f, 0f, 20f), ForceMode.Impulse);
        body.AddTorque(new Vector3(5f, 5f, 5f), ForceMode.Impulse);
        // In 0.5 s the box falls about 1.2 from y = 3, so it stays clear of the ground and no
        // contact can disturb the result.
        PhysicsScene.Run(loop, 0.5f);

        var position = body.transform.position;
        Assert.Equal(0f, position.x, 4);
        Assert.True(position.z > 1f, "z stays free");
        Assert.True(position.y < 3f, "gravity still pulls");
        Assert.True(Quaternion.Angle(Quaternion.identity, body.transform.rotation) < 0.01f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.02f)]           // 1 N on 1 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.04f)]    // the same per kilogram: mass does not matter
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f)]
    public void Force_modes_change_the_velocity_as_engine_users_know(ForceMode mode, float expected)
    {
        Engine.Physics.gravity = Vector3.zero;
        var body = PhysicsScene.Sphere(Vector3.zero);
        // Modes that disregard mass are tried on 2 kg. Dividing by mass by mistake would give 0.02
        // instead of 0.04 for Acceleration, and 1 instead of 2 for VelocityChange.
        body.mass = mode is ForceMode.Acceleration or ForceMode.VelocityChange ? 2f : 1f;

        body.AddForce(new Vector3(mode == ForceMode.Acceleration ? 2f : mode == ForceMode.VelocityChange ? 2f : 1f, 0f, 0f), mode);
        loop.Step(PhysicsScene.Step);

        Assert.Equal(expected, body.velocity.x, 4);
    }

    [Fact]
    public void A_force_off_the_center_of_mass_also_turns_the_body()
    {
        Engine.Physics.gravity = Vector3.zero;
        var body = PhysicsScene.Box(Vector3.zero);
        // Angular drag would take a little off the spin within the step and spoil the exact -3
        // expected below.
        body.angularDrag = 0f;

        body.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        loop.Step(PhysicsScene.Step);

        Assert.Equal(1f, body.velocity.z, 4);
        // r × F = (0.5, 0, 0) × (0, 0, 1) = (0, -0.5, 0), over the unit cube's inertia of 1/6.
        Assert.Equal(-3f, body.angularVelocity.y, 3);
    }

    [Fact]
    public void Values_that_would_poison_the_world_are_refused_with_an_error()
    {
        var body = PhysicsScene.Sphere(Vector3.zero);
        var nan = new Vector3(float.NaN, 0f, 0f);

        // Assert.Throws accepts only the exact exception type, so the ArgumentOutOfRangeException
        // for a zero mass is not interchangeable with the ArgumentException of the non-finite
        // values.
        Assert.Throws<ArgumentException>(() => body.velocity = nan);
        Assert.Throws<ArgumentException>(() => body.angularVelocity = new Vector3(0f, float.PositiveInfinity, 0f));
        Assert.Throws<ArgumentException>(() => body.AddForce(nan));
        Assert.Throws<ArgumentException>(() => body.AddTorque(nan, ForceMode.Impulse));
        Assert.Throws<ArgumentException>(() => body.MovePosition(nan));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.mass = 0f);
        Assert.Throws<ArgumentException>(() => Engine.Physics.gravity = nan);
        // Stepping afterwards shows that no refused value was stored: a NaN in gravity or velocity
        // would spread into the position.
        loop.Step(PhysicsScene.Step);
        Assert.True(float.IsFinite(body.transform.position.y));
    }

    [Fact]
    public void A_kinematic_body_moved_with_MovePosition_pushes_a_dynamic_one_and_ignores_gravity()
    {
        PhysicsScene.Ground();
        var pusher = PhysicsScene.Box(new Vector3(-2f, 0.5f, 0f), name: "pusher");
        pusher.isKinematic = true;
        var pushed = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f), name: "pushed");

        for (int i = 0; i < 50; i++)
        {
            // 50 steps of 0.04 carry the pusher 2 units, from x = -2 to 0. Its front face then
            // stands at 0.5, which forces the center of the pushed unit box to about 1.
            pusher.MovePosition(pusher.position + new Vector3(0.04f, 0f, 0f));
            loop.Step(PhysicsScene.Step);
        }

        Assert.Equal(0f, pusher.transform.position.x, 3);
        Assert.Equal(0.5f, pusher.transform.position.y, 4);
        Assert.True(pushed.transform.position.x > 0.9f, $"pushed only to {pushed.transform.position}");
    }
}
