/*
 * Drives physics and time settings from Lua through a real script environment. The constructor
 * writes a minimal start-up module and lets a CorvidManager create the environment, which the
 * tests then use directly. Scripts set up the scene or the values, the C# side steps the loop
 * where time has to pass, and a script reads the results back.
 */
using Engine;
using Scripting;

namespace Shell.Tests;

public sealed class PhysicsScriptTests : IDisposable
{
    private readonly ShellScope scope = new();
    /// <summary>
    /// Created by the manager, which also disposes it at shut-down, so this class only disposes the
    /// scope.
    /// </summary>
    private readonly LuaEnv env;

    public PhysicsScriptTests()
    {
        string path = Path.Combine(scope.GameDir, "Assets/AssetBundleRes/lua/StartUp.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "StartUp = { Main = function() end, ShutDown = function() end }");
        new GameObject("boot").AddComponent<CorvidManager>().InitLuaEnv();
        env = CorvidManager.LuaEnv!;
    }

    public void Dispose() => scope.Dispose();

    [Fact]
    public void A_script_drops_a_ball_on_a_box_and_reads_where_a_ray_meets_it()
    {
        // The ground is 1 high and centred at y = -0.5, so its top is at 0, and a ball of radius
        // 0.5 comes to rest with its centre at 0.5. body is a global, not a local, so that the
        // second script can compare it with the rigidbody that the ray reports.
        env.DoString("""
            local E = host.Engine
            local ground = E.GameObject("ground")
            ground.transform.position = E.Vector3(0, -0.5, 0)
            ground:AddComponent(E.BoxCollider).size = E.Vector3(10, 1, 10)
            local ball = E.GameObject("ball")
            ball.transform.position = E.Vector3(0, 3, 0)
            ball:AddComponent(E.SphereCollider).radius = 0.5
            body = ball:AddComponent(E.Rigidbody)
            body.mass = 2
            """);

        // Two seconds of simulated time: enough for the 2.5 unit fall, for settling and for the
        // body to fall asleep.
        for (int i = 0; i < 100; i++)
            scope.Loop.Step(0.02f);

        // The ray passes through both shapes, so two hits are expected: the ball near distance 9
        // and the ground near 10. The script searches for the nearest instead of relying on the
        // order of the hits. The last cast ends at y = 2, above the ball.
        var results = env.DoString("""
            local E = host.Engine
            local hits = E.Physics.RaycastAll(E.Ray(E.Vector3(0, 10, 0), E.Vector3.down), 100)
            local hit = hits:GetValue(0)
            local nearest = hit
            for i = 1, hits.Length - 1 do
                local other = hits:GetValue(i)
                if other.distance < nearest.distance then nearest = other end
            end
            return hits.Length, nearest.collider.name, nearest.distance, nearest.rigidbody == body, body:IsSleeping(),
                E.Physics.Raycast(E.Vector3(0, 10, 0), E.Vector3.down, 8.0)
            """);

        Assert.Equal(2L, results[0]);
        Assert.Equal("ball", results[1]);
        Assert.InRange((double)results[2]!, 9.0, 9.02);   // the ball's top rests at y = 1
        Assert.Equal(true, results[3]);
        Assert.Equal(true, results[4]);
        Assert.Equal(false, results[5]);   // the ball's top lies beyond 8
    }

    [Fact]
    public void A_script_that_sets_a_hostile_time_or_physics_value_gets_an_error_naming_the_range_or_the_clamped_value()
    {
        // In Lua 1 / 0 is infinity and 0 / 0 is NaN; both are refused with an error. Finite values
        // that are out of range are clamped instead: 1e-7 becomes 0.0001 and a billion iterations
        // become 255.
        var results = env.DoString("""
            local E = host.Engine
            local scaled, scaleError = pcall(function() E.Time.timeScale = 1 / 0 end)
            local stepped, stepError = pcall(function() E.Time.fixedDeltaTime = 0 / 0 end)
            E.Time.fixedDeltaTime = 1e-7
            E.Physics.defaultSolverIterations = 1000000000
            return scaled, scaleError, stepped, stepError, E.Time.timeScale, E.Time.fixedDeltaTime, E.Physics.defaultSolverIterations
            """);

        Assert.Equal(false, results[0]);
        Assert.Contains("timeScale must be a number from 0 to 100", (string)results[1]!);
        Assert.Equal(false, results[2]);
        Assert.Contains("fixedDeltaTime must be a finite number above 0", (string)results[3]!);
        // The refused assignment left the old scale in place.
        Assert.Equal(1.0, (double)results[4]!);
        Assert.Equal(0.0001, (double)results[5]!, 6);
        Assert.Equal(255L, results[6]);
    }
}
