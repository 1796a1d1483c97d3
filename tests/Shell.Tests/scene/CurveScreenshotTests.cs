/*
 * Renders a scene in a real window and checks pixels of the saved screenshot. The constructor
 * redirects the data path to a temporary folder, clears the static state of DrawBesizerLine and
 * opens the window; Dispose undoes this. The test builds the scene, steps the loop for a second,
 * toggles the overlay with a key and calls Capture, then Pixel maps world positions to image
 * pixels.
 */
using Engine;
using Engine.Raylib;

namespace Shell.Tests;

/// <summary>A curve drawn through markers, its sphere on the way and the F3 frame-rate overlay, in a window.</summary>
public sealed class CurveScreenshotTests : IDisposable
{
    private static readonly Vector3[] markers = [new(-5, -2, 0), new(-2, 2, 0), new(2, -2, 0), new(5, 2, 0)];

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the old path before it is
    /// replaced.
    /// </summary>
    private readonly string previousDataPath = Application.dataPath;
    private readonly string gameDir = Directory.CreateTempSubdirectory("lantern_hop_window_").FullName;
    private readonly RaylibBackend backend;
    private readonly EngineLoop loop;
    private readonly Camera camera;

    public CurveScreenshotTests()
    {
        Application.dataPath = gameDir;
        DrawBesizerLine.ResetForTests();
        backend = new RaylibBackend();
        loop = new EngineLoop(backend);
        camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
    }

    public void Dispose()
    {
        // The window closes first, while its data folder still exists; the folder is deleted last,
        // when nothing points to it any more.
        backend.Dispose();
        DrawBesizerLine.ResetForTests();
        Application.dataPath = previousDataPath;
        Directory.Delete(gameDir, true);
    }

    [WindowFact]
    public void The_curve_its_sphere_and_the_frame_rate_overlay_reach_the_screenshot()
    {
        var holder = new GameObject("curve");
        var line = holder.AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.12f;
        line.startColor = new Color(1f, 0.6f, 0.1f, 1f);
        line.endColor = new Color(0.1f, 0.8f, 1f, 1f);
        var sphere = GameObject.CreatePrimitive(PrimitiveType.Sphere).transform;
        sphere.localScale = new Vector3(0.6f, 0.6f, 0.6f);
        var curve = holder.AddComponent<DrawBesizerLine>();
        curve.sphere = sphere;
        curve.basePoint = [.. markers.Select(Marker)];
        var counter = new GameObject("fps").AddComponent<FPSCounter>();
        for (int i = 0; i < 60; i++)
            loop.Step(1f / 60);
        // The press needs a step of its own to be seen. The release is queued afterwards and taken
        // up by the first step in Capture.
        Input.QueueKey(KeyCode.F3, true);
        loop.Step(1f / 60);
        Input.QueueKey(KeyCode.F3, false);

        using var shot = Capture("curve_and_fps.png");

        Assert.True(counter.OverlayShown);
        // The inner markers lie on the drawn curve, and so do the samples between them; away from it is background.
        foreach (var point in new[] { markers[1], markers[2], DrawBesizerLine.lsPoint[150] })
        {
            var (r, g, b) = Pixel(shot, point);
            // The line's end colours add up to about 433 and 484 and the background to 0, so 300
            // tells them apart with room for blending at the edges.
            Assert.True(r + g + b > 300, $"the curve at {point} is ({r}, {g}, {b})");
        }
        Assert.Equal((0, 0, 0), Pixel(shot, new Vector3(0, 3, 0)));
        // The sphere, five samples along after a second, covers the curve there in its own grey.
        Assert.Equal(DrawBesizerLine.lsPoint[5], sphere.position);
        var ball = Pixel(shot, sphere.position);
        // Nearly equal red and blue mean grey; the line near its start has far more red than blue,
        // so it would fail this.
        Assert.True(ball.r > 30 && Math.Abs(ball.r - ball.b) < 30, $"the sphere is {ball}");
        // The overlay's green rate on its dark panel, 512 to 587 across and 10 to 60 down.
        var (ink, left, right) = shot.Ink(512, 10, 75, 50);
        // Ink strictly inside the 75 pixel wide area shows that the text is not cut off at the
        // sides.
        Assert.True(ink > 60 && left > 512 && right < 587, $"overlay ink {ink} from {left} to {right}");
        var green = Enumerable.Range(515, 70).SelectMany(x => Enumerable.Range(15, 40).Select(y => shot.Rgb(x, y)))
            .Count(c => c.g > 150 && c.r < 100 && c.b < 100);
        Assert.True(green > 30, $"{green} green pixels in the overlay");
    }

    private static GameObject Marker(Vector3 position)
    {
        var marker = new GameObject("marker");
        marker.transform.position = position;
        return marker;
    }

    private (int r, int g, int b) Pixel(WindowShot shot, Vector3 world)
    {
        var point = camera.WorldToScreenPoint(world);
        // Screen points count y upwards from the bottom and image rows count downwards from the
        // top, so in the 720 pixel high window a y of 500 is row 220.
        return shot.Rgb((int)point.x, 720 - (int)point.y);
    }

    private WindowShot Capture(string fileName)
    {
        // The folder lies beside the test binaries, outside the temporary game folder, so the
        // picture outlives Dispose.
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, fileName);
        // Removing the picture of an earlier run keeps a failed capture from passing on old
        // pixels.
        File.Delete(path);
        loop.Step(1f / 60);
        backend.RequestScreenshot(path);
        // The request is served by a following frame, so this step must run before the file is
        // loaded.
        loop.Step(1f / 60);
        return WindowShot.Load(path);
    }
}
