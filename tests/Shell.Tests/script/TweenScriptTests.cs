/*
 * Checks that Lua scripts can start, chain, sequence and pause tweens, and that the tweening types
 * have adapters other than the reflection one. A script sets tweens up in one chunk, the loop is
 * stepped in quarter seconds, and a later chunk reads the state back. Values that must last from
 * chunk to chunk are therefore Lua globals, while helpers such as E stay local.
 */
using Engine;
using Scripting;

namespace Shell.Tests;

public sealed class TweenScriptTests : IDisposable
{
    private readonly LuaEnv env = new();
    private readonly EngineLoop loop = new(new NullBackend());

    [Theory]
    [InlineData(typeof(Tween))]
    [InlineData(typeof(TweenBase))]
    [InlineData(typeof(Sequence))]
    [InlineData(typeof(Tweener<Vector3>))]
    [InlineData(typeof(Tweener<Color>))]
    [InlineData(typeof(PathTweener))]
    [InlineData(typeof(TransformTweens))]
    [InlineData(typeof(UITweens))]
    [InlineData(typeof(MaterialTweens))]
    [InlineData(typeof(AnimationCurve))]
    public void Tweening_types_have_generated_adapters(Type type)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(CorvidManager).Module.ModuleHandle);
        Assert.IsNotType<ReflectionAdapter>(TypeAdapters.For(type));
    }

    [Fact]
    public void A_script_tweens_a_position_with_an_ease_and_a_lua_completion_callback()
    {
        env.DoString("""
            local E = host.Engine
            mover = E.GameObject("mover")
            completed = 0
            E.TransformTweens.TweenMove(mover.transform, E.Vector3(4, 0, 0), 1)
                :SetEase(E.Ease.InQuad)
                :OnComplete(function() completed = completed + 1 end)
            function progress() return mover.transform.position.x, completed end
            """);

        var seen = new List<(double x, long completed)>();
        for (int i = 0; i < 5; i++)
        {
            loop.Step(0.25f);
            var result = env.DoString("return progress()");
            seen.Add(((double)result[0]!, (long)result[1]!));
        }

        // InQuad squares the elapsed fraction: at 0.25, 0.5 and 0.75 of the way to 4 that gives
        // 0.25, 1 and 2.25. The fifth step shows that the position holds and the callback does not
        // run again.
        Assert.Equal([(0.25, 0L), (1.0, 0L), (2.25, 0L), (4.0, 1L), (4.0, 1L)], seen);
    }

    [Fact]
    public void A_script_builds_a_sequence_and_controls_tweens_by_id()
    {
        env.DoString("""
            local E = host.Engine
            box = E.GameObject("box")
            steps = {}
            local sequence = E.Tween.Sequence()
            sequence:Append(E.TransformTweens.TweenScale(box.transform, 2, 0.5))
            sequence:AppendCallback(function() steps[#steps + 1] = "scaled" end)
            sequence:Append(box.transform:TweenMoveX(3, 0.5))   -- the shortcut as a method of the transform
            sequence:SetId("intro")
            E.Tween.Virtual(0, 1, 1, function(v) last = v end):SetEase("Linear")
            """);

        loop.Step(0.25f);
        loop.Step(0.25f);
        // Two steps finish the scaling, and the pause comes before the move has advanced, so x
        // stays 0. The result 1 counts the sequence as a single tween. The virtual tween does not
        // carry the id and runs on to 0.75.
        Assert.Equal(1L, env.DoString("return host.Engine.Tween.Pause('intro')")[0]);
        loop.Step(0.25f);

        var results = env.DoString("return box.transform.localScale.x, box.transform.position.x, steps[1], last");
        Assert.Equal([2.0, 0.0, "scaled", 0.75], results);
    }

    public void Dispose() => env.Dispose();
}
