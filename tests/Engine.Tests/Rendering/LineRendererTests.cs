/*
 * Checks the ribbon mesh that a LineRenderer builds for each camera. A test places cameras and a
 * line, steps the loop, then uses DrawOf to pick the line's draw command out of the scene recorded
 * by the NullBackend and examines its mesh. Cameras must exist before the step, since the ribbon
 * is turned towards the camera that draws it. Vertices come in pairs, one pair per point, with the
 * two sides of the line at even and odd indices.
 */
namespace Engine.Tests.Rendering;

public sealed class LineRendererTests
{
    private readonly NullBackend backend = new(1280, 720);
    private readonly EngineLoop loop;

    /// <summary>
    /// Built here because a field initializer cannot refer to another instance field, and the tests
    /// need the backend too.
    /// </summary>
    public LineRendererTests() => loop = new EngineLoop(backend);

    private static Camera MakeCamera(Vector3 position, Quaternion rotation)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.SetPositionAndRotation(position, rotation);
        return camera;
    }

    private static LineRenderer MakeLine(params Vector3[] points)
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        // The count comes first because it makes the slots; writing a position at or beyond it
        // throws.
        line.positionCount = points.Length;
        line.SetPositions(points);
        return line;
    }

    private MeshDrawCommand DrawOf(Renderer renderer, int pass = 0)
    {
        // Commands form one flat list and a pass is a slice of it. Single fails the test if the
        // line was drawn twice in the pass or not at all.
        var p = backend.Scene.Passes[pass];
        return Enumerable.Range(p.FirstCommand, p.CommandCount).Select(i => backend.Scene.Commands[i]).Single(c => c.Renderer == renderer);
    }

    /// <summary>Every triangle's front (clockwise, so Cross(b - a, c - a)) must point at the eye.</summary>
    private static void AssertFacesEye(Mesh mesh, Vector3 eye)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var front = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The strict comparison also fails a triangle of zero area, whose cross product is
            // zero.
            Assert.True(Vector3.Dot(front, eye - centre) > 0f, $"triangle {i / 3} faces away from {eye}: {string.Join(" ", v)}");
        }
    }

    [Fact]
    public void A_straight_line_is_a_camera_facing_ribbon_whose_width_and_colour_run_from_start_to_end()
    {
        MakeCamera(new Vector3(0, 0, -10), Quaternion.identity);
        var line = MakeLine(new Vector3(-2, 0, 0), new Vector3(2, 0, 0));
        line.startWidth = 1f;
        line.endWidth = 0.25f;
        // The multiplier scales both ends: 1 * 2 = 2 at the start and 0.25 * 2 = 0.5 at the end.
        line.widthMultiplier = 2f;
        line.startColor = Color.red;
        line.endColor = Color.blue;

        loop.Step(1f / 60);

        var draw = DrawOf(line);
        var v = draw.Mesh.vertices;
        Assert.Equal(4, v.Length);
        Assert.Equal(6, draw.Mesh.triangles.Length);
        Assert.Equal(2f, Vector3.Distance(v[0], v[1]), 4);
        Assert.Equal(0.5f, Vector3.Distance(v[2], v[3]), 4);
        // Half the start width of 2 lies on each side of the point, so the upper vertex is at y =
        // 1.
        Assert.Equal(new Vector3(-2, 1, 0), v[0]);
        Assert.Equal([Color.red, Color.red, Color.blue, Color.blue], draw.Mesh.colors);
        // The vertices are already in world space, so the draw needs no further transform.
        Assert.Equal(Matrix4x4.identity, draw.Model);
        Assert.False(draw.Transparent);
        Assert.Equal("Unlit/Color", draw.Material.shader.name);
        AssertFacesEye(draw.Mesh, new Vector3(0, 0, -10));
    }

    /// <summary>
    /// Five open points give 5 * 2 = 10 vertices and 4 segments of 6 indices, 24. Closing them adds
    /// one pair and one segment: 12 and 30.
    /// </summary>
    [Theory]
    [InlineData(2, false, 4, 6)]
    [InlineData(5, false, 10, 24)]
    [InlineData(5, true, 12, 30)]   // the closing segment back to the first point
    [InlineData(3, true, 8, 18)]
    public void The_ribbon_has_two_vertices_per_point_and_a_loop_one_more_segment(int points, bool loops, int vertices, int indices)
    {
        MakeCamera(new Vector3(0, 0, -10), Quaternion.identity);
        var line = MakeLine([.. Enumerable.Range(0, points).Select(i => new Vector3(MathF.Cos(i * 2f), MathF.Sin(i * 2f), 0))]);
        line.loop = loops;

        loop.Step(1f / 60);

        var mesh = DrawOf(line).Mesh;
        Assert.Equal(vertices, mesh.vertexCount);
        Assert.Equal(indices, mesh.triangles.Length);
        // A loop ends with a repeat of its first pair, which starts two vertices before the end,
        // at index 10 of 12.
        if (loops)
            Assert.Equal(mesh.vertices[0], mesh.vertices[vertices - 2]);
    }

    [Fact]
    public void A_corner_keeps_the_line_width_with_a_mitre()
    {
        MakeCamera(new Vector3(0, 0, -10), Quaternion.identity);
        // Each side of the corner moves out by 0.25 * √2, about 0.354, so that both segments keep
        // their full width of 0.5.
        var line = MakeLine(new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 2, 0));
        line.startWidth = line.endWidth = 0.5f;

        loop.Step(1f / 60);

        var v = DrawOf(line).Mesh.vertices;
        // A right angle: the corner pair lies on the diagonal, √2 times the width apart.
        Assert.Equal(0.5f * MathF.Sqrt(2f), Vector3.Distance(v[2], v[3]), 3);
    }

    [Fact]
    public void Each_camera_gets_a_ribbon_facing_it()
    {
        MakeCamera(new Vector3(0, 0, -10), Quaternion.identity);
        MakeCamera(new Vector3(0, 10, 0), Quaternion.Euler(90, 0, 0));
        // The last point leaves the plane z = 0, so one segment is seen at a slant by both
        // cameras.
        var line = MakeLine(new Vector3(-2, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 3, 3));

        loop.Step(1f / 60);

        var front = DrawOf(line, 0).Mesh;
        var above = DrawOf(line, 1).Mesh;
        // With a shared mesh the second camera's ribbon would overwrite the first one's before the
        // backend's commands are read.
        Assert.NotSame(front, above);
        AssertFacesEye(front, new Vector3(0, 0, -10));
        AssertFacesEye(above, new Vector3(0, 10, 0));
        // At the default width of 1 the first vertex lies 0.5 from the point along the camera's
        // up.
        Assert.Equal(new Vector3(-2, 0.5f, 0), front.vertices[0]);
        Assert.Equal(new Vector3(-2, 0, 0.5f), above.vertices[0]);   // the top camera's up is +z
    }

    [Fact]
    public void An_orthographic_camera_sees_the_ribbon_square_on_from_its_view_direction()
    {
        var camera = MakeCamera(new Vector3(0, 0, -10), Quaternion.identity);
        camera.orthographic = true;
        // The ends lie 20 units off the axis, where the direction to the camera's position is far
        // from its view direction. Normals of exactly back show that the view direction is used.
        var line = MakeLine(new Vector3(-20, 0, 0), new Vector3(20, 0, 0));

        loop.Step(1f / 60);

        var mesh = DrawOf(line).Mesh;
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.back, n));
        Assert.Equal(new Vector3(-20, 0.5f, 0), mesh.vertices[0]);
    }

    [Fact]
    public void Local_points_move_with_the_object_and_world_points_do_not()
    {
        MakeCamera(new Vector3(0, 0, -10), Quaternion.identity);
        var local = MakeLine(Vector3.zero, new Vector3(1, 0, 0));
        local.useWorldSpace = false;
        local.transform.position = new Vector3(0, 3, 0);
        var world = MakeLine(Vector3.zero, new Vector3(1, 0, 0));
        world.transform.position = new Vector3(0, 3, 0);

        loop.Step(1f / 60);

        Assert.Equal(new Vector3(0.5f, 3, 0), DrawOf(local).Mesh.bounds.center);
        Assert.Equal(new Vector3(0.5f, 0, 0), DrawOf(world).Mesh.bounds.center);
        Assert.Equal(new Vector3(0.5f, 3, 0), local.bounds.center);
        // The line stays at y = 0 while the object is at y = 3, so seen from the object its centre
        // is at -3.
        Assert.Equal(new Vector3(0.5f, -3, 0), world.localBounds.center);
    }

    [Fact]
    public void A_ribbon_in_the_object_plane_lies_square_to_its_z_and_turns_its_front_to_the_camera()
    {
        var camera = MakeCamera(new Vector3(0, 0, 10), Quaternion.Euler(0, 180, 0));
        // The points lie on the x axis, which the turn below leaves in place, so only the
        // direction of the width reveals the rotation.
        var line = MakeLine(new Vector3(-1, 0, 0), new Vector3(1, 0, 0));
        line.alignment = LineAlignment.TransformZ;
        line.transform.rotation = Quaternion.Euler(-90, 0, 0);   // z turned to point up: the ribbon lies flat

        loop.Step(1f / 60);

        var mesh = DrawOf(line).Mesh;
        Assert.All(mesh.vertices, v => Assert.Equal(0f, v.y, 4));
        AssertFacesEye(mesh, camera.transform.position);
    }

    [Fact]
    public void A_colour_with_alpha_below_one_draws_the_line_transparent()
    {
        MakeCamera(new Vector3(0, 0, -10), Quaternion.identity);
        var line = MakeLine(Vector3.zero, Vector3.right);
        // The start colour keeps its default; one translucent end is enough to change how the
        // whole line is drawn.
        line.endColor = new Color(1, 1, 1, 0.5f);

        loop.Step(1f / 60);

        Assert.True(DrawOf(line).Transparent);
    }

    [Fact]
    public void A_steady_line_rewrites_the_same_mesh_every_frame()
    {
        MakeCamera(new Vector3(0, 0, -10), Quaternion.identity);
        var line = MakeLine(Vector3.zero, Vector3.right);
        loop.Step(1f / 60);
        var first = DrawOf(line).Mesh;

        line.SetPosition(1, new Vector3(0, 2, 0));
        loop.Step(1f / 60);

        // The mesh is kept per line and updated in place, so the reference taken in the first
        // frame shows the new centre, halfway to y = 2.
        Assert.Same(first, DrawOf(line).Mesh);
        Assert.Equal(new Vector3(0, 1, 0), first.bounds.center);
    }

    [Fact]
    public void Points_are_kept_by_index_and_misuse_is_an_error()
    {
        var line = MakeLine(Vector3.zero, Vector3.one);
        // Growing keeps the points already set and fills the new slot with zero.
        line.positionCount = 3;
        Assert.Equal(Vector3.one, line.GetPosition(1));
        Assert.Equal(Vector3.zero, line.GetPosition(2));
        var copy = new Vector3[5];
        // The return value is the number of points copied, not the length of the larger array.
        Assert.Equal(3, line.GetPositions(copy));

        // Index 3 equals the count, the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.positionCount = LineRenderer.MaxPositions + 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.positionCount = -1);
    }

    [Fact]
    public void A_line_of_fewer_than_two_points_draws_nothing()
    {
        MakeCamera(new Vector3(0, 0, -10), Quaternion.identity);
        var line = MakeLine(Vector3.zero);

        loop.Step(1f / 60);

        // Read from the pass directly, because DrawOf throws when the renderer has no command.
        Assert.Equal(0, backend.Scene.Passes[0].CommandCount);
        Assert.False(line.isVisible);
    }
}
