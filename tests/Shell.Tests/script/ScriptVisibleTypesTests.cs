/*
 * Checks that Lua scripts can use engine and shell types through their adapters. One test looks
 * the adapters up directly; the others run Lua in a bare LuaEnv without a CorvidManager and
 * compare what the script returns or what the frame draws. Tests that touch scene objects or input
 * create an EngineLoop first, and a NullBackend records the draw commands for inspection.
 */
using Engine;
using Scripting;

namespace Shell.Tests;

public sealed class ScriptVisibleTypesTests : IDisposable
{
    private readonly LuaEnv env = new();

    [Theory]
    [InlineData(typeof(CorvidManager))]
    [InlineData(typeof(ResourceManager))]
    [InlineData(typeof(LuaBehaviour))]
    [InlineData(typeof(NetworkManager))]
    [InlineData(typeof(SoundManager))]
    [InlineData(typeof(ByteBuffer))]
    [InlineData(typeof(Util))]
    [InlineData(typeof(UIHelper))]
    [InlineData(typeof(GameObject))]
    [InlineData(typeof(Transform))]
    [InlineData(typeof(Vector3))]
    [InlineData(typeof(Quaternion))]
    [InlineData(typeof(Time))]
    [InlineData(typeof(Input))]
    [InlineData(typeof(Touch))]
    [InlineData(typeof(Camera))]
    [InlineData(typeof(MeshRenderer))]
    [InlineData(typeof(Light))]
    [InlineData(typeof(Material))]
    [InlineData(typeof(Mesh))]
    [InlineData(typeof(List<int>))]
    [InlineData(typeof(Image))]
    [InlineData(typeof(MaskableGraphic.CullStateChangedEvent))]
    [InlineData(typeof(GridLayoutGroup))]
    [InlineData(typeof(ContentSizeFitter))]
    [InlineData(typeof(NavMesh))]
    [InlineData(typeof(NavMeshAgent))]
    [InlineData(typeof(NavMeshPath))]
    public void Listed_types_have_generated_adapters(Type type)
    {
        // Taking typeof does not run a module's initialiser. Running it explicitly means the
        // lookup doesn't depend on whether an earlier test already used code from that assembly.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(CorvidManager).Module.ModuleHandle);
        // The reflection adapter is the fallback for a type without a generated one, so getting it
        // here means that the type was not covered.
        Assert.IsNotType<ReflectionAdapter>(TypeAdapters.For(type));
    }

    [Theory]
    [InlineData("local v = host.Engine.Vector3(5, 2, 2) v.x = 1 return v.magnitude", 3.0)]
    [InlineData("return host.Engine.Vector3.Distance(host.Engine.Vector3(0, 3, 4), host.Engine.Vector3.zero)", 5.0)]
    [InlineData("local go = host.Engine.GameObject('probe') go.transform.position = host.Engine.Vector3(1, 2, 3) return go.transform.position.z", 3.0)]
    [InlineData("local l = host.generic(host.System.Collections.Generic['List`1'], host.System.Int32)() l:Add(7) l:Add(8) return l.Count * 100 + l[1]", 208L)]
    public void Scripts_use_engine_types_through_them(string code, object expected)
    {
        // Only the side effect of creating a loop is wanted, because one of the cases creates a
        // GameObject. The vector case proves that a field write sticks: with x changed from 5 to 1
        // the length is the root of 1 + 4 + 4, which is 3. The list case counts from zero: 2 * 100
        // + 8 = 208.
        _ = new EngineLoop(new NullBackend());
        Assert.Equal(expected, env.DoString(code)[0]);
    }

    [Fact]
    public void Scripts_build_filled_images_and_grids_that_the_frame_lays_out()
    {
        var backend = new NullBackend();
        var loop = new EngineLoop(backend);

        env.DoString("""
            local E = host.Engine
            local canvas = E.GameObject("UICanvas", E.RectTransform, E.Canvas)
            local grid = E.GameObject("grid", E.RectTransform, E.GridLayoutGroup)
            grid.transform:SetParent(canvas.transform, false)
            local layout = grid:GetComponent(E.GridLayoutGroup)
            layout.cellSize = E.Vector2(40, 20)
            layout.constraint = E.GridLayoutGroup.Constraint.FixedColumnCount
            layout.constraintCount = 2
            layout.padding = E.RectOffset(5, 0, 0, 0)
            for i = 1, 3 do
                local cell = E.GameObject("cell", E.RectTransform, E.Image)
                cell.transform:SetParent(grid.transform, false)
                local image = cell:GetComponent(E.Image)
                image.type = E.Image.Type.Filled
                image.fillMethod = E.Image.FillMethod.Radial360
                image.fillOrigin = 2
                image.fillAmount = 0.25
            end
            """);
        loop.Step(1f / 60);

        // The expected positions follow from the grid's corner at (590, 310). Padding of 5 puts
        // the first cell at x = 595, and its right half starts 20 further on, at 615. The second
        // cell is 40 to the right, at 655. Two columns are allowed, so the third cell wraps to the
        // next row, 20 lower.
        var drawn = backend.UI.Commands;
        Assert.Equal(3, drawn.Count);
        Assert.All(drawn, c => Assert.Equal(UIDrawKind.Triangles, c.Kind));
        // Quarter fills clockwise from the top cover each cell's top-right quarter; the grid sits at the screen's centre.
        Assert.Equal([new Rect(615f, 310f, 20f, 10f), new Rect(655f, 310f, 20f, 10f), new Rect(615f, 330f, 20f, 10f)], drawn.Select(c => c.Rect));
    }

    [Fact]
    public void Scripts_read_the_pointer_and_the_emulated_touch()
    {
        var loop = new EngineLoop(new NullBackend());
        // Queued input becomes visible only when a frame runs, so the step must come before the
        // script reads it. The press counts as "down", and the touch as Began, in that frame.
        Input.QueueMousePosition(new Vector2(40, 30));
        Input.QueueMouseButton(0, true);
        loop.Step(1f / 60);

        var results = env.DoString("""
            local Input = host.Engine.Input
            local touch = Input.GetTouch(0)
            return Input.mousePosition.x, Input.GetMouseButtonDown(0), Input.touchCount, touch.position.y, touch.phase == host.Engine.TouchPhase.Began
            """);

        // Coordinates come back as doubles and the touch count as a long, so the expected values
        // need exactly these types.
        Assert.Equal([40.0, true, 1L, 30.0, true], results);
    }

    [Fact]
    public void A_script_builds_a_camera_and_a_lit_cube_on_a_plane_that_the_frame_draws()
    {
        var backend = new NullBackend();
        var loop = new EngineLoop(backend);

        // The cube is 1 high with its centre at 0.5, so it stands on the plane. It lies straight
        // ahead of the camera, at x = 0, and so projects to the horizontal middle of the screen,
        // 640. These values are read before any frame has been drawn.
        var results = env.DoString("""
            local E = host.Engine
            local camera = E.GameObject("Main Camera"):AddComponent(E.Camera)
            camera.gameObject.tag = "MainCamera"
            camera.transform.position = E.Vector3(0, 3, -8)
            camera.transform:LookAt(E.Vector3.zero)
            local sun = E.GameObject("Sun"):AddComponent(E.Light)
            sun.type = E.LightType.Directional
            local function shape(kind, name, position, color)
                local object = E.GameObject(name)
                object:AddComponent(E.MeshFilter).sharedMesh = E.Resources.GetBuiltinResource(E.Mesh, kind)
                local renderer = object:AddComponent(E.MeshRenderer)
                renderer.material = E.Material(E.Shader.Find("Standard"))
                renderer.material.color = color
                object.transform.position = position
                return renderer
            end
            shape("Plane.fbx", "Ground", E.Vector3.zero, E.Color.green)
            local cube = shape("Cube.fbx", "Cube", E.Vector3(0, 0.5, 0), E.Color.red)
            local screen = E.Camera.main:WorldToScreenPoint(cube.transform.position)
            return cube.bounds.size.y, screen.x, E.Camera.main:ScreenPointToRay(screen).direction.z > 0
            """);
        loop.Step(1f / 60);

        // Rounding absorbs small floating-point errors in the two numbers; the boolean passes
        // through unchanged.
        Assert.Equal([1.0, 640.0, true], results.Select(r => r is double d ? Math.Round(d, 3) : r));
        // Sorted by name, so the check doesn't depend on the order in which the renderers are
        // drawn.
        Assert.Equal(["Cube", "Ground"], backend.Scene.Commands.Select(c => c.Renderer.name).Order());
        Assert.Equal(Color.red, backend.Scene.Commands.Single(c => c.Renderer.name == "Cube").Material.color);
    }

    [Fact]
    public void Scripts_replace_the_shared_end_of_frame_wait()
    {
        // The wait object is static and outlives this test, so it is saved here and put back in
        // the finally block even if an assertion fails.
        var shared = AppConfig.mWaitForEndOfFrame;
        try
        {
            // rawequal skips any metamethod, so true means that reading the property gives back
            // the very same Lua value and not a second wrapper around the object.
            Assert.Equal(true, env.DoString("""
                local wait = host.Engine.WaitForEndOfFrame()
                host.Shell.AppConfig.mWaitForEndOfFrame = wait
                return rawequal(host.Shell.AppConfig.mWaitForEndOfFrame, wait)
                """)[0]);
            Assert.NotSame(shared, AppConfig.mWaitForEndOfFrame);
        }
        finally
        {
            AppConfig.mWaitForEndOfFrame = shared;
        }
    }

    [Fact]
    public void Scripts_read_the_bridge_instance() =>
        Assert.Same(CSLuaBridge.GetInstance(), env.DoString("return host.Shell.CSLuaBridge.Instance")[0]);

    public void Dispose() => env.Dispose();
}
