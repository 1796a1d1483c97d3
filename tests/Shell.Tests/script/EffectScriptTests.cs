/*
 * Runs Lua snippets against engine components and checks what the scripts read back, which
 * exercises the binding in both directions. Each snippet reaches engine types through host.Engine,
 * and its return values arrive as an array of .NET objects. The particle test also steps the
 * engine loop between two snippets that share one Lua environment. A separate theory checks that
 * the types used have an adapter other than the reflection one.
 */
using Engine;
using Scripting;

namespace Shell.Tests;

/// <summary>Scripts drive lines, particle systems and 3D texts through their basic members.</summary>
public sealed class EffectScriptTests : IDisposable
{
    private readonly LuaEnv env = new();
    private readonly NullBackend backend = new();
    private readonly EngineLoop loop;

    /// <summary>
    /// Built here because a field initializer cannot refer to another instance field, in this case
    /// backend.
    /// </summary>
    public EffectScriptTests() => loop = new EngineLoop(backend);

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData(typeof(LineRenderer))]
    [InlineData(typeof(ParticleSystem))]
    [InlineData(typeof(TextMesh))]
    [InlineData(typeof(ParticleSystem.MainModule))]
    [InlineData(typeof(ParticleSystem.EmissionModule))]
    [InlineData(typeof(ParticleSystem.ShapeModule))]
    [InlineData(typeof(ParticleSystem.MinMaxCurve))]
    [InlineData(typeof(ParticleSystem.Burst))]
    public void The_effect_types_have_generated_adapters(Type type)
    {
        // Taking typeof does not run a module's initializer, so it is run explicitly before the
        // lookup. Repeating this for each case is harmless, since the runtime runs it only once.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(CorvidManager).Module.ModuleHandle);
        Assert.IsNotType<ReflectionAdapter>(TypeAdapters.For(type));
    }

    [Fact]
    public void A_script_draws_a_line_through_its_points()
    {
        // Points count from 0, so index 2 is the last of the three, and positionCount is set first
        // to make room for it.
        var results = env.DoString("""
            local E = host.Engine
            local line = E.GameObject('path'):AddComponent(E.LineRenderer)
            line.positionCount = 3
            line:SetPosition(2, E.Vector3(4, 5, 6))
            line.startWidth = 0.2
            line.loop = true
            line.useWorldSpace = false
            line.startColor = E.Color.red
            return line.positionCount, line:GetPosition(2).y, line.startWidth, line.loop, line.startColor.r
            """);

        // Lua integers come back as long and Lua floats as double, hence 3L beside 5.0.
        Assert.Equal([3L, 5.0, true, 1.0], [results[0], results[1], results[3], results[4]]);
        // 0.2 has no exact binary form, and a pass through single precision shifts it by about
        // 3e-9, so only six decimals are compared.
        Assert.Equal(0.2, (double)results[2]!, 6);
    }

    [Fact]
    public void A_script_sets_up_and_plays_a_particle_system_through_its_modules()
    {
        // The object stays inactive during setup so that nothing plays on half-set values. Values
        // written through ps.main and ps.emission must reach the system itself, as the second
        // snippet fetches the modules anew. The lifetime of 10 seconds outlasts the run and the
        // limit of 100 exceeds the expected 55, so neither lowers the count. The global sparks
        // carries the system over to that snippet; a local would end with this one.
        env.DoString("""
            local E = host.Engine
            local go = E.GameObject('sparks')
            go:SetActive(false)
            local ps = go:AddComponent(E.ParticleSystem)
            ps.main.playOnAwake = false
            ps.main.startLifetime = 10
            ps.main.startSpeed = 5
            ps.main.startColor = E.Color.red
            ps.main.maxParticles = 100
            ps.emission.rateOverTimeMultiplier = 60
            ps.shape.enabled = false
            ps.emission.burstCount = 1
            ps.emission:SetBurst(0, E.ParticleSystem.Burst(0, 20))
            go:SetActive(true)
            ps:Play()
            sparks = ps
            """);

        for (int i = 0; i < 30; i++)
            loop.Step(1f / 60);

        // The count is taken before Stop. startSpeed and startColor were set from a plain number
        // and colour but are read back through constant and color, which checks the conversion on
        // assignment.
        var results = env.DoString("""
            sparks:Emit(5)
            local count = sparks.particleCount
            sparks:Stop()
            return count, sparks.isEmitting, sparks.main.maxParticles, sparks.emission.rateOverTimeMultiplier,
                sparks.main.startSpeed.constant, sparks.main.startColor.color.r
            """);
        // 20 from the burst, 30 from half a second at 60 a second, 5 emitted by hand.
        Assert.Equal([55L, false, 100L, 60.0, 5.0, 1.0], results);
    }

    [Fact]
    public void A_script_writes_a_3d_text()
    {
        // Lua strings are byte strings, so the Chinese text checks the encoding both ways. The
        // anchor is compared inside Lua, where two separately fetched enum values must count as
        // equal.
        var results = env.DoString("""
            local E = host.Engine
            local sign = E.GameObject('sign'):AddComponent(E.TextMesh)
            sign.text = '灯笼'
            sign.fontSize = 24
            sign.characterSize = 0.5
            sign.anchor = E.TextAnchor.MiddleCenter
            sign.color = E.Color.yellow
            return sign.text, sign.fontSize, sign.anchor == E.TextAnchor.MiddleCenter
            """);

        Assert.Equal(["灯笼", 24L, true], results);
    }
}
