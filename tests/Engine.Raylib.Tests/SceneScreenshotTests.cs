/*
 * Renders small 3D scenes through a real window and checks single pixels of the saved frame. Each
 * test builds its objects first; Capture then steps the loop, and the assertions read the picture.
 * The constructor's backend and loop belong to one test, since xUnit creates a new instance per
 * test and disposes it afterwards. Screen points count y from the bottom while the image counts
 * from the top, so rows are probed at 720 - y.
 */
using Engine;
using Engine.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>Draws 3D scenes in a window and reads the saved screenshots back.</summary>
public sealed class SceneScreenshotTests : IDisposable
{
    private readonly RaylibBackend backend;
    private readonly EngineLoop loop;

    public SceneScreenshotTests()
    {
        backend = new RaylibBackend();
        loop = new EngineLoop(backend);
    }

    public void Dispose() => backend.Dispose();

    [WindowFact]
    public void A_lit_scene_shows_its_shapes_lit_from_the_light_side()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // From height 3 and 8 units back, a 15 degree downward tilt meets z = 0 at about 3 - 8 x
        // tan 15 = 0.86, close to the shapes' centres.
        camera.transform.SetPositionAndRotation(new Vector3(0, 3, -8), Quaternion.Euler(15, 0, 0));
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.05f, 0.05f, 0.15f, 1f);
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        // This rotation sends the light down, to the left and away from the camera, so the sides
        // the camera sees are the lit ones.
        sun.transform.rotation = Quaternion.Euler(50, -30, 0);
        Shape(PrimitiveType.Plane, Vector3.zero, Vector3.one, new Color(0.3f, 0.6f, 0.3f, 1f));
        var cube = Shape(PrimitiveType.Cube, new Vector3(-1.5f, 0.5f, 0), Vector3.one, new Color(0.9f, 0.2f, 0.2f, 1f));
        cube.transform.rotation = Quaternion.Euler(0, 30, 0);
        // A sphere of diameter 1.5 centred at 0.75 just rests on the plane, as the unit cube does
        // at 0.5.
        Shape(PrimitiveType.Sphere, new Vector3(1.5f, 0.75f, 0), Vector3.one * 1.5f, new Color(0.2f, 0.4f, 0.9f, 1f));

        using var shot = Capture("scene_lit.png");

        var sphereCenter = camera.WorldToScreenPoint(new Vector3(1.5f, 0.75f, 0));
        var (r, g, b) = shot.Rgb((int)sphereCenter.x, 720 - (int)sphereCenter.y);
        // Shading changes the exact value, so channels are compared; the floor of 60 keeps the
        // background, whose blue is 38, from passing as the sphere.
        Assert.True(b > r && b > g && b > 60, $"sphere centre is {(r, g, b)}");
        var cubeCenter = camera.WorldToScreenPoint(new Vector3(-1.5f, 0.5f, 0));
        var cubeColor = shot.Rgb((int)cubeCenter.x, 720 - (int)cubeCenter.y);
        Assert.True(cubeColor.r > cubeColor.g + 40, $"cube centre is {cubeColor}");
        // 0.05 x 255 = 12.75 rounds to 13, and 0.15 x 255 = 38.25 to 38.
        Assert.Equal((13, 13, 38), shot.Rgb(640, 5));   // sky: the background colour
    }

    [WindowFact]
    public void The_sample_scene_draws_in_the_window_in_the_order_it_has_headless()
    {
        var roots = SampleScene.Load();
        var lantern = roots.Single(root => root.name == "Lantern");
        // Taken before the second Load below, which brings in another main camera.
        var camera = Camera.main!;

        using var shot = Capture("sample_scene.png");
        // The order is copied into strings here, so nothing the second scene does can alter it.
        string[] windowOrder = SampleScene.DrawOrder(backend.Scene);

        var headless = new NullBackend();
        var headlessLoop = new EngineLoop(headless);
        SampleScene.Load();
        headlessLoop.Step(1f / 60);
        Assert.Equal(windowOrder, SampleScene.DrawOrder(headless.Scene));
        Assert.Equal(["Map Camera", "Main Camera"], backend.Scene.Passes.Select(p => p.Camera.name));
        // Entry 1 is the Main Camera's line, by the pass order asserted just above, and its last
        // name is the last draw.
        Assert.EndsWith("Glass Orb", windowOrder[1]);   // transparent, after every opaque draw

        // The lantern model's paper is red-orange where it faces the camera.
        var paper = camera.WorldToScreenPoint(lantern.transform.position);
        var (r, g, b) = shot.Rgb((int)paper.x, 720 - (int)paper.y);
        Assert.True(r > g + 40 && r > b + 40, $"lantern body is {(r, g, b)}");
        // The map in the top-right corner shows the ground from above, not the window's background.
        var map = shot.Rgb(1280 - 20 - 120, 20 + 120);
        Assert.NotEqual(shot.Rgb(640, 5), map);
    }

    [WindowFact]
    public void Textures_show_upright_on_meshes_and_render_textures_upright_on_the_UI()
    {
        // A 2x2 texture: red bottom-left, green bottom-right, blue top-left, white top-right.
        var texture = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        // Pixels go in row by row from the bottom. Point filtering leaves each texel a flat
        // quarter of the quad, so exact colours can be compared.
        texture.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 255)]);
        texture.Apply();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -1);
        camera.orthographic = true;
        // The orthographic size is half the view's height, so the view is 1 unit high and the unit
        // quad takes the full 720 pixels, leaving (1280 - 720) / 2 = 280 on either side.
        camera.orthographicSize = 0.5f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        var quad = Shape(PrimitiveType.Quad, Vector3.zero, new Vector3(1, 1, 1), Color.white);
        // An unlit shader replaces the material from Shape, as there is no light here and the
        // texels must come through unchanged.
        quad.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { mainTexture = texture };
        var mirror = new GameObject("mirror camera").AddComponent<Camera>();
        mirror.transform.position = new Vector3(0, 0, -1);
        mirror.orthographic = true;
        mirror.orthographicSize = 0.5f;
        // A square target gives this camera a square view, which the same quad fills completely.
        mirror.targetTexture = new RenderTexture(64, 64);
        var canvas = new GameObject("UI", typeof(RectTransform), typeof(Canvas));
        var shown = new GameObject("shown", typeof(RectTransform), typeof(RawImage));
        shown.transform.SetParent(canvas.transform, false);
        var rect = (RectTransform)shown.transform;
        // With anchors and pivot at zero the image grows from the canvas's bottom-left corner; at
        // 128 pixels each texel covers 64, so 32 and 96 are texel centres.
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.zero;
        rect.sizeDelta = new Vector2(128, 128);
        shown.GetComponent<RawImage>()!.texture = mirror.targetTexture;

        using var shot = Capture("scene_texture_orientation.png");

        // The quad fills a 720 px square in the middle: left edge at x 280, top at y 0.
        Assert.Equal((255, 0, 0), shot.Rgb(280 + 180, 720 - 180));
        // 180 and 540 are one and three quarters of 720, the middles of the texels and far from
        // their borders.
        Assert.Equal((0, 255, 0), shot.Rgb(280 + 540, 720 - 180));
        Assert.Equal((0, 0, 255), shot.Rgb(280 + 180, 180));
        Assert.Equal((255, 255, 255), shot.Rgb(280 + 540, 180));
        // The render texture in the bottom-left corner shows the same picture, red still bottom-left.
        Assert.Equal((255, 0, 0), shot.Rgb(32, 720 - 32));
        Assert.Equal((0, 0, 255), shot.Rgb(32, 720 - 96));
    }

    /// <summary>
    /// Builds a primitive from a mesh filter and a renderer. Each call makes its own material, so
    /// one shape's colour does not touch another's, and a caller may swap the material afterwards.
    /// </summary>
    private GameObject Shape(PrimitiveType type, Vector3 position, Vector3 scale, Color color)
    {
        var shape = new GameObject(type.ToString());
        shape.transform.position = position;
        shape.transform.localScale = scale;
        shape.AddComponent<MeshFilter>().sharedMesh = Mesh.CreatePrimitive(type);
        shape.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = color };
        return shape;
    }

    private Screenshot Capture(string fileName) => Screenshot.Take(loop, backend, fileName);
}
