/*
 * Runs one scene from script to physics, raycasting and drawing. One chunk builds it, the loop is
 * stepped for three simulated seconds so that the ball can land, and a second chunk returns the
 * measurements to C#. The ball is a Lua global because both chunks need it.
 */
using Engine;
using Scripting;

namespace Shell.Tests;

/// <summary>A script builds a small 3D world from primitives, lets a ball fall onto it and looks at it with a ray.</summary>
public sealed class WorldScriptTests : IDisposable
{
    private readonly NullBackend backend = new();
    private readonly EngineLoop loop;
    private readonly LuaEnv env = new();

    /// <summary>
    /// The loop needs the backend field, which a field initializer could not refer to, so it is
    /// created here.
    /// </summary>
    public WorldScriptTests() => loop = new EngineLoop(backend);

    public void Dispose() => env.Dispose();

    [Fact]
    public void A_script_builds_a_camera_a_lit_cube_on_a_plane_and_a_falling_sphere_and_reads_a_raycast_hit()
    {
        env.DoString("""
            local E = host.Engine
            local camera = E.GameObject("Main Camera"):AddComponent(E.Camera)
            camera.gameObject.tag = "MainCamera"
            camera.transform.position = E.Vector3(0, 4, -10)
            camera.transform:LookAt(E.Vector3.zero)
            E.GameObject("Sun"):AddComponent(E.Light).type = E.LightType.Directional
            local ground = E.GameObject.CreatePrimitive(E.PrimitiveType.Plane)
            local cube = E.GameObject.CreatePrimitive(E.PrimitiveType.Cube)
            cube.transform.position = E.Vector3(2, 0.5, 0)
            cube:GetComponent(E.MeshRenderer).material.color = E.Color.red
            ball = E.GameObject.CreatePrimitive(E.PrimitiveType.Sphere)
            ball.transform.position = E.Vector3(0, 5, 0)
            ball:AddComponent(E.Rigidbody)
            """);
        // The ball's centre falls from 5 to 0.5, which takes about one second under ordinary
        // gravity; the other two let it come to rest.
        for (int i = 0; i < 180; i++)
            loop.Step(1f / 60);

        // Raycast hands its hit to Lua as a second return value. The downward ray meets the ball
        // before the plane. The other ray goes through the cube centre's own screen point, so it
        // fails if the two camera conversions do not undo each other.
        var results = env.DoString("""
            local E = host.Engine
            local down = E.Ray(E.Vector3(0, 10, 0), E.Vector3.down)
            local found, hit = E.Physics.Raycast(down)
            local ray = E.Camera.main:ScreenPointToRay(E.Camera.main:WorldToScreenPoint(E.Vector3(2, 0.5, 0)))
            local onCube, cubeHit = E.Physics.Raycast(ray)
            return found, hit.collider.gameObject.name, hit.point.y, ball.transform.position.y, onCube and cubeHit.transform.name
            """);

        Assert.True((bool)results[0]!);
        Assert.Equal("Sphere", results[1]);
        Assert.InRange((double)results[2]!, 0.95, 1.05);   // the top of a ball of diameter 1 resting on the plane
        Assert.InRange((double)results[3]!, 0.45, 0.55);
        Assert.Equal("Cube", results[4]);
        Assert.Contains(backend.Scene.Commands, c => c.Renderer.name == "Cube" && c.Material.color == Color.red);
        // Plane, cube and sphere give one command each. After 180 steps, a count of 3 also means
        // that commands do not pile up from frame to frame.
        Assert.Equal(3, backend.Scene.Commands.Count);
    }
}
