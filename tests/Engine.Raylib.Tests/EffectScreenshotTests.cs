using Engine;
using Engine.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>Draws lines, particles and 3D text in a window and reads the saved screenshots back.</summary>
public sealed class EffectScreenshotTests : IDisposable
{
    private readonly RaylibBackend backend;
    private readonly EngineLoop loop;
    private readonly Camera camera;

    public EffectScreenshotTests()
    {
        backend = new RaylibBackend();
        loop = new EngineLoop(backend);
        camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
    }

    public void Dispose() => backend.Dispose();

    [WindowFact]
    public void A_zigzag_line_shows_its_colour_gradient_from_start_to_end()
    {
        var line = new GameObject("zigzag").AddComponent<LineRenderer>();
        Vector3[] points = [new(-4, -1.5f, 0), new(-2, 1.5f, 0), new(0, -1.5f, 0), new(2, 1.5f, 0), new(4, -1.5f, 0)];
        line.positionCount = points.Length;
        line.SetPositions(points);
        line.startWidth = line.endWidth = 0.3f;
        line.startColor = Color.red;
        line.endColor = Color.blue;

        using var shot = Capture("line_zigzag.png");

        var start = Pixel(shot, points[0] + new Vector3(0.1f, 0.15f, 0));
        var middle = Pixel(shot, points[2]);
        var end = Pixel(shot, points[4] - new Vector3(0.1f, -0.15f, 0));
        Assert.True(start.r > 200 && start.b < 60, $"start is {start}");
        Assert.True(middle.r > 90 && middle.b > 90, $"middle is {middle}");
        Assert.True(end.b > 200 && end.r < 60, $"end is {end}");
        Assert.Equal((0, 0, 0), Pixel(shot, new Vector3(-2, -1.5f, 0)));   // below the first peak, between the legs
    }

    [WindowFact]
    public void A_line_moved_between_frames_is_drawn_where_it_is_now()
    {
        var line = new GameObject("bar").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-3, 2, 0), new Vector3(3, 2, 0)]);
        line.startWidth = line.endWidth = 0.5f;
        using var before = Capture("line_before_move.png");

        line.SetPositions([new Vector3(-3, -2, 0), new Vector3(3, -2, 0)]);
        using var after = Capture("line_after_move.png");

        Assert.Equal((255, 255, 255), Pixel(before, new Vector3(0, 2, 0)));
        Assert.Equal((0, 0, 0), Pixel(after, new Vector3(0, 2, 0)));
        Assert.Equal((255, 255, 255), Pixel(after, new Vector3(0, -2, 0)));
    }

    [WindowFact]
    public void A_particle_burst_mid_flight_spreads_soft_dots_around_its_centre()
    {
        var burst = new GameObject("burst").AddComponent<ParticleSystem>();
        burst.useAutoRandomSeed = false;
        burst.randomSeed = 12;
        var main = burst.main;
        main.startSpeed = 4f;
        main.startLifetime = 3f;
        main.startSize = 0.4f;
        main.startColor = new Color(1f, 0.8f, 0.2f, 1f);
        main.gravityModifier = 0.3f;
        var emission = burst.emission;
        emission.rateOverTime = 0f;
        emission.SetBursts([new ParticleSystem.Burst(0f, 150)]);
        var shape = burst.shape;
        shape.shapeType = ParticleSystemShapeType.Sphere;
        shape.radius = 0.2f;
        for (int i = 0; i < 30; i++)
            loop.Step(1f / 60);

        using var shot = Capture("particle_burst.png");

        Assert.Equal(150, burst.particleCount);
        var (count, left, right) = shot.Ink(0, 0, 1280, 720);
        Assert.True(count > 3000, $"{count} lit pixels");
        // Half a second at 4 units/s is about 2 units, some 125 pixels, either side of the centre.
        Assert.True(left < 530 && right > 750, $"spread from {left} to {right}");
        var dot = Pixel(shot, burst.transform.TransformPoint(FirstParticle(burst)));
        Assert.True(dot.r > dot.b + 40, $"a particle's centre is {dot}");
    }

    [WindowFact]
    public void Chinese_3d_text_faces_a_camera_looking_along_z()
    {
        var text = new GameObject("sign").AddComponent<TextMesh>();
        text.text = "灯笼";
        text.fontSize = 20;
        text.anchor = TextAnchor.MiddleCenter;
        text.color = new Color(1f, 0.85f, 0.3f, 1f);

        using var shot = Capture("text_3d.png");

        // An em of 2 units at 10 units away is about 125 pixels: two glyphs side by side about the centre.
        var (leftCount, leftMin, _) = shot.Ink(500, 280, 140, 160);
        var (rightCount, _, rightMax) = shot.Ink(640, 280, 140, 160);
        Assert.True(leftCount > 1500 && rightCount > 1500, $"ink {leftCount} and {rightCount}");
        Assert.True(leftMin < 540 && rightMax > 740, $"glyphs from {leftMin} to {rightMax}");
        Assert.Equal(0, shot.Ink(0, 0, 1280, 250).count);

        // From behind, the text shows nothing: it faces its -z only.
        camera.transform.SetPositionAndRotation(new Vector3(0, 0, 10), Quaternion.Euler(0, 180, 0));
        using var behind = Capture("text_3d_behind.png");
        Assert.Equal(0, behind.Ink(0, 0, 1280, 720).count);
    }

    private static Vector3 FirstParticle(ParticleSystem system)
    {
        var particles = new ParticleSystem.Particle[1];
        system.GetParticles(particles);
        return particles[0].position;
    }

    private (int r, int g, int b) Pixel(Screenshot shot, Vector3 world)
    {
        var point = camera.WorldToScreenPoint(world);
        return shot.Rgb((int)point.x, 720 - (int)point.y);
    }

    private Screenshot Capture(string fileName) => Screenshot.Take(loop, backend, fileName);
}
