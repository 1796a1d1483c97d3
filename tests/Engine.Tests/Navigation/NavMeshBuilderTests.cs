/*
 * Builds navmeshes from primitives placed in the scene and checks which surfaces become walkable
 * and whether neighbouring pieces connect. Helpers create the planes and boxes, and each test then
 * bakes the scene and adds the result to NavMesh. Only after that step can point samples and path
 * queries see the baked data. The objects must be in place, with their final rotation, trigger
 * flag and layer, before the bake.
 */
using Engine;

namespace Engine.Tests.Navigation;

public sealed class NavMeshBuilderTests
{
    /// <summary>
    /// Created before a test places its objects; nothing here steps it, since baking and queries
    /// need no frames.
    /// </summary>
    private readonly EngineLoop loop = new(new NullBackend());

    private static GameObject Plane(Vector3 position, float tiltDegrees = 0f, int layer = 0)
    {
        var plane = GameObject.CreatePrimitive(PrimitiveType.Plane);
        plane.layer = layer;
        plane.transform.position = position;
        plane.transform.rotation = Quaternion.Euler(0f, 0f, tiltDegrees);
        return plane;
    }

    private static GameObject Box(Vector3 position, Vector3 scale)
    {
        var box = GameObject.CreatePrimitive(PrimitiveType.Cube);
        box.transform.position = position;
        box.transform.localScale = scale;
        return box;
    }

    /// <summary>
    /// The 0.01 reach makes this a test of the point itself; a larger one could find a neighbouring
    /// surface and hide a missing one.
    /// </summary>
    private static bool OnMesh(Vector3 point) => NavMesh.SamplePosition(point, out _, 0.01f, NavMesh.AllAreas);

    [Fact]
    public void Static_surfaces_within_the_slope_limit_become_walkable()
    {
        Plane(Vector3.zero);
        Plane(new Vector3(20f, 0f, 0f), tiltDegrees: 30f);
        Plane(new Vector3(40f, 0f, 0f), tiltDegrees: 60f);
        // A box of height 1 centred at y = 0.5 has its top at y = 1 and its bottom at y = 0, which
        // the samples below tell apart.
        Box(new Vector3(0f, 0.5f, 20f), new Vector3(4f, 1f, 4f));
        Box(new Vector3(20f, 0.5f, 20f), Vector3.one).GetComponent<BoxCollider>()!.isTrigger = true;
        Box(new Vector3(40f, 0.5f, 20f), Vector3.one).AddComponent<Rigidbody>();
        Plane(new Vector3(60f, 0f, 0f), layer: 8);

        // The slope limit of 45 degrees lies between the tilts of 30 and 60, and the mask has
        // every layer bit set except bit 8.
        NavMesh.AddNavMeshData(NavMeshBuilder.BuildFromScene(45f, ~(1 << 8)));

        Assert.True(OnMesh(new Vector3(3f, 0f, -2f)));
        Assert.True(OnMesh(new Vector3(20f, 0f, 0f)));
        Assert.False(OnMesh(new Vector3(40f, 0f, 0f)));          // too steep
        Assert.True(OnMesh(new Vector3(1f, 1f, 21f)));           // the top of a box
        Assert.False(OnMesh(new Vector3(0f, 0f, 20f)));          // its bottom is not walked on
        Assert.False(OnMesh(new Vector3(20f, 1f, 20f)));         // a trigger
        Assert.False(OnMesh(new Vector3(40f, 1f, 20f)));         // a rigidbody moves
        Assert.False(OnMesh(new Vector3(60f, 0f, 0f)));          // a layer left out
    }

    [Fact]
    public void A_turned_box_lying_upside_down_is_walked_on_its_upper_face()
    {
        var box = Box(new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        box.transform.rotation = Quaternion.Euler(180f, 0f, 0f);

        var data = NavMeshBuilder.BuildFromScene();

        // Two triangles are one box face: the sides are vertical and the other flat face points
        // down, so neither counts.
        Assert.Equal(2, data.TriangleCount);
        NavMesh.AddNavMeshData(data);
        Assert.True(OnMesh(new Vector3(0.5f, 1f, 0.5f)));
    }

    [Fact]
    public void Pieces_that_share_an_edge_are_welded_into_one_walkable_surface()
    {
        Plane(Vector3.zero);
        // The planes are 10 units wide, so the first ends and the second begins at x = 5.
        Plane(new Vector3(10f, 0f, 0f));

        NavMesh.AddNavMeshData(NavMeshBuilder.BuildFromScene());

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-4f, 0f, 0f), new Vector3(14f, 0f, 0f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    [Fact]
    public void Boxes_of_different_sizes_side_by_side_join_where_one_edge_runs_along_the_other()
    {
        Box(new Vector3(1.5f, 0.5f, 0.5f), new Vector3(3f, 1f, 1f));
        // The tops meet at z = 1, where the first runs from x = 0 to 3 and the second from 0 to 1.
        // The second box's corner (1, 1, 1) thus falls in the middle of the first box's edge, and
        // the path must bend there.
        Box(new Vector3(0.5f, 0.5f, 2f), new Vector3(1f, 1f, 2f));   // its near edge covers a third of the first box's far edge

        NavMesh.AddNavMeshData(NavMeshBuilder.BuildFromScene());

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(2.5f, 1f, 0.5f), new Vector3(0.5f, 1f, 2.5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        NavFloors.AssertCorners([new(2.5f, 1f, 0.5f), new(1f, 1f, 1f), new(0.5f, 1f, 2.5f)], path.corners);
    }

    [Fact]
    public void A_floor_met_by_smaller_boxes_on_two_of_its_edges_joins_both()
    {
        Box(new Vector3(1.5f, 0.5f, 1.5f), new Vector3(3f, 1f, 3f));
        Box(new Vector3(-0.5f, 0.5f, 0.5f), Vector3.one);   // on its left edge
        // The floor covers 0 to 3 on both axes, so its left edge is shared for z from 0 to 1 and
        // its far edge for x from 0 to 1. The path bends only at (0, 1, 1), the end of the left
        // opening.
        Box(new Vector3(0.5f, 0.5f, 3.5f), Vector3.one);    // on its far edge

        NavMesh.AddNavMeshData(NavMeshBuilder.BuildFromScene());

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-0.5f, 1f, 0.5f), new Vector3(0.5f, 1f, 3.5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        NavFloors.AssertCorners([new(-0.5f, 1f, 0.5f), new(0f, 1f, 1f), new(0.5f, 1f, 3.5f)], path.corners);
    }
}
