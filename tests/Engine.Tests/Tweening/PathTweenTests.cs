/*
 * Drives path tweens frame by frame and checks where the mover is, which way it faces and which
 * waypoints it reports. Each test starts a tween on the mover, configures it through chained calls
 * before the first frame, then advances time with loop.Step and reads the transform. The tween is
 * never handed the loop; stepping the loop is what moves it. Paths begin at the mover's position
 * when they start, so tests that need another start set the position first. One test bypasses
 * tweens and queries PathGeometry directly.
 */
using Engine;

namespace Engine.Tests.Tweening;

public sealed class PathTweenTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the loop and the mover are
    /// not shared between tests. Initialisers run in textual order, which creates the loop before
    /// the object.
    /// </summary>
    private readonly EngineLoop loop = new(new NullBackend());
    private readonly Transform mover = new GameObject("mover").transform;

    /// <summary>
    /// Compares by distance, so the tolerance limits the combined error of the three axes rather
    /// than each one alone.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected:F4}, got {actual:F4}");

    /// <summary>
    /// The legs are 1 and 3 units long, 4 in all, so each quarter-second frame must cover 1 unit.
    /// Sharing the time equally between the legs would put the mover at (1, 0, 0) after 0.5 s
    /// instead of (1, 1, 0). The start point is not reported, so index 0 is the first waypoint
    /// passed in.
    /// </summary>
    [Fact]
    public void A_linear_path_moves_at_constant_speed_through_unevenly_spaced_waypoints()
    {
        var reached = new List<int>();
        mover.TweenPath([new Vector3(1f, 0f, 0f), new Vector3(1f, 3f, 0f)], 1f).SetEase(Ease.Linear).OnWaypointChange(reached.Add);

        var seen = new List<Vector3>();
        for (int i = 0; i < 4; i++)
        {
            loop.Step(0.25f);
            seen.Add(mover.position);
        }

        AssertNear(new Vector3(1f, 0f, 0f), seen[0]);
        AssertNear(new Vector3(1f, 1f, 0f), seen[1]);
        AssertNear(new Vector3(1f, 2f, 0f), seen[2]);
        AssertNear(new Vector3(1f, 3f, 0f), seen[3]);
        Assert.Equal([0, 1], reached);
    }

    [Fact]
    public void A_catmull_rom_path_passes_through_every_waypoint_and_reports_each_in_order()
    {
        Vector3[] waypoints = [new(2f, 0f, 0f), new(2f, 2f, 0f), new(0f, 2f, 0f)];
        var reachedAt = new List<(int index, Vector3 position)>();
        // The callback reads the position as it runs, so the mover must already have been moved
        // for that frame. A frame covers only 1/400 of the path, which keeps the position within
        // 0.05 of the waypoint just passed.
        mover.TweenPath(waypoints, 2f, PathType.CatmullRom, PathMode.Full3D, 10).SetEase(Ease.Linear)
            .OnWaypointChange(i => reachedAt.Add((i, mover.position)));

        for (int i = 0; i < 400; i++)
            loop.Step(1f / 200);

        Assert.Equal([0, 1, 2], reachedAt.Select(r => r.index));
        for (int i = 0; i < 3; i++)
            AssertNear(waypoints[i], reachedAt[i].position, 0.05f);
        AssertNear(waypoints[2], mover.position);
    }

    /// <summary>
    /// Here the start is an explicit point, so index 1 is (2, 0, 0), unlike the callback indices,
    /// which leave the start out. The middle of the uniform segment is (-p0 + 9 * p1 + 9 * p2 - p3)
    /// / 16, giving x = 36 / 16 = 2.25 and y = (18 - 2) / 16 = 1.
    /// </summary>
    [Fact]
    public void Catmull_rom_segments_follow_the_uniform_spline_with_mirrored_ends()
    {
        var path = new PathGeometry([Vector3.zero, new(2f, 0f, 0f), new(2f, 2f, 0f), new(0f, 2f, 0f)], PathType.CatmullRom, 10, closed: false);

        // The middle segment is symmetric, so half its length is its parameter midpoint.
        float middle = (path.DistanceAtPoint(1) + path.DistanceAtPoint(2)) / 2f;

        AssertNear(new Vector3(2.25f, 1f, 0f), path.PointAt(middle));
        AssertNear(new Vector3(2f, 0f, 0f), path.PointAt(path.DistanceAtPoint(1)));
        // Two points only: the mirrored ends make the spline a straight line.
        var straight = new PathGeometry([Vector3.zero, new(4f, 0f, 0f)], PathType.CatmullRom, 10, closed: false);
        Assert.Equal(4f, straight.Length, 3);
        AssertNear(new Vector3(1f, 0f, 0f), straight.PointAt(1f), 0.01f);
    }

    [Fact]
    public void An_eased_catmull_rom_path_reports_every_waypoint_once_and_a_callback_can_turn_the_mover()
    {
        Vector3[] path = [new(0f, 0f, 5f), new(5f, 0f, 5f), new(5f, 0f, 0f), Vector3.zero];
        mover.position = new Vector3(0f, 0f, -5f);
        var reached = new List<int>();
        mover.TweenPath(path, 5f, PathType.CatmullRom, PathMode.Full3D, 10, Color.red).SetEase(Ease.OutQuart)
            .OnWaypointChange(index =>
            {
                reached.Add(index);
                // The last waypoint has no successor, so without this guard index 3 would read
                // past the end of the array.
                if (index < path.Length - 1)
                    mover.LookAt(path[index + 1], Vector3.up);
            });

        // Ten seconds of frames for a 5 s tween, so a waypoint reported again after the end would
        // show up in the list.
        for (int i = 0; i < 40; i++)
            loop.Step(0.25f);

        Assert.Equal([0, 1, 2, 3], reached);
        AssertNear(Vector3.zero, mover.position);
        AssertNear(Vector3.left, mover.forward, 0.1f);   // turned towards path[3] when waypoint 2 was reached
    }

    /// <summary>
    /// Closing adds a leg back to the start, and arriving there is reported with the index after
    /// the last given waypoint, here 2.
    /// </summary>
    [Fact]
    public void A_closed_path_returns_to_the_start_and_reports_the_return_as_a_waypoint()
    {
        mover.position = new Vector3(0f, 0f, 0f);
        var reached = new List<int>();
        mover.TweenPath([new Vector3(2f, 0f, 0f), new Vector3(2f, 2f, 0f)], 1f, PathType.CatmullRom)
            .SetClosed().SetEase(Ease.Linear).OnWaypointChange(reached.Add);

        for (int i = 0; i < 50; i++)
            loop.Step(0.02f);

        Assert.Equal([0, 1, 2], reached);
        AssertNear(Vector3.zero, mover.position);
    }

    [Fact]
    public void Looking_ahead_turns_the_mover_along_the_path()
    {
        mover.TweenPath([new Vector3(4f, 0f, 0f), new Vector3(4f, 0f, 4f)], 2f).SetLookAt(0.01f).SetEase(Ease.Linear);

        // At 4 units per second the mover is 1 unit along the first leg after this frame. Five
        // more frames bring it to 6 units, which is 2 units into the second leg, where the heading
        // has changed to +Z.
        loop.Step(0.5f / 2);
        AssertNear(Vector3.right, mover.forward);
        for (int i = 0; i < 5; i++)
            loop.Step(0.25f);
        AssertNear(Vector3.forward, mover.forward);
    }

    [Fact]
    public void Looking_at_a_point_or_a_target_keeps_facing_it()
    {
        var other = new GameObject("other").transform;
        other.position = new Vector3(0f, 0f, 10f);
        var watcher = new GameObject("watcher").transform;
        mover.TweenPath([new Vector3(4f, 0f, 0f)], 1f).SetLookAt(new Vector3(0f, 0f, -10f));
        watcher.TweenPath([new Vector3(-4f, 0f, 0f)], 1f).SetLookAt(other);

        loop.Step(0.5f);

        // The expected direction is computed from the position actually reached, so the check does
        // not depend on the tween's ease.
        AssertNear((new Vector3(0f, 0f, -10f) - mover.position).normalized, mover.forward);
        AssertNear((other.position - watcher.position).normalized, watcher.forward);
    }

    /// <summary>
    /// The path climbs equally on all three axes. The top-down mode drops Y from the heading and
    /// aims the forward axis, while the side-scroller mode drops Z and aims the right axis.
    /// </summary>
    [Theory]
    [InlineData(PathMode.TopDown2D)]
    [InlineData(PathMode.Sidescroller2D)]
    public void Two_dimensional_modes_turn_in_their_plane_only(PathMode mode)
    {
        mover.TweenPath([new Vector3(3f, 3f, 3f)], 1f, PathType.Linear, mode).SetLookAt(0.1f);

        loop.Step(0.25f);

        if (mode == PathMode.TopDown2D)
            AssertNear(new Vector3(1f, 0f, 1f).normalized, mover.forward);
        else
            AssertNear(new Vector3(1f, 1f, 0f).normalized, mover.right);
    }

    [Fact]
    public void A_speed_based_path_takes_its_length_over_the_speed_and_relative_waypoints_count_from_the_start()
    {
        mover.position = new Vector3(10f, 0f, 0f);
        // With SetSpeedBased the 7 is units per second, not seconds. Both waypoints are offsets
        // from the start at (10, 0, 0), giving (10, 3, 0) and (14, 3, 0), a length of 3 + 4 = 7
        // and so a duration of 1 s. Offsets chained from one waypoint to the next would end at
        // (14, 6, 0).
        var tween = mover.TweenPath([new Vector3(0f, 3f, 0f), new Vector3(4f, 3f, 0f)], 7f);
        tween.SetSpeedBased().SetRelative();

        loop.Step(0.25f);

        Assert.Equal(1f, tween.Duration(), 4);
        Assert.Equal(7f, tween.PathLength(), 4);
        for (int i = 0; i < 4; i++)
            loop.Step(0.25f);
        AssertNear(new Vector3(14f, 3f, 0f), mover.position);
    }

    /// <summary>
    /// The parent sits at x = 100 so that local and world positions differ; a tween writing the
    /// world position would fail the first assertion.
    /// </summary>
    [Fact]
    public void A_local_path_moves_the_local_position()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(100f, 0f, 0f);
        mover.SetParent(parent, false);
        mover.TweenLocalPath([new Vector3(0f, 2f, 0f)], 1f).SetEase(Ease.Linear);

        loop.Step(0.5f / 2);
        loop.Step(0.5f / 2);

        AssertNear(new Vector3(0f, 1f, 0f), mover.localPosition);
        AssertNear(new Vector3(100f, 1f, 0f), mover.position);
    }

    /// <summary>
    /// Waypoint 0 is passed at 0.25 s and waypoint 1 at 0.5 s of each loop. The fourth frame ends
    /// at 0.6 s, already 0.1 s into the second loop, and the seventh reaches 1.05 s, past the end
    /// at 1 s.
    /// </summary>
    [Fact]
    public void Restart_loops_report_the_waypoints_again_each_loop()
    {
        var reached = new List<int>();
        mover.TweenPath([new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f)], 0.5f).SetLoops(2).SetEase(Ease.Linear)
            .OnWaypointChange(reached.Add);

        // Frames of 0.15 s step over the end of the first loop: its last waypoint is still reported, before the next loop's.
        for (int i = 0; i < 7; i++)
            loop.Step(0.15f);

        Assert.Equal([0, 1, 0, 1], reached);
    }
}
