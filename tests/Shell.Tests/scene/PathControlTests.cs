/*
 * Checks a component that tweens its object along the marker positions and on to the world origin,
 * turning it at the waypoints. Mover builds the object and its markers, the caller may place it,
 * and the first step of the scope starts the tween from there. The results are compared with a
 * tween built by hand or with directions worked out from the path.
 */
using Engine;

namespace Shell.Tests;

public sealed class PathControlTests : IDisposable
{
    private static readonly Vector3[] markers = [new(4, 0, 0), new(4, 0, 6), new(-3, 2, 6)];

    private readonly ShellScope scope = new();

    public void Dispose() => scope.Dispose();

    [Fact]
    public void Three_markers_are_followed_frame_by_frame_and_then_the_world_origin()
    {
        var mover = Mover(markers);
        mover.transform.position = new Vector3(0, 0, -5);
        // The same tween by hand, beside it: what the component must pass to the tweening library.
        var reference = new GameObject("reference").transform;
        // The reference needs the same starting point, and it runs in the same loop, so both
        // tweens advance by the same frame times.
        reference.position = new Vector3(0, 0, -5);
        var waypointFrames = new List<(int index, int frame)>();
        int frame = 0;
        // The callback captures the variable frame itself, not its value, so the loop below must
        // reuse that variable for the recorded frames to be right.
        reference.TweenPath([.. markers, Vector3.zero], 5f, PathType.CatmullRom, PathMode.Full3D, 10)
            .SetEase(Ease.OutQuart)
            .OnWaypointChange(index => waypointFrames.Add((index, frame)));

        var rotations = new List<Quaternion>();
        // 330 frames are 5.5 seconds at 60 a second, enough to see the 5 second tween end and the
        // object rest.
        for (frame = 1; frame <= 330; frame++)
        {
            scope.Step();
            Assert.True((mover.transform.position - reference.position).magnitude < 1e-4f,
                $"frame {frame}: at {mover.transform.position}, the tween by hand at {reference.position}");
            rotations.Add(mover.transform.rotation);
        }

        Assert.Equal([0, 1, 2, 3], waypointFrames.Select(w => w.index));
        Assert.Equal(Vector3.zero, mover.transform.position);
        // Quartic ease-out: half the time covers 1 - 0.5^4 of the way, so the last waypoint comes long before the end.
        Assert.True(waypointFrames[^1].frame < 300);
        Assert.Empty(scope.Lines(LogType.Exception));
        Assert.Empty(scope.Lines(LogType.Error));
    }

    [Fact]
    public void Each_waypoint_but_the_last_turns_the_object_to_the_next_one()
    {
        var mover = Mover(markers);
        Vector3[] path = [.. markers, Vector3.zero];
        var turns = new List<(Vector3 position, Vector3 forward)>();
        var heading = mover.transform.rotation;
        for (int frame = 1; frame <= 330; frame++)
        {
            scope.Step();
            // A turn is recognised by a rotation that differs from the last one seen; the position
            // of the same frame is kept, because the direction was taken from there.
            if (mover.transform.rotation == heading)
                continue;
            heading = mover.transform.rotation;
            turns.Add((mover.transform.position, mover.transform.forward));
        }

        // Three turns, for waypoints 0 to 2, each towards the following waypoint from where the object stood.
        Assert.Equal(3, turns.Count);
        for (int i = 0; i < 3; i++)
        {
            var towards = (path[i + 1] - turns[i].position).normalized;
            Assert.True((turns[i].forward - towards).magnitude < 1e-3f, $"turn {i} faces {turns[i].forward}, not {towards}");
        }
    }

    /// <summary>
    /// Three markers and two more make 5, one above the limit; the single error in 120 frames shows
    /// the check is not repeated.
    /// </summary>
    [Fact]
    public void More_than_four_markers_log_an_error_and_start_no_tween()
    {
        var mover = Mover([.. markers, new(1, 1, 1), new(2, 2, 2)]);
        mover.transform.position = new Vector3(7, 7, 7);

        scope.Step(120);

        Assert.Equal("PathControl on mover takes at most 4 markers in basePoint, has 5: it does not move", Assert.Single(scope.Lines(LogType.Error)));
        Assert.Equal(new Vector3(7, 7, 7), mover.transform.position);
    }

    private static PathControl Mover(Vector3[] positions)
    {
        var mover = new GameObject("mover").AddComponent<PathControl>();
        mover.basePoint = [.. positions.Select((position, i) =>
        {
            var marker = new GameObject("marker" + i);
            marker.transform.position = position;
            return marker;
        })];
        return mover;
    }
}
