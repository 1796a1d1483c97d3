using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// A steady frame with 500 animators, each with a two-state controller whose clips drive three curves
/// (a position axis, a scale axis and an image's alpha) and switch on a float: cost per frame and what it allocates.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private EngineLoop loop = null!;
    private Animator[] animators = [];
    private int frame;

    [Params(500)]
    public int Animators { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        loop = new EngineLoop(new NullBackend());
        var controller = TwoStates();
        animators = new Animator[Animators];
        for (int i = 0; i < Animators; i++)
        {
            var figure = new GameObject("figure");
            var badge = new GameObject("Badge");
            badge.transform.SetParent(figure.transform, false);
            badge.AddComponent<Image>();
            animators[i] = figure.AddComponent<Animator>();
            animators[i].runtimeAnimatorController = controller;
        }
        // The first frame binds every animator's curves; what follows is the steady state.
        loop.Step(1f / 60);
    }

    [Benchmark]
    public void SteadyFrame()
    {
        // Flip the states every 30 frames, so transitions and cross-fades are part of the steady frame.
        if (++frame % 30 == 0)
        {
            float speed = frame / 30 % 2;
            foreach (var animator in animators)
                animator.SetFloat("Speed", speed);
        }
        loop.Step(1f / 60);
    }

    private static AnimatorController TwoStates()
    {
        var controller = new AnimatorController();
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var idle = controller.AddState("Idle", Clip(1f));
        var run = controller.AddState("Run", Clip(3f));
        var start = idle.AddTransition(run);
        start.duration = 0.2f;
        start.AddCondition(AnimatorConditionMode.Greater, 0.5f, "Speed");
        var stop = run.AddTransition(idle);
        stop.duration = 0.2f;
        stop.AddCondition(AnimatorConditionMode.Less, 0.5f, "Speed");
        return controller;
    }

    private static AnimationClip Clip(float height)
    {
        var clip = new AnimationClip { wrapMode = WrapMode.Loop };
        clip.SetCurve("", typeof(Transform), "localPosition.y", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, height), new Keyframe(1f, 0f)));
        clip.SetCurve("", typeof(Transform), "localScale.x", AnimationCurve.EaseInOut(0f, 1f, 1f, 2f));
        clip.SetCurve("Badge", typeof(Image), "color.a", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        return clip;
    }
}
