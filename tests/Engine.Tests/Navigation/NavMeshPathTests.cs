/*
 * Checks path finding, point sampling, triangulation and mesh lifetime through the static NavMesh
 * calls, mostly on floors made of unit grid cells. Small floors have corners that can be worked
 * out by hand. Two seeded random tests then cover many floors with holes: one samples along each
 * path to see that it stays on the floor, the other compares its length with a separately computed
 * shortest way. The meshes belong to the current engine loop, so each test starts without any.
 */
using Engine;

namespace Engine.Tests.Navigation;

public sealed class NavMeshPathTests
{
    /// <summary>
    /// Creating a loop makes it the one the static NavMesh calls use, so this field matters
    /// although no test reads it.
    /// </summary>
    private readonly EngineLoop loop = new(new NullBackend());

    /// <summary>
    /// Asserts the return value as well as filling the path. A partial path also counts as found,
    /// so callers that need a complete one must check the status.
    /// </summary>
    private static NavMeshPath Path(Vector3 from, Vector3 to, bool expectFound = true)
    {
        var path = new NavMeshPath();
        Assert.Equal(expectFound, NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        return path;
    }

    [Fact]
    public void A_path_over_an_L_turns_at_the_inner_corner()
    {
        NavMesh.AddNavMeshData(NavFloors.LShape());

        var path = Path(new Vector3(2.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 2.5f));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        NavFloors.AssertCorners([new(2.5f, 0f, 0.5f), new(1f, 0f, 1f), new(0.5f, 0f, 2.5f)], path.corners);
    }

    /// <summary>
    /// The hole spans 1 to 2 on both axes. From x = 1.4 the left way is 0.894 + 1 + 0.894, about
    /// 2.79, against 3 on the right; from x = 1.6 the lengths swap.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 1f)]   // nearer the left side of the hole
    [InlineData(1.6f, 2f)]   // nearer the right side
    public void A_path_goes_round_a_hole_on_the_shorter_side(float x, float sideX)
    {
        NavMesh.AddNavMeshData(NavFloors.WithHole());

        var path = Path(new Vector3(x, 0f, 0.2f), new Vector3(x, 0f, 2.8f));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        NavFloors.AssertCorners([new(x, 0f, 0.2f), new(sideX, 0f, 1f), new(sideX, 0f, 2f), new(x, 0f, 2.8f)], path.corners);
    }

    [Fact]
    public void A_straight_line_inside_the_mesh_has_no_corners_between_its_ends()
    {
        // Four cells in a row make the line cross several inner edges, none of which may leave a
        // corner in the path.
        NavMesh.AddNavMeshData(NavFloors.Cells((0, 0), (1, 0), (2, 0), (3, 0)));

        var path = Path(new Vector3(0.2f, 0.5f, 0.3f), new Vector3(3.7f, 0f, 0.6f));

        // The start is taken down onto the floor.
        NavFloors.AssertCorners([new(0.2f, 0f, 0.3f), new(3.7f, 0f, 0.6f)], path.corners);
    }

    [Fact]
    public void A_target_on_another_island_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // The first two cells cover x from 0 to 2 and the third 4 to 5, so the gap cannot be
        // crossed and the reachable point nearest to the target is (2, 0, 0.5).
        NavMesh.AddNavMeshData(NavFloors.Cells((0, 0), (1, 0), (4, 0)));

        var path = Path(new Vector3(0.5f, 0f, 0.5f), new Vector3(4.5f, 0f, 0.5f));

        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        NavFloors.AssertCorners([new(0.5f, 0f, 0.5f), new(2f, 0f, 0.5f)], path.corners);
    }

    [Fact]
    public void A_target_on_another_mesh_is_out_of_reach_even_when_this_mesh_comes_close()
    {
        NavMesh.AddNavMeshData(NavFloors.Cells((0, 0)));
        NavMesh.AddNavMeshData(NavFloors.Cells((1, 0)));   // touching, but not linked

        var path = Path(new Vector3(0.5f, 0f, 0.5f), new Vector3(1.5f, 0f, 0.5f));

        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // The end is on the shared border at x = 1, as near as the starting mesh gets to a target
        // at x = 1.5.
        Assert.True(path.corners[^1] == new Vector3(1f, 0f, 0.5f), path.corners[^1].ToString());
    }

    [Fact]
    public void A_target_far_off_the_mesh_gives_a_partial_path_to_the_nearest_point()
    {
        NavMesh.AddNavMeshData(NavFloors.Cells((0, 0), (1, 0)));

        // The target is 8 units past the floor's edge at x = 2. Unlike a start off the mesh, it
        // still yields a path.
        var path = Path(new Vector3(0.5f, 0f, 0.5f), new Vector3(10f, 0f, 0.5f));

        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(path.corners[^1] == new Vector3(2f, 0f, 0.5f), path.corners[^1].ToString());
    }

    public static TheoryData<Vector3> OffMeshStarts => new()
    {
        new Vector3(10f, 0f, 10f),
        new Vector3(0.5f, 5f, 0.5f),   // high above the floor
        new Vector3(float.NaN, 0f, 0f),
    };

    [Theory]
    [MemberData(nameof(OffMeshStarts))]
    public void A_start_off_the_mesh_finds_no_path_and_leaves_it_invalid_and_empty(Vector3 start)
    {
        NavMesh.AddNavMeshData(NavFloors.LShape());
        // The path is filled by a successful query first, so the failing query has to clear old
        // corners and status rather than merely leave an empty path alone.
        var path = Path(new Vector3(2.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 2.5f));

        Assert.False(NavMesh.CalculatePath(start, new Vector3(0.5f, 0f, 0.5f), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Empty(path.corners);
    }

    [Fact]
    public void No_mesh_or_no_walkable_area_in_the_mask_finds_nothing()
    {
        // Runs before any mesh is added, which covers the case of no mesh; the calls after it use
        // an area mask of 0, which admits no area.
        Path(Vector3.zero, Vector3.one, expectFound: false);
        NavMesh.AddNavMeshData(NavFloors.LShape());

        Assert.False(NavMesh.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(2.5f, 0f, 0.5f), 0, new NavMeshPath()));
        Assert.False(NavMesh.SamplePosition(new Vector3(0.5f, 0f, 0.5f), out _, 1f, 0));
    }

    [Fact]
    public void SamplePosition_finds_the_nearest_point_within_the_distance()
    {
        // The leading argument is the floor's height, so this floor lies at y = 1 and covers x
        // from 0 to 2. The sample at x = 3 is level with it and exactly 1 away: inside a reach of
        // 1.5, outside one of 0.9.
        NavMesh.AddNavMeshData(NavFloors.Cells(1f, (0, 0), (1, 0)));

        Assert.True(NavMesh.SamplePosition(new Vector3(3f, 1f, 0.5f), out var hit, 1.5f, NavMesh.AllAreas));
        Assert.True(hit.hit);
        Assert.True(hit.position == new Vector3(2f, 1f, 0.5f), hit.position.ToString());
        Assert.Equal(1f, hit.distance, 4);
        Assert.True(hit.normal == Vector3.up, hit.normal.ToString());

        Assert.False(NavMesh.SamplePosition(new Vector3(3f, 1f, 0.5f), out hit, 0.9f, NavMesh.AllAreas));
        Assert.False(hit.hit);
    }

    [Fact]
    public void Meshes_belong_to_their_loop_and_leave_it_when_destroyed()
    {
        var data = NavFloors.LShape();
        NavMesh.AddNavMeshData(data);
        Assert.True(NavMesh.SamplePosition(new Vector3(0.5f, 0f, 0.5f), out _, 0.1f, NavMesh.AllAreas));

        // Destroying the data takes it out of the queries at once, and destroyed data cannot be
        // added again.
        EngineObject.DestroyImmediate(data);
        Assert.False(NavMesh.SamplePosition(new Vector3(0.5f, 0f, 0.5f), out _, 0.1f, NavMesh.AllAreas));
        Assert.Throws<ArgumentException>(() => NavMesh.AddNavMeshData(data));

        NavMesh.AddNavMeshData(NavFloors.LShape());
        // The new loop becomes current and has no meshes, so the floor just added to the earlier
        // loop can no longer be found.
        _ = new EngineLoop(new NullBackend());
        Assert.False(NavMesh.SamplePosition(new Vector3(0.5f, 0f, 0.5f), out _, 0.1f, NavMesh.AllAreas));
    }

    /// <summary>
    /// In order: an index count that is no multiple of three, an index past the last vertex, a
    /// negative index, and a vertex that is not finite.
    /// </summary>
    public static TheoryData<Vector3[], int[]> BadMeshes => new()
    {
        { [Vector3.zero, Vector3.one, Vector3.right], [0, 1] },
        { [Vector3.zero, Vector3.one, Vector3.right], [0, 1, 3] },
        { [Vector3.zero, Vector3.one, Vector3.right], [0, -1, 2] },
        { [Vector3.zero, new(float.PositiveInfinity, 0f, 0f), Vector3.right], [0, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void Bad_geometry_is_refused_with_a_clear_error(Vector3[] vertices, int[] indices) =>
        Assert.Throws<ArgumentException>(() => new NavMeshData(vertices, indices));

    [Fact]
    public void The_triangulation_lists_every_mesh_with_its_indices_moved_past_the_earlier_ones()
    {
        NavMesh.AddNavMeshData(NavFloors.Cells((0, 0)));
        NavMesh.AddNavMeshData(NavFloors.Cells(2f, (5, 5)));

        var all = NavMesh.CalculateTriangulation();

        Assert.Equal(8, all.vertices.Length);
        // Each cell gives four vertices and two triangles. The second mesh repeats the pattern 0,
        // 1, 2, 0, 2, 3 with 4 added, because four vertices come before its own.
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], all.indices);
        // One area per triangle, all 0.
        Assert.Equal(new int[4], all.areas);
        Assert.True(all.vertices[all.indices[6]] == new Vector3(5f, 2f, 5f));
    }

    [Fact]
    public void Paths_over_floors_with_random_holes_stay_on_the_floor_from_start_to_end()
    {
        // The fixed seed repeats the same floors and trials on each run, so the floor number in a
        // failure message can be reproduced.
        var random = new System.Random(1234);
        for (int floor = 0; floor < 20; floor++)
        {
            var cells = new List<(int, int)>();
            for (int x = 0; x < 12; x++)
            {
                for (int z = 0; z < 12; z++)
                {
                    // Keeps about three quarters of the 144 cells; the rest become holes and may
                    // cut off islands.
                    if (random.NextDouble() > 0.25)
                        cells.Add((x, z));
                }
            }
            // Meshes add up in the loop, so without this an earlier floor would fill the holes of
            // the current one.
            NavMesh.RemoveAllNavMeshData();
            NavMesh.AddNavMeshData(NavFloors.Cells([.. cells]));
            for (int trial = 0; trial < 10; trial++)
            {
                var (sx, sz) = cells[random.Next(cells.Count)];
                var (ex, ez) = cells[random.Next(cells.Count)];
                var start = new Vector3(sx + (float)random.NextDouble(), 0f, sz + (float)random.NextDouble());
                var end = new Vector3(ex + (float)random.NextDouble(), 0f, ez + (float)random.NextDouble());
                var path = Path(start, end);
                var corners = path.corners;

                Assert.True(corners[0] == start, $"floor {floor}: starts at {corners[0]}");
                // A partial path ends somewhere other than the target, so only complete ones are
                // held to it. The checks on the start and the legs apply to both.
                if (path.status == NavMeshPathStatus.PathComplete)
                    Assert.True(corners[^1] == end, $"floor {floor}: ends at {corners[^1]}, not {end}");
                for (int i = 1; i < corners.Length; i++)
                {
                    // Checks 21 points on each leg, both ends included, since a leg could have its
                    // corners on the floor and still cross a hole.
                    for (int step = 0; step <= 20; step++)
                    {
                        var point = Vector3.Lerp(corners[i - 1], corners[i], step / 20f);
                        Assert.True(NavMesh.SamplePosition(point, out _, 1e-3f, NavMesh.AllAreas), $"floor {floor}: {point} of {string.Join(" ", corners)} is off the floor");
                    }
                }
            }
        }
    }

    [Fact]
    public void Paths_over_floors_with_random_holes_come_within_two_percent_of_the_shortest_way_and_never_beat_it()
    {
        var random = new System.Random(99);
        double worst = 1.0;
        for (int floor = 0; floor < 20; floor++)
        {
            var cells = NavFloors.RandomCells(random, 8, 0.25);
            NavMesh.RemoveAllNavMeshData();
            NavMesh.AddNavMeshData(NavFloors.Cells([.. cells]));
            for (int trial = 0; trial < 10; trial++)
            {
                var start = NavFloors.RandomPointIn(random, cells);
                var end = NavFloors.RandomPointIn(random, cells);
                var path = Path(start, end);
                // A path that does not reach its target has no length to compare with the shortest
                // way.
                if (path.status != NavMeshPathStatus.PathComplete)
                    continue;
                double length = 0;
                for (int i = 1; i < path.corners.Length; i++)
                    length += Vector3.Distance(path.corners[i - 1], path.corners[i]);
                // A ratio of 1 is a perfect path. Below 1 the path must have cut through a hole,
                // apart from the 1e-4 allowed for rounding; above 1 it took a detour.
                double ratio = length / NavFloors.ShortestWay(start, end, 8);
                Assert.True(ratio > 1.0 - 1e-4, $"shorter than the shortest way: {string.Join(" ", path.corners)}");
                worst = Math.Max(worst, ratio);
            }
        }
        // The worst single path decides, not the average, so one detour of more than two percent
        // fails the test.
        Assert.InRange(worst, 1.0, 1.02);
    }
}
