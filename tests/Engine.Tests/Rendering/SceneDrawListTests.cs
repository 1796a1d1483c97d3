/*
 * Checks which renderers reach the draw list and in what order, plus visibility flags, material
 * choice and world bounds. The helpers put a camera at z = -10 and boxes around it, loop.Step runs
 * one frame, and the assertions read the passes and commands which that frame left in
 * backend.Scene. A scene must therefore be complete before the step; the bounds test alone needs
 * no frame. xUnit builds a new instance per test, so backend, loop and materials start fresh.
 */
namespace Engine.Tests.Rendering;

public sealed class SceneDrawListTests
{
    private readonly NullBackend backend = new(1280, 720);
    private readonly EngineLoop loop;
    private readonly Material opaqueA = new() { name = "A" };
    private readonly Material opaqueB = new() { name = "B" };
    /// <summary>
    /// The transparent shader is what moves these boxes out of the material-grouped part of the
    /// list and into the distance-sorted part.
    /// </summary>
    private readonly Material glass = new(Shader.Find("Unlit/Transparent")!) { name = "glass" };
    private readonly Mesh cube = Mesh.CreatePrimitive(PrimitiveType.Cube);

    public SceneDrawListTests() => loop = new EngineLoop(backend);

    private static Camera MakeCamera(string name = "camera")
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        return camera;
    }

    private MeshRenderer MakeBox(string name, Vector3 position, Material material)
    {
        var box = new GameObject(name);
        box.transform.position = position;
        box.AddComponent<MeshFilter>().sharedMesh = cube;
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Passes share one command list, so a pass is read as the slice of CommandCount entries
    /// starting at FirstCommand. The names are those MakeBox gave the objects.
    /// </summary>
    private List<string> Drawn(int pass = 0)
    {
        var p = backend.Scene.Passes[pass];
        return [.. Enumerable.Range(p.FirstCommand, p.CommandCount).Select(i => backend.Scene.Commands[i].Renderer.name)];
    }

    /// <summary>
    /// Creation order differs from the expected order: b1 is made before a1, and the near glass
    /// before everything else. The near glass is 10 units from the camera and the far one 30, so it
    /// must come last.
    /// </summary>
    [Fact]
    public void Opaque_draws_come_first_grouped_by_material_then_transparent_ones_far_to_near()
    {
        MakeCamera();
        MakeBox("glass near", new Vector3(0, 0, 0), glass);
        MakeBox("b1", new Vector3(1, 0, 0), opaqueB);
        MakeBox("a1", new Vector3(2, 0, 0), opaqueA);
        MakeBox("glass far", new Vector3(0, 0, 20), glass);
        MakeBox("b2", new Vector3(3, 0, 0), opaqueB);
        MakeBox("a2", new Vector3(-2, 0, 0), opaqueA);

        loop.Step(1f / 60);

        Assert.Equal(["a1", "a2", "b1", "b2", "glass far", "glass near"], Drawn());
    }

    [Fact]
    public void Sorting_order_decides_among_transparent_draws_before_distance()
    {
        MakeCamera();
        MakeBox("far", new Vector3(0, 0, 20), glass);
        // A lower order draws earlier. Distance alone would put the box 30 units away first; -1
        // moves the nearer one ahead of it.
        MakeBox("near on top", new Vector3(0, 0, 0), glass).sortingOrder = -1;

        loop.Step(1f / 60);

        Assert.Equal(["near on top", "far"], Drawn());
    }

    /// <summary>
    /// The boxes fail for different reasons: one is 20 units behind the camera, one 500 units to
    /// the side, one on a masked layer, one disabled, one inactive.
    /// </summary>
    [Fact]
    public void What_the_camera_cannot_see_is_culled_and_not_visible()
    {
        var camera = MakeCamera();
        var seen = MakeBox("seen", Vector3.zero, opaqueA);
        var behind = MakeBox("behind", new Vector3(0, 0, -30), opaqueA);
        var aside = MakeBox("aside", new Vector3(500, 0, 0), opaqueA);
        var hiddenLayer = MakeBox("other layer", Vector3.zero, opaqueA);
        hiddenLayer.gameObject.layer = 8;
        // Clears bit 8 and leaves the other bits set, so the mask drops the box on layer 8 but
        // keeps the expected one.
        camera.cullingMask = ~(1 << 8);
        MakeBox("disabled", Vector3.zero, opaqueA).enabled = false;
        var inactive = MakeBox("inactive", Vector3.zero, opaqueA);
        inactive.gameObject.SetActive(false);

        loop.Step(1f / 60);

        Assert.Equal(["seen"], Drawn());
        Assert.True(seen.isVisible);
        Assert.False(behind.isVisible || aside.isVisible || hiddenLayer.isVisible);
    }

    [Fact]
    public void Cameras_into_textures_draw_first_then_the_rest_by_depth()
    {
        var front = MakeCamera("front");
        front.depth = 5;
        var back = MakeCamera("back");
        back.depth = -1;
        var toTexture = MakeCamera("to texture");
        // The highest depth of the three would put this camera last if depth alone decided; its
        // target texture must outrank that.
        toTexture.depth = 10;
        toTexture.targetTexture = new RenderTexture(64, 64);
        MakeBox("box", Vector3.zero, opaqueA);

        loop.Step(1f / 60);

        Assert.Equal(["to texture", "back", "front"], backend.Scene.Passes.Select(p => p.Camera.name));
        Assert.Same(toTexture.targetTexture, backend.Scene.Passes[0].Target);
        // One box seen by three cameras gives three commands, one in each pass.
        Assert.All(backend.Scene.Passes, p => Assert.Equal(1, p.CommandCount));
    }

    [Fact]
    public void A_renderer_without_a_material_draws_with_the_default_and_its_own_copy_leaves_the_shared_one_alone()
    {
        MakeCamera();
        var bare = MakeBox("bare", Vector3.zero, opaqueA);
        bare.sharedMaterial = null;
        var own = MakeBox("own", new Vector3(1, 0, 0), opaqueA);
        // Reading material, unlike sharedMaterial, gives the renderer its own copy, so the red
        // lands there and opaqueA stays white.
        own.material!.color = Color.red;

        loop.Step(1f / 60);

        Assert.Equal("Default-Material", backend.Scene.Commands.Single(c => c.Renderer == bare).Material.name);
        Assert.Equal(Color.white, opaqueA.color);
        Assert.Equal(Color.red, backend.Scene.Commands.Single(c => c.Renderer == own).Material.color);
    }

    [Fact]
    public void World_bounds_follow_the_transform()
    {
        var box = MakeBox("box", new Vector3(1, 2, 3), opaqueA);
        box.transform.localScale = new Vector3(2, 4, 6);
        // A quarter turn about Y swaps the X and Z extents: scale (2, 4, 6) becomes a world size
        // of (6, 4, 2). The size is compared with a tolerance because the rotation goes through
        // float trigonometry.
        box.transform.rotation = Quaternion.Euler(0, 90, 0);

        var bounds = box.bounds;

        Assert.Equal(new Vector3(1, 2, 3), bounds.center);
        Assert.True((bounds.size - new Vector3(6, 4, 2)).magnitude < 1e-4f, bounds.size.ToString());
    }
}
