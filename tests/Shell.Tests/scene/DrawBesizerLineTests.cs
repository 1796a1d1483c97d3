/*
 * Runs a component that samples a smooth curve through its markers, hands the samples to a line
 * renderer and moves a sphere along them. Curve builds the objects and sets the fields, the first
 * step of the scope starts the component, and the tests then read the line, the sphere and the
 * logs. The samples also go into lsPoint, a static list that the curves share.
 */
using Engine;

namespace Shell.Tests;

public sealed class DrawBesizerLineTests : IDisposable
{
    private readonly ShellScope scope = new();

    /// <summary>
    /// lsPoint is static and outlives a test, so it is emptied here and again in Dispose; samples
    /// left over would shift the indices and counts checked below.
    /// </summary>
    public DrawBesizerLineTests() => DrawBesizerLine.ResetForTests();

    public void Dispose()
    {
        DrawBesizerLine.ResetForTests();
        scope.Dispose();
    }

    [Fact]
    public void Two_markers_give_a_straight_line_of_base_count_samples_per_marker()
    {
        Vector3 first = new(1, 2, 3), second = new(5, -2, 7);
        var (curve, line, _) = Curve([first, second]);

        scope.Step();

        Assert.Equal(100, line.positionCount);
        Assert.Equal(first, line.GetPosition(0));
        for (int i = 0; i < 100; i++)
        {
            var expected = first + (second - first) * (i / 100f);
            Assert.True((line.GetPosition(i) - expected).magnitude < 1e-4f, $"point {i} is {line.GetPosition(i)}");
        }
        Assert.Equal(line.positions, DrawBesizerLine.lsPoint);
        Assert.Equal(50, curve.baseCount);
    }

    /// <summary>
    /// Four markers make three sections, so t = 4 / 8 lies 1.5 sections in, halfway between (2, 3,
    /// 0) and (5, 1, -1). There the spline weighs the two near markers by 0.5625 and the outer two
    /// by -0.0625: for x, 0.5625 * 7 - 0.0625 * 6 = 3.5625, the value of row 4 in the table.
    /// </summary>
    [Fact]
    public void A_bent_track_is_sampled_as_computed_independently()
    {
        var (curve, line, _) = Curve([new(0, 0, 0), new(2, 3, 0), new(5, 1, -1), new(6, 4, 2)], baseCount: 2);

        scope.Step();

        // Eight samples at t = i / 8; the last stops short of the last marker.
        float[,] expected =
        {
            { 0f, 0f, 0f }, { 0.706055f, 1.344727f, 0.043945f }, { 1.429688f, 2.601562f, 0.070312f },
            { 2.340820f, 2.955078f, -0.104492f }, { 3.5625f, 2f, -0.6875f }, { 4.713867f, 1.044922f, -1.059570f },
            { 5.390625f, 1.398438f, -0.53125f }, { 5.712891f, 2.655273f, 0.699219f },
        };
        Assert.Equal(8, line.positionCount);
        for (int i = 0; i < 8; i++)
        {
            var point = line.GetPosition(i);
            Assert.True(MathF.Abs(point.x - expected[i, 0]) < 1e-4f && MathF.Abs(point.y - expected[i, 1]) < 1e-4f
                && MathF.Abs(point.z - expected[i, 2]) < 1e-4f, $"point {i} is {point}");
        }
        Assert.Equal(curve.Interp(curve.PathControlPointGenerator([new(0, 0, 0), new(2, 3, 0), new(5, 1, -1), new(6, 4, 2)]), 0.5f),
            line.GetPosition(4));
    }

    [Fact]
    public void Markers_whose_ends_coincide_draw_a_loop_that_runs_smoothly_through_the_start()
    {
        var (curve, line, _) = Curve([new(0, 0, 0), new(4, 0, 0), new(4, 3, 0), new(0, 0, 0)]);

        scope.Step();

        // The neighbours across the join are (4, 3, 0) and (4, 0, 0): half their chord is (0,
        // -1.5, 0) per section, and t covers three sections, which gives -4.5.
        var controls = curve.PathControlPointGenerator([new(0, 0, 0), new(4, 0, 0), new(4, 3, 0), new(0, 0, 0)]);
        // Tangents are estimated by differences over a small step just after t = 0 and just before
        // t = 1; if the two agree, the loop has no kink where it closes.
        const float step = 1e-3f;
        var leaving = (curve.Interp(controls, step) - curve.Interp(controls, 0f)) / step;
        var arriving = (curve.Interp(controls, 1f) - curve.Interp(controls, 1f - step)) / step;
        Assert.Equal(Vector3.zero, curve.Interp(controls, 1f));
        Assert.True((leaving - arriving).magnitude < 0.05f * leaving.magnitude, $"leaves along {leaving}, arrives along {arriving}");
        // Three sections, each traversed in one unit of t: the join's tangent is half the chord across it.
        Assert.True((leaving - new Vector3(0f, -4.5f, 0f)).magnitude < 0.2f, $"leaves along {leaving}");
        Assert.Equal(200, line.positionCount);
    }

    [Fact]
    public void The_sphere_steps_sample_by_sample_at_five_a_second_and_stops_on_the_last()
    {
        var (_, _, sphere) = Curve([new(0, 0, 0), new(10, 0, 0)], baseCount: 5);
        // This is the shared list itself, still empty here; the first step fills it. A position
        // off the samples would give -1 and fail the Distinct check.
        var samples = DrawBesizerLine.lsPoint;

        var reached = new List<int>();
        for (int frame = 1; frame <= 150; frame++)
        {
            scope.Step();
            reached.Add(samples.IndexOf(sphere.localPosition));
        }

        // 5 samples a second at 60 frames a second is one sample about every 12 frames.
        Assert.Equal(0, reached[5]);
        // Index 17 is frame 18, 1.5 samples in: the checks fall midway between two steps, so a
        // frame of rounding does not matter. Sample 9 is due at frame 9 * 12 = 108.
        Assert.Equal(1, reached[17]);
        Assert.Equal(4, reached[53]);
        Assert.Equal(9, reached[^1]);
        Assert.Equal(Enumerable.Range(0, 10), reached.Distinct());
        Assert.InRange(reached.IndexOf(9) + 1, 107, 109);
    }

    [Fact]
    public void A_negative_speed_keeps_the_sphere_on_the_first_sample()
    {
        var (curve, _, sphere) = Curve([new(2, 0, 0), new(10, 0, 0)]);
        curve.speed = -5f;

        scope.Step(60);

        Assert.Equal(new Vector3(2, 0, 0), sphere.localPosition);
        Assert.Equal(0f, curve.length);
        Assert.Empty(scope.Lines(LogType.Exception));
    }

    [Fact]
    public void The_sphere_takes_the_world_points_as_its_local_position()
    {
        var (_, _, sphere) = Curve([new(0, 0, 0), new(10, 0, 0)]);
        var parent = new GameObject("carrier").transform;
        parent.position = new Vector3(0, 5, 0);
        // The false argument keeps the local position, so the parent's offset of 5 shows up in the
        // world position alone.
        sphere.SetParent(parent, false);

        scope.Step();

        Assert.Equal(Vector3.zero, sphere.localPosition);
        Assert.Equal(new Vector3(0, 5, 0), sphere.position);
    }

    /// <summary>
    /// Each curve adds 2 markers * 2 = 4 samples, so index 4 is the second curve's first. Two
    /// seconds at five samples a second cover more than the seven steps to the end of the list.
    /// </summary>
    [Fact]
    public void A_second_curve_appends_its_samples_and_each_sphere_walks_the_whole_list()
    {
        var (_, _, firstSphere) = Curve([new(0, 0, 0), new(1, 0, 0)], baseCount: 2);
        var (_, _, secondSphere) = Curve([new(0, 5, 0), new(1, 5, 0)], baseCount: 2);

        scope.Step(120);

        Assert.Equal(8, DrawBesizerLine.lsPoint.Count);
        Assert.Equal(new Vector3(0, 5, 0), DrawBesizerLine.lsPoint[4]);
        Assert.Equal(DrawBesizerLine.lsPoint[^1], firstSphere.localPosition);
        Assert.Equal(DrawBesizerLine.lsPoint[^1], secondSphere.localPosition);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]   // no array at all
    public void Fewer_than_two_markers_log_an_error_and_do_nothing(int markers)
    {
        // -1 has no array of its own to build, so it is clamped to an empty one here and basePoint
        // is set to null afterwards; the message counts null as 0 markers.
        var (curve, line, sphere) = Curve([.. Enumerable.Repeat(new Vector3(3, 3, 3), Math.Max(markers, 0))]);
        if (markers < 0)
            curve.basePoint = null!;
        sphere.position = new Vector3(9, 9, 9);

        scope.Step(30);

        var error = Assert.Single(scope.Lines(LogType.Error));
        Assert.Equal($"DrawBesizerLine on curve needs at least 2 markers in basePoint, has {Math.Max(markers, 0)}: nothing is drawn", error);
        Assert.Empty(scope.Lines(LogType.Exception));
        Assert.Equal(2, line.positionCount);
        Assert.Empty(DrawBesizerLine.lsPoint);
        Assert.Equal(new Vector3(9, 9, 9), sphere.position);
    }

    [Fact]
    public void A_missing_line_renderer_fails_the_start_once_and_the_sphere_stays()
    {
        var (curve, line, sphere) = Curve([Vector3.zero, Vector3.one]);
        // The renderer goes before the first step, so the start finds none. One exception in 30
        // frames shows that the later updates do not throw.
        EngineObject.DestroyImmediate(line);
        sphere.position = new Vector3(9, 9, 9);

        scope.Step(30);

        Assert.Contains("NullReferenceException", Assert.Single(scope.Lines(LogType.Exception)));
        Assert.Null(curve.lineRender);
        Assert.Equal(new Vector3(9, 9, 9), sphere.position);
    }

    /// <summary>
    /// Two markers double the largest count a line takes. The shared list must stay empty, or other
    /// curves would walk half-finished samples.
    /// </summary>
    [Fact]
    public void More_samples_than_a_line_takes_fail_the_start_and_draw_nothing()
    {
        var (_, line, _) = Curve([Vector3.zero, Vector3.one], baseCount: LineRenderer.MaxPositions);

        scope.Step(3);

        Assert.Contains(scope.Lines(LogType.Exception), text => text.Contains("A line takes 0 to 100000 positions"));
        Assert.Equal(2, line.positionCount);
        Assert.Empty(DrawBesizerLine.lsPoint);
    }

    [Fact]
    public void Scripts_reach_both_components_through_reflection()
    {
        using var env = new Scripting.LuaEnv();

        var results = env.DoString("""
            local holder = host.Engine.GameObject("scripted")
            local curve = holder:AddComponent(host.Shell.DrawBesizerLine)
            local mover = holder:AddComponent(host.Shell.PathControl)
            return curve.baseCount, curve.speed, mover.basePoint.Length
            """);

        // Lua integers arrive as long and floats as double; the 0 shows that basePoint starts as
        // an empty array, not as null.
        Assert.Equal([50L, 5.0, 0L], results);
        Assert.IsType<Scripting.ReflectionAdapter>(Scripting.TypeAdapters.For(typeof(DrawBesizerLine)));
    }

    /// <summary>
    /// A component's start waits for the next step, so fields set after AddComponent are seen in
    /// time. The sphere is a root object, not a child of the holder.
    /// </summary>
    private static (DrawBesizerLine curve, LineRenderer line, Transform sphere) Curve(Vector3[] markers, int baseCount = 50)
    {
        var holder = new GameObject("curve");
        var line = holder.AddComponent<LineRenderer>();
        var sphere = new GameObject("sphere").transform;
        var curve = holder.AddComponent<DrawBesizerLine>();
        curve.baseCount = baseCount;
        curve.sphere = sphere;
        curve.basePoint = [.. markers.Select((position, i) => Marker("marker" + i, position))];
        return (curve, line, sphere);
    }

    private static GameObject Marker(string name, Vector3 position)
    {
        var marker = new GameObject(name);
        marker.transform.position = position;
        return marker;
    }
}
