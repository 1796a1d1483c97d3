/*
 * Checks collision shapes: how they land on each other, how their bounds follow the object's
 * transform, and which Rigidbody a collider belongs to. The landing test crosses all Faller and
 * Obstacle values through Pairs, with Place building the static side and Drop the falling side
 * around a common surface height of y = 0. The remaining tests set up their own objects, and those
 * that need motion advance the loop before reading transforms, attachedRigidbody or raycast hits.
 */
using Engine;

namespace Engine.Tests.Physics;

public sealed class ShapeTests
{
    private readonly EngineLoop loop = new(new NullBackend());

    /// <summary>
    /// Pairs enumerates these values, so a new member joins the landing test by itself. It also
    /// needs its own arm in Drop, whose default arm builds the lying capsule.
    /// </summary>
    public enum Faller { Sphere, Box, StandingCapsule, LyingCapsule }

    /// <summary>
    /// A new member needs a case in Place that puts its top at y = 0, because the landing test
    /// measures penetration from that height.
    /// </summary>
    public enum Obstacle { Box, Sphere, LyingCapsule, Mesh }

    /// <summary>A static obstacle whose highest point is at y = 0 below the origin.</summary>
    private static void Place(Obstacle kind)
    {
        // The name matters: the landing test looks for it in the probe's "CollisionEnter obstacle"
        // entry.
        var go = new GameObject("obstacle");
        switch (kind)
        {
            case Obstacle.Box:
                go.transform.position = new Vector3(0f, -0.5f, 0f);
                go.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 4f);
                break;
            case Obstacle.Sphere:
                // Center at -2 plus radius 2 puts the top at 0. The box and the capsule reach 0 in
                // the same way, from -0.5 with a half height of 0.5.
                go.transform.position = new Vector3(0f, -2f, 0f);
                go.AddComponent<SphereCollider>().radius = 2f;
                break;
            case Obstacle.LyingCapsule:
                go.transform.position = new Vector3(0f, -0.5f, 0f);
                go.AddComponent<CapsuleCollider>().direction = 0;
                break;
            case Obstacle.Mesh:
                go.AddComponent<MeshCollider>().sharedMesh = Mesh.CreatePrimitive(PrimitiveType.Plane);
                break;
        }
    }

    /// <summary>A body whose lowest point starts at y = 1; returns it and the height of its center above its lowest point.</summary>
    private static (Rigidbody body, float lift) Drop(Faller kind) => kind switch
    {
        Faller.Sphere => (PhysicsScene.Sphere(new Vector3(0f, 1.5f, 0f)), 0.5f),
        Faller.Box => (PhysicsScene.Box(new Vector3(0f, 1.5f, 0f)), 0.5f),
        Faller.StandingCapsule => (PhysicsScene.Capsule(new Vector3(0f, 2f, 0f)), 1f),
        _ => (PhysicsScene.Capsule(new Vector3(0f, 1.5f, 0f), direction: 2), 0.5f),
    };

    /// <summary>
    /// Builds the full cross product, 4 fallers by 4 obstacles, giving 16 test cases.
    /// </summary>
    public static TheoryData<Faller, Obstacle> Pairs()
    {
        var data = new TheoryData<Faller, Obstacle>();
        foreach (var faller in Enum.GetValues<Faller>())
        {
            foreach (var obstacle in Enum.GetValues<Obstacle>())
                data.Add(faller, obstacle);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Every_shape_lands_on_every_obstacle_without_sinking_in(Faller faller, Obstacle obstacle)
    {
        Place(obstacle);
        var (body, lift) = Drop(faller);
        var probe = body.gameObject.AddComponent<ContactProbe>();
        // Balanced on a round top a body will roll off in time; the landing is what this checks.
        float lowest = float.PositiveInfinity;
        // Falling 1 unit takes about 0.45 s, or 23 steps, so 40 steps leave some 0.35 s of
        // contact: enough to show sinking, yet short enough that a body on a round top has not
        // rolled far.
        for (int i = 0; i < 40; i++)
        {
            loop.Step(PhysicsScene.Step);
            // Subtracting the lift turns the center height into the height of the lowest point,
            // which holds while the body keeps its starting orientation.
            lowest = MathF.Min(lowest, body.transform.position.y - lift);
        }

        Assert.Contains("CollisionEnter obstacle", probe.Calls);
        // The lower bound limits the deepest penetration during the whole run; the upper bound
        // demands that the body really came down to the surface.
        Assert.InRange(lowest, -0.06f, 0.02f);
        Assert.InRange(body.transform.position.y - lift, -0.06f, 0.05f);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    public void Default_colliders_fit_the_built_in_meshes(PrimitiveType type)
    {
        // The object carries no mesh, so the collider has just its default dimensions to match
        // against the primitive's bounds.
        var go = new GameObject("primitive");
        Collider collider = type switch
        {
            PrimitiveType.Cube => go.AddComponent<BoxCollider>(),
            PrimitiveType.Sphere => go.AddComponent<SphereCollider>(),
            _ => go.AddComponent<CapsuleCollider>(),
        };

        var meshBounds = Mesh.CreatePrimitive(type).bounds;

        Assert.True((collider.bounds.size - meshBounds.size).magnitude < 1e-3f, $"{collider.bounds.size} against {meshBounds.size}");
    }

    [Fact]
    public void Scale_and_rotation_of_the_object_shape_its_colliders()
    {
        var go = new GameObject("shaped");
        go.transform.localScale = new Vector3(2f, 3f, 4f);
        go.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.5f, 0f);

        // Scaling gives a box of 2 × 3 × 4, and the quarter turn about y swaps x and z into 4 × 3
        // × 2. The center offset is scaled too: 0.5 × 3 = 1.5.
        Assert.True((box.bounds.size - new Vector3(4f, 3f, 2f)).magnitude < 1e-4f, box.bounds.size.ToString());
        Assert.True((box.bounds.center - new Vector3(0f, 1.5f, 0f)).magnitude < 1e-4f, box.bounds.center.ToString());
        var sphere = go.AddComponent<SphereCollider>();
        Assert.Equal(2f, sphere.bounds.extents.x, 4);   // radius 0.5 × the largest scale, 4
    }

    [Fact]
    public void A_box_falling_on_a_corner_tips_over_and_comes_to_rest_on_a_face()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0f, 2f, 0f));
        // The tilt is set before the first step, and at y = 2 even the half diagonal of about 0.87
        // clears the ground.
        box.transform.rotation = Quaternion.Euler(20f, 10f, 30f);

        PhysicsScene.Run(loop, 4f);

        var up = box.transform.rotation * Vector3.up;
        var right = box.transform.rotation * Vector3.right;
        var forward = box.transform.rotation * Vector3.forward;
        // On a face, one of the three local axes is vertical and its |y| is 1, whichever face is
        // down. Balanced on an edge the best value would be about 0.71; the 0.999 limit allows a
        // tilt of roughly 2.6 degrees.
        float mostUpright = MathF.Max(MathF.Abs(up.y), MathF.Max(MathF.Abs(right.y), MathF.Abs(forward.y)));
        Assert.True(mostUpright > 0.999f, $"resting on an edge: {box.transform.rotation.eulerAngles}");
        Assert.InRange(box.transform.position.y, 0.48f, 0.51f);
        Assert.True(box.IsSleeping());
    }

    [Fact]
    public void A_collider_moved_under_a_rigidbody_becomes_part_of_it_and_leaves_it_when_moved_out()
    {
        Engine.Physics.gravity = Vector3.zero;
        var carrier = PhysicsScene.Box(Vector3.zero, name: "carrier");
        carrier.isKinematic = true;
        var cargo = new GameObject("cargo");
        cargo.transform.position = new Vector3(0f, 1f, 0f);
        var box = cargo.AddComponent<BoxCollider>();
        Assert.Null(box.attachedRigidbody);

        // Passing true keeps the world position, so the cargo stays one unit above the carrier.
        cargo.transform.SetParent(carrier.transform, true);
        for (int i = 0; i < 10; i++)
        {
            carrier.MovePosition(carrier.position + new Vector3(0.1f, 0f, 0f));
            loop.Step(PhysicsScene.Step);
        }

        Assert.Same(carrier, box.attachedRigidbody);
        // Ten moves of 0.1 bring the carrier to x = 1. The ray from above meets the cargo's top at
        // 1.5 before the carrier's at 0.5, so a hit on the cargo proves that its collider
        // travelled along.
        Assert.True(Engine.Physics.Raycast(new Vector3(1f, 5f, 0f), Vector3.down, out var hit));
        Assert.Same(box, hit.collider);
        Assert.Same(carrier, hit.rigidbody);

        cargo.transform.SetParent(null, true);
        loop.Step(PhysicsScene.Step);
        Assert.Null(box.attachedRigidbody);
    }

    [Fact]
    public void An_instantiated_body_is_a_body_of_its_own()
    {
        PhysicsScene.Ground();
        var original = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        PhysicsScene.Run(loop, 0.5f);

        var copy = EngineObject.Instantiate(original.gameObject, new Vector3(3f, 4f, 0f), Quaternion.identity).GetComponent<Rigidbody>()!;
        // The copy falls 3.5 units in about 0.85 s, which leaves some 0.65 s to settle. At x = 3
        // it stays clear of the original.
        PhysicsScene.Run(loop, 1.5f);

        // The cloned collider has to refer to the cloned body; still pointing at the original
        // would tie the two objects together.
        Assert.Same(copy, copy.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.Same(original, original.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.InRange(copy.transform.position.y, 0.48f, 0.51f);
        Assert.Equal(3f, copy.transform.position.x, 2);
        Assert.InRange(original.transform.position.y, 0.48f, 0.51f);
        Assert.True(Engine.Physics.Raycast(new Vector3(3f, 10f, 0f), Vector3.down, out var hit));
        Assert.Same(copy, hit.rigidbody);
    }

    [Fact]
    public void A_rigidbody_on_a_parent_moves_the_colliders_of_its_children_as_one_body()
    {
        PhysicsScene.Ground();
        var root = new GameObject("dumbbell");
        root.transform.position = new Vector3(0f, 3f, 0f);
        foreach (float x in new[] { -1f, 1f })
        {
            var end = new GameObject("end");
            end.transform.SetParent(root.transform, false);
            end.transform.localPosition = new Vector3(x, 0f, 0f);
            end.AddComponent<SphereCollider>();
        }
        // The body is added after the child colliders, so it has to pick up shapes that already
        // exist below it.
        var body = root.AddComponent<Rigidbody>();

        PhysicsScene.Run(loop, 3f);

        Assert.Equal(2, root.GetComponentsInChildren<SphereCollider>().Count(c => c.attachedRigidbody == body));
        // The root has no collider of its own; the two spheres of radius 0.5 hold it at 0.5.
        Assert.InRange(root.transform.position.y, 0.47f, 0.52f);
        Assert.True(Quaternion.Angle(Quaternion.identity, root.transform.rotation) < 2f);
        // Equal spheres at x = -1 and x = 1 balance around the root, so the center of mass is the
        // local origin.
        Assert.True(body.centerOfMass == Vector3.zero);
    }
}
