/*
 * Checks that scripts can drive the animation types: which types have an adapter other than the
 * reflective one, and whether a Lua script can set parameters, read the current state and receive
 * a clip event. The controller is built in C#, its animator is handed over through env.Global, and
 * the loop advances it in steps of a quarter second between script calls.
 */
using Engine;
using Scripting;

namespace Shell.Tests;

public sealed class AnimatorScriptTests : IDisposable
{
    private readonly LuaEnv env = new();
    private readonly EngineLoop loop = new(new NullBackend());

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData(typeof(Animator))]
    [InlineData(typeof(AnimationClip))]
    [InlineData(typeof(AnimatorStateInfo))]
    [InlineData(typeof(AnimatorControllerParameter))]
    [InlineData(typeof(AnimatorExtensions))]
    [InlineData(typeof(AnimListener))]
    [InlineData(typeof(Test))]
    public void Animation_types_have_generated_adapters(Type type)
    {
        // Naming a type does not run its module's initializer, so it is run explicitly before the
        // lookup; registrations made there are then in place whatever test ran first.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(CorvidManager).Module.ModuleHandle);
        Assert.IsNotType<ReflectionAdapter>(TypeAdapters.For(type));
    }

    [Fact]
    public void A_script_switches_states_with_parameters_and_hears_a_clip_event_through_AnimListener()
    {
        var wave = new AnimationClip { wrapMode = WrapMode.Loop };
        wave.SetCurve("", typeof(Transform), "localScale.y", AnimationCurve.Linear(0f, 1f, 1f, 2f));
        wave.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Callback" });
        var controller = new AnimatorController();
        controller.AddParameter("Waving", AnimatorControllerParameterType.Bool);
        controller.AddParameter("Stop", AnimatorControllerParameterType.Trigger);
        var idle = controller.AddState("Idle");
        var waving = controller.AddState("Wave", wave);
        idle.AddTransition(waving).AddCondition(AnimatorConditionMode.If, 0f, "Waving");
        controller.AddAnyStateTransition(idle).AddCondition(AnimatorConditionMode.If, 0f, "Stop");
        var figure = new GameObject("figure");
        env.Global["listener"] = figure.AddComponent<AnimListener>();
        var animator = figure.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        env.Global["animator"] = animator;

        // heard and state are Lua globals because the later DoString calls are separate chunks;
        // the local S ends with this one.
        env.DoString("""
            local S = host.Shell
            heard = 0
            listener.AnimCallback = function() heard = heard + 1 end
            hasWaving = S.AnimatorExtensions.MMHasParameterOfType(animator, "Waving", 4)
            hasWavingAsTrigger = S.AnimatorExtensions.MMHasParameterOfType(animator, "Waving", 9)
            function state() return animator:GetCurrentAnimatorStateInfo(0):IsName("Wave"), heard end
            """, "animator_test");
        Assert.Equal([true, false], env.DoString("return hasWaving, hasWavingAsTrigger"));

        loop.Step(0.25f);
        Assert.Equal([false, 0L], env.DoString("return state()"));

        env.DoString("""host.Shell.AnimatorExtensions.UpdateAnimatorBoolIfExists(animator, "Waving", true)""");
        // Four steps make one second, so the one-second clip passes its event at 0.5 once, and
        // heard goes from 0 to 1.
        for (int i = 0; i < 4; i++)
            loop.Step(0.25f);
        Assert.Equal([true, 1L], env.DoString("return state()"));

        // Waving is still true, so idle's own transition could lead back to Wave on a later step;
        // the state is read after a single one.
        env.DoString("""animator:SetTrigger("Stop")""");
        loop.Step(0.25f);
        Assert.Equal([false, 1L], env.DoString("return state()"));
        Assert.Equal([2L, "Stop", AnimatorControllerParameterType.Trigger], env.DoString("return animator.parameterCount, animator:GetParameter(1).name, animator:GetParameter(1).type"));
    }
}
