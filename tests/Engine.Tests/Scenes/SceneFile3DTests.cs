/*
 * Checks that 3D content described in scene JSON becomes working cameras, lights, meshes and
 * render textures. SceneFile.Parse reads the text, Instantiate builds the objects and returns the
 * roots in file order, and a frame of the loop then shows what the cameras draw. The second test
 * covers two kinds of bad input: an unknown built-in asset, which is logged, and an impossible
 * texture size, which makes Parse throw.
 */
using Engine;

namespace Engine.Tests.Scenes;

public sealed class SceneFile3DTests
{
    private readonly NullBackend backend = new();
    private readonly EngineLoop loop;

    public SceneFile3DTests() => loop = new EngineLoop(backend);

    [Fact]
    public void Cameras_lights_built_in_meshes_and_shared_render_textures_come_from_a_file()
    {
        // The roots are indexed below by their place in this list: 1 is the map camera, 2 the sun,
        // 3 the box and 4 the UI. The key "map" appears twice, once as a camera's target and once
        // as an image's texture.
        var roots = SceneFile.Parse("""
            {
              "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "transform": { "localPosition": [0, 2, -6] },
                  "components": [ { "type": "Engine.Camera", "fields": { "fieldOfView": 50, "clearFlags": "SolidColor", "backgroundColor": [0, 0, 0.1, 1] } } ] },
                { "name": "Map Camera", "transform": { "localPosition": [0, 10, 0], "localEulerAngles": [90, 0, 0] },
                  "components": [ { "type": "Engine.Camera", "fields": { "orthographic": true, "targetTexture": { "renderTexture": "map", "width": 128, "height": 64 } } } ] },
                { "name": "Sun", "components": [ { "type": "Engine.Light", "fields": { "type": "Directional", "intensity": 1.5 } } ] },
                { "name": "Box",
                  "components": [
                    { "type": "Engine.MeshFilter", "fields": { "sharedMesh": { "asset": "builtin:Cube" } } },
                    { "type": "Engine.MeshRenderer", "fields": { "sharedMaterial": { "asset": "builtin:Default-Material" }, "sortingOrder": 2 } }
                  ] },
                { "name": "UI", "transform": { "type": "RectTransform" }, "components": [ { "type": "Engine.Canvas" } ],
                  "children": [ { "name": "Map", "transform": { "type": "RectTransform", "sizeDelta": [256, 128] },
                    "components": [ { "type": "Engine.RawImage", "fields": { "texture": { "renderTexture": "map", "width": 128, "height": 64 } } } ] } ] }
              ]
            }
            """, "world.scene.json").Instantiate();

        // Passes are recorded by a frame, so the step has to come before they are read.
        loop.Step(1f / 60);

        // Found through the "MainCamera" tag given in the file.
        var main = Camera.main!;
        Assert.Equal(50f, main.fieldOfView);
        Assert.Equal(CameraClearFlags.SolidColor, main.clearFlags);
        var map = roots[1].GetComponent<Camera>()!;
        var shown = roots[4].transform.GetChild(0).GetComponent<RawImage>()!.texture;
        // Two separate JSON entries with the same renderTexture key must yield one object; with
        // two, the image would not show what the camera drew.
        Assert.Same(map.targetTexture, shown);
        Assert.Equal((128, 64), (map.targetTexture!.width, map.targetTexture.height));
        Assert.Equal(LightType.Directional, roots[2].GetComponent<Light>()!.type);
        // The file's "builtin:Cube" and the resource name "Cube.fbx" lead to the same mesh
        // instance.
        Assert.Same(Resources.GetBuiltinResource<Mesh>("Cube.fbx"), roots[3].GetComponent<MeshFilter>()!.sharedMesh);
        // The map camera comes second in the file but draws first because it renders into a
        // texture.
        Assert.Equal(["Map Camera", "Main Camera"], backend.Scene.Passes.Select(p => p.Camera.name));
        // The one command is the box; the RawImage adds none. The map camera looks straight down
        // on it from 10 units up. The main camera is 2 units above it and 6 away, where half of a
        // 50 degree view spans about 2.8 units.
        Assert.All(backend.Scene.Passes, pass => Assert.Equal(1, pass.CommandCount));
    }

    /// <summary>
    /// An unknown asset name does not stop the build: the error arrives through the log, and an
    /// exception from Instantiate would fail this test.
    /// </summary>
    [Fact]
    public void An_unknown_built_in_is_an_error_naming_it()
    {
        var errors = new List<string>();
        void Collect(string message, string trace, LogType type) => errors.Add(message);
        Application.logMessageReceived += Collect;
        try
        {
            SceneFile.Parse("""{ "objects": [ { "name": "Box", "components": [ { "type": "Engine.MeshFilter", "fields": { "sharedMesh": { "asset": "builtin:Teapot" } } } ] } ] }""", "box.json").Instantiate();
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test; finally
            // removes it even if parsing throws.
            Application.logMessageReceived -= Collect;
        }

        Assert.Contains(errors, e => e.Contains("no built-in Mesh named Teapot"));
        // A width of 0 is refused by Parse itself, before anything is instantiated.
        Assert.Throws<SceneFileException>(() => SceneFile.Parse("""{ "objects": [ { "name": "C", "components": [ { "type": "Engine.Camera", "fields": { "targetTexture": { "renderTexture": "x", "width": 0, "height": 4 } } } ] } ] }""", "c.json"));
    }
}
