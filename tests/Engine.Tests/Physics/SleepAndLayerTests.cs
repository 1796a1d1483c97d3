/*
 * Checks when resting bodies fall asleep and what wakes them, and how ignored layers or collider
 * pairs let bodies pass through each other. The sleep tests first run the scene for 1.5 s so that
 * a box settles, then disturb it by a force, a landing body, a disabled collider or a moved
 * transform. Layer rules and gravity are static state in Engine.Physics, which the last test shows
 * is reset when an EngineLoop is constructed.
 */
using Engine;

namespace Engine.Tests.Physics;

public sealed class SleepAndLayerTests
{
    private readonly EngineLoop loop = new(new NullBackend());

    [Fact]
    public void A_resting_body_falls_asleep_and_a_force_wakes_it()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        PhysicsScene.Run(loop, 1.5f);
        Assert.True(box.IsSleeping());

        // With the default mode and a mass of 1, 300 × 0.02 adds 6 to the upward speed, and
        // gravity takes off about 0.2. The body must already count as awake before the step runs.
        box.AddForce(new Vector3(0f, 300f, 0f));
        Assert.False(box.IsSleeping());
        loop.Step(PhysicsScene.Step);

        Assert.True(box.velocity.y > 1f);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_another_lands_on_it()
    {
        PhysicsScene.Ground();
        var lower = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f), name: "lower");
        PhysicsScene.Run(loop, 1.5f);
        Assert.True(lower.IsSleeping());

        // An offset of 0.3 keeps the upper center over the lower box, whose half width is 0.5, so
        // the pair stays stacked.
        var upper = PhysicsScene.Box(new Vector3(0.3f, 3f, 0f), name: "upper");
        bool woke = false;
        for (int i = 0; i < 100; i++)
        {
            loop.Step(PhysicsScene.Step);
            // Sampled after each step because both boxes are asleep again by the end, when a
            // single check would miss the waking.
            woke |= !lower.IsSleeping();
        }

        Assert.True(woke);
        Assert.InRange(upper.transform.position.y, 1.47f, 1.52f);
        Assert.True(lower.IsSleeping() && upper.IsSleeping());
    }

    [Fact]
    public void A_sleeping_body_falls_when_the_collider_under_it_is_switched_off()
    {
        var ground = PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        PhysicsScene.Run(loop, 1.5f);
        Assert.True(box.IsSleeping());

        ground.enabled = false;
        // Half a second of free fall is about 1.2, taking the box from 0.5 to around -0.7.
        PhysicsScene.Run(loop, 0.5f);

        Assert.True(box.transform.position.y < -0.5f);
    }

    [Fact]
    public void A_sleeping_body_moved_by_its_transform_wakes_and_falls()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        PhysicsScene.Run(loop, 1.5f);

        box.transform.position = new Vector3(0f, 3f, 0f);
        PhysicsScene.Run(loop, 0.2f);

        Assert.False(box.IsSleeping());
        Assert.True(box.transform.position.y < 2.9f);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other_until_they_collide_again()
    {
        Engine.Physics.IgnoreLayerCollision(8, 9);
        var ground = PhysicsScene.Ground();
        ground.gameObject.layer = 9;
        var ball = PhysicsScene.Sphere(new Vector3(0f, 1f, 0f));
        ball.gameObject.layer = 8;

        // Asked with the layers swapped, to show that the rule is symmetric.
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(9, 8));
        PhysicsScene.Run(loop, 0.5f);
        Assert.True(ball.transform.position.y < 0f);

        Engine.Physics.IgnoreLayerCollision(8, 9, false);
        ball.transform.position = new Vector3(0f, 1f, 0f);
        // Without this the ball would keep the speed gained while falling through the ground.
        ball.velocity = Vector3.zero;
        PhysicsScene.Run(loop, 1f);
        Assert.InRange(ball.transform.position.y, 0.48f, 0.51f);
        Assert.False(Engine.Physics.GetIgnoreLayerCollision(8, 9));
    }

    [Fact]
    public void Two_colliders_told_to_ignore_each_other_pass_through()
    {
        var ground = PhysicsScene.Ground();
        var ball = PhysicsScene.Sphere(new Vector3(0f, 1f, 0f));
        Engine.Physics.IgnoreCollision(ground, ball.GetComponent<SphereCollider>()!);

        PhysicsScene.Run(loop, 0.5f);

        Assert.True(ball.transform.position.y < 0f);
    }

    [Fact]
    public void A_new_loop_starts_with_the_default_settings()
    {
        Engine.Physics.gravity = Vector3.zero;
        Engine.Physics.IgnoreLayerCollision(3, 4);
        Engine.Physics.queriesHitTriggers = false;

        // The instance is discarded; its constructor's effect on the static settings is what is
        // tested.
        _ = new EngineLoop(new NullBackend());

        Assert.True(Engine.Physics.gravity == new Vector3(0f, -9.81f, 0f));
        Assert.False(Engine.Physics.GetIgnoreLayerCollision(3, 4));
        Assert.True(Engine.Physics.queriesHitTriggers);
    }
}
