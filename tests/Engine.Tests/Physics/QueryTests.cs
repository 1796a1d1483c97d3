/*
 * Checks the scene queries: rays, sphere casts, overlaps and the calls on a single collider. Wall
 * puts boxes of side 1 on the x axis, so expected values can be read off: a wall at x = 5 spans
 * 4.5 to 5.5. Apart from the test with a falling ball, nothing steps the loop before asking, so a
 * collider has to be found as soon as it is placed.
 */
using Engine;

namespace Engine.Tests.Physics;

public sealed class QueryTests
{
    private readonly EngineLoop loop = new(new NullBackend());

    private static GameObject Wall(string name, float x, int layer = 0, bool trigger = false)
    {
        var wall = new GameObject(name) { layer = layer };
        wall.transform.position = new Vector3(x, 0f, 0f);
        wall.AddComponent<BoxCollider>().isTrigger = trigger;
        return wall;
    }

    [Fact]
    public void A_ray_hits_the_first_collider_on_its_way_with_point_normal_and_distance()
    {
        // The far wall is created first, so returning the first collider made instead of the
        // nearest would fail.
        Wall("far", 10f);
        var near = Wall("near", 5f);

        // The class is written as Engine.Physics because inside this namespace the bare name
        // Physics means the namespace itself.
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.zero, Vector3.right), out var hit));

        Assert.Same(near.GetComponent<BoxCollider>(), hit.collider);
        Assert.Same(near.transform, hit.transform);
        Assert.Null(hit.rigidbody);
        Assert.Equal(4.5f, hit.distance, 4);
        Assert.True(hit.point == new Vector3(4.5f, 0f, 0f), hit.point.ToString());
        Assert.True(hit.normal == Vector3.left, hit.normal.ToString());
        // A box has no triangles to name, which is reported as -1.
        Assert.Equal(-1, hit.triangleIndex);
    }

    [Fact]
    public void A_ray_honours_its_length_and_starts_outside_the_shapes_it_can_hit()
    {
        Wall("wall", 5f);

        // The near face is at 4.5, so a length of 4 falls short and 4.6 reaches it.
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.right, 4f));
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.right, 4.6f));
        Assert.False(Engine.Physics.Raycast(new Vector3(5f, 0f, 0f), Vector3.right));   // from inside
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.left));
        // A direction of zero length is a miss, not an exception.
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.zero));
    }

    /// <summary>
    /// A mask has one bit per layer: 1 &lt;&lt; 8 selects layer 8 alone and its complement
    /// everything else. Layer 2 is left out of the default mask, but AllLayers includes it.
    /// </summary>
    [Theory]
    [InlineData(0, Engine.Physics.DefaultRaycastLayers, true)]
    [InlineData(2, Engine.Physics.DefaultRaycastLayers, false)]   // "Ignore Raycast"
    [InlineData(2, Engine.Physics.AllLayers, true)]
    [InlineData(8, 1 << 8, true)]
    [InlineData(8, ~(1 << 8), false)]
    public void Layer_masks_choose_what_a_ray_can_hit(int layer, int mask, bool hits)
    {
        Wall("wall", 5f, layer);

        Assert.Equal(hits, Engine.Physics.Raycast(Vector3.zero, Vector3.right, 100f, mask));
    }

    /// <summary>
    /// UseGlobal follows queriesHitTriggers. The last two cases set the global flag against the
    /// argument to show that the argument wins.
    /// </summary>
    [Theory]
    [InlineData(true, QueryTriggerInteraction.UseGlobal, true)]
    [InlineData(false, QueryTriggerInteraction.UseGlobal, false)]
    [InlineData(true, QueryTriggerInteraction.Ignore, false)]
    [InlineData(false, QueryTriggerInteraction.Collide, true)]
    public void Triggers_are_hit_as_the_query_or_the_global_setting_says(bool hitTriggers, QueryTriggerInteraction interaction, bool hits)
    {
        Engine.Physics.queriesHitTriggers = hitTriggers;
        Wall("zone", 5f, trigger: true);

        Assert.Equal(hits, Engine.Physics.Raycast(Vector3.zero, Vector3.right, 100f, Engine.Physics.DefaultRaycastLayers, interaction));
    }

    [Fact]
    public void Spheres_capsules_and_moving_bodies_are_hit_where_they_are_after_the_step()
    {
        var ball = PhysicsScene.Sphere(new Vector3(0f, 5f, 0f), name: "ball");
        var pill = new GameObject("pill");
        pill.transform.position = new Vector3(3f, 0f, 0f);
        pill.AddComponent<CapsuleCollider>();

        PhysicsScene.Run(loop, 0.5f);
        // Read back from the transform, so the expected distance does not depend on how far the
        // ball fell.
        float y = ball.transform.position.y;

        Assert.True(Engine.Physics.Raycast(new Vector3(0f, -20f, 0f), Vector3.up, out var hit));
        Assert.Same(ball.transform, hit.transform);
        Assert.Same(ball, hit.rigidbody);
        // The ray climbs from y = -20 to the ball's lowest point, half a unit below its centre.
        Assert.Equal(y - 0.5f + 20f, hit.distance, 3);
        Assert.True(Engine.Physics.Raycast(new Vector3(3f, 10f, 0f), Vector3.down, out var top));
        Assert.Equal(9f, top.distance, 3);   // the capsule's top is at y = 1
    }

    [Fact]
    public void A_mesh_collider_is_hit_on_its_front_with_the_triangle_and_its_weights()
    {
        var floor = new GameObject("floor");
        floor.AddComponent<MeshCollider>().sharedMesh = Mesh.CreatePrimitive(PrimitiveType.Plane);

        Assert.True(Engine.Physics.Raycast(new Vector3(1.25f, 3f, 2.5f), Vector3.down, out var hit));
        Assert.Equal(3f, hit.distance, 4);
        Assert.True(hit.normal == Vector3.up);
        Assert.InRange(hit.triangleIndex, 0, 199);
        var weights = hit.barycentricCoordinate;
        // The weights are the shares of the triangle's three corners in the hit point, so they
        // must add up to 1.
        Assert.Equal(1f, weights.x + weights.y + weights.z, 4);
        Assert.False(Engine.Physics.Raycast(new Vector3(1.25f, -3f, 2.5f), Vector3.up), "the back of a triangle is not solid");
    }

    [Fact]
    public void RaycastAll_and_RaycastNonAlloc_report_every_collider_along_the_ray()
    {
        Wall("a", 3f);
        Wall("b", 6f);
        Wall("c", 9f);

        // The near faces are at 2.5, 5.5 and 8.5, so a length of 7 leaves out the third wall.
        var all = Engine.Physics.RaycastAll(new Ray(Vector3.zero, Vector3.right), 7f);
        var results = new RaycastHit[2];
        // Three walls lie on this unlimited ray but the array has two places, so the count stops
        // at 2 instead of overflowing.
        int count = Engine.Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.right), results);

        // Sorted by name, so the test does not rely on the order of the results.
        Assert.Equal(["a", "b"], all.Select(h => h.collider!.name).Order());
        Assert.Equal(2, count);
        Assert.All(results, r => Assert.NotNull(r.collider));
    }

    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_first_touches_and_skips_what_it_starts_in()
    {
        Wall("start", 0f);
        Wall("wall", 5f);

        Assert.True(Engine.Physics.SphereCast(new Vector3(0f, 0f, 0f), 0.25f, Vector3.right, out var hit, 20f));

        Assert.Equal("wall", hit.collider!.name);
        // The distance is how far the sphere's centre travels: the face at 4.5 less the radius
        // 0.25. The hit point lies on the wall itself, at 4.5.
        Assert.Equal(4.25f, hit.distance, 3);
        Assert.True((hit.point - new Vector3(4.5f, 0f, 0f)).magnitude < 0.01f, hit.point.ToString());
        Assert.True(hit.normal == Vector3.left, hit.normal.ToString());
        // At y = 3 the sphere reaches down only to 2.75, well above the walls' tops at 0.5.
        Assert.False(Engine.Physics.SphereCast(new Vector3(0f, 3f, 0f), 0.25f, Vector3.right, out _, 20f));
    }

    [Fact]
    public void Overlap_queries_find_the_colliders_inside_a_sphere_or_a_turned_box()
    {
        Wall("a", 0f);
        Wall("b", 3f);
        Wall("zone", 6f, trigger: true);

        // The free space between the walls runs from 0.5 to 2.5. This sphere covers 0.4 to 1.6 and
        // meets only the first wall; the next covers 0.4 to 2.6 and meets both.
        Assert.Equal(["a"], Engine.Physics.OverlapSphere(new Vector3(1f, 0f, 0f), 0.6f).Select(c => c.name));
        Assert.Equal(["a", "b"], Engine.Physics.OverlapSphere(new Vector3(1.5f, 0f, 0f), 1.1f).Select(c => c.name).Order());
        // The second argument holds half sizes: 1.5 plus or minus 0.95 is 0.55 to 2.45, just
        // inside the free space.
        Assert.Empty(Engine.Physics.OverlapBox(new Vector3(1.5f, 0f, 0f), new Vector3(0.95f, 0.2f, 0.2f)));
        var turned = Quaternion.Euler(0f, 0f, 90f);
        // A quarter turn about z swaps the box's x and y, so the 0.95 given for y again lies along
        // x; with 1.1 the box reaches both walls.
        Assert.Empty(Engine.Physics.OverlapBox(new Vector3(1.5f, 0f, 0f), new Vector3(0.2f, 0.95f, 0.2f), turned));
        Assert.Equal(2, Engine.Physics.OverlapBox(new Vector3(1.5f, 0f, 0f), new Vector3(0.2f, 1.1f, 0.2f), turned).Length);
        var found = new Collider[4];
        Assert.Equal(1, Engine.Physics.OverlapSphereNonAlloc(new Vector3(6f, 0f, 0f), 0.1f, found));
        // The same sphere finds nothing once triggers are ignored, as the zone is its only
        // candidate.
        Assert.Equal(0, Engine.Physics.OverlapSphereNonAlloc(new Vector3(6f, 0f, 0f), 0.1f, found, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void A_collider_can_be_raycast_and_asked_for_its_closest_point_on_its_own()
    {
        var wall = Wall("wall", 5f).GetComponent<BoxCollider>()!;

        Assert.True(wall.Raycast(new Ray(new Vector3(5f, 5f, 0f), Vector3.down), out var hit, 10f));
        Assert.Equal(4.5f, hit.distance, 4);
        // A point outside moves to the nearest face at 5.5, while a point inside, as in the next
        // check, comes back unchanged.
        Assert.True(wall.ClosestPoint(new Vector3(8f, 0f, 0f)) == new Vector3(5.5f, 0f, 0f));
        Assert.True(wall.ClosestPoint(new Vector3(5.1f, 0f, 0f)) == new Vector3(5.1f, 0f, 0f));
        Assert.True(wall.bounds.center == new Vector3(5f, 0f, 0f));
    }
}
