/*
 * Checks how an Animator runs a controller's states: transitions and conditions, fades, exit
 * times, events, speed and its place in the frame. Every test starts from a looping Idle that
 * holds x at 0 and a looping Run that holds x at 10, so the x position shows which state is
 * playing or how far a fade has come. A test first adds its parameters, transitions and extra
 * states to the shared controller, then calls Start to attach the animator, and then alternates
 * parameter changes with Run, which steps the loop.
 */
using Engine;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the loop exists before the figure is created.
    /// </summary>
    private readonly EngineLoop loop = new(new NullBackend());
    private readonly GameObject figure = new("figure");
    private readonly AnimatorController controller = new();
    private readonly AnimatorState idle;
    private readonly AnimatorState run;
    /// <summary>
    /// Null until Start is called, so a test must call Start before it uses this field.
    /// </summary>
    private Animator animator = null!;

    public AnimatorTests()
    {
        // Added first, which makes Idle the default state. The two take indexes 0 and 1, so the
        // first state a test adds is states[2].
        idle = controller.AddState("Idle", HoldX(0f, 1f, loop: true));
        run = controller.AddState("Run", HoldX(10f, 1f, loop: true));
    }

    /// <summary>A clip that holds localPosition.x at a value for a length.</summary>
    private static AnimationClip HoldX(float x, float length, bool loop) => ClipOf(AnimationCurve.Constant(0f, length, x), loop);

    /// <summary>
    /// The loop choice is stored in the clip's wrap mode, and the state made from the clip follows
    /// it.
    /// </summary>
    private static AnimationClip ClipOf(AnimationCurve curve, bool loop)
    {
        var clip = new AnimationClip { wrapMode = loop ? WrapMode.Loop : WrapMode.Clamp };
        clip.SetCurve("", typeof(Transform), "localPosition.x", curve);
        return clip;
    }

    /// <summary>
    /// Call it once the parameters, transitions and default state are set up. Nothing has played
    /// yet when it returns; the first frame comes with Run.
    /// </summary>
    private Animator Start()
    {
        animator = figure.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    /// <summary>
    /// During a fade from Idle to Run this is 10 times the weight of Run, so 5 means halfway.
    /// </summary>
    private float X => figure.transform.localPosition.x;

    /// <summary>
    /// Advances whole frames, so a change made between two calls is first seen by the next frame.
    /// </summary>
    private void Run(int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++)
            loop.Step(dt);
    }

    [Fact]
    public void A_bool_switches_states_both_ways()
    {
        controller.AddParameter("Moving", AnimatorControllerParameterType.Bool);
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.If, 0f, "Moving");
        run.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, 0f, "Moving");
        Start();

        Run(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, X);

        // The transition has no duration, so one frame both switches the state and writes the new
        // pose. The name matches with or without the layer prefix.
        animator.SetBool("Moving", true);
        Run(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Run"));
        Assert.Equal(10f, X);

        // The hash of a name addresses the same parameter as the name.
        animator.SetBool(Animator.StringToHash("Moving"), false);
        Run(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, X);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_one_transition_it_fires()
    {
        controller.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        // Both directions wait for the same trigger, so a trigger that stayed set would send the
        // animator straight back.
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.If, 0f, "Go");
        run.AddTransition(idle).AddCondition(AnimatorConditionMode.If, 0f, "Go");
        Start();

        animator.SetTrigger("Go");
        Run(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.False(animator.GetBool("Go"));
        // An odd number matters: with the trigger still set the states would go Idle, Run, Idle
        // and fail the check, while two frames would end in Run and hide it.
        Run(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));

        animator.SetTrigger("Go");
        // Reset before a frame has run, so no transition gets to see the trigger.
        animator.ResetTrigger("Go");
        Run(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
    }

    /// <summary>
    /// Rows where the value equals the threshold show that Greater and Less are strict.
    /// </summary>
    [Theory]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 3f, 3f, true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 3f, 4f, false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 3f, 4f, true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 3f, 3f, false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Greater, 3f, 4f, true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Less, 3f, 3f, false)]
    public void Number_conditions_compare_with_their_threshold(AnimatorControllerParameterType type, AnimatorConditionMode mode, float threshold, float value, bool switches)
    {
        controller.AddParameter("Speed", type);
        idle.AddTransition(run).AddCondition(mode, threshold, "Speed");
        Start();
        // The setter has to match the parameter's type. The whole numbers in the Int rows survive
        // the cast from float unchanged.
        if (type == AnimatorControllerParameterType.Float)
            animator.SetFloat("Speed", value);
        else
            animator.SetInteger("Speed", (int)value);

        Run(1);

        Assert.Equal(switches, animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
    }

    [Fact]
    public void Exit_time_waits_for_that_point_of_the_state()
    {
        var once = controller.AddState("Once", HoldX(5f, 1f, loop: false));
        controller.defaultState = once;
        var exit = once.AddTransition(idle);
        // With no condition added, reaching 0.75 of the 1-second clip is enough to leave.
        exit.hasExitTime = true;
        exit.exitTime = 0.75f;
        Start();

        // Seven frames reach 0.7, just short of 0.75; the eighth reaches 0.8 and passes it.
        Run(7);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Once"));
        Assert.Equal(0.7f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(5f, X);
        Run(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_looping_state_meets_an_exit_time_below_one_once_every_loop()
    {
        controller.AddParameter("Ready", AnimatorControllerParameterType.Bool);
        var exit = idle.AddTransition(run);
        exit.hasExitTime = true;
        exit.exitTime = 0.5f;
        exit.AddCondition(AnimatorConditionMode.If, 0f, "Ready");
        Start();

        // The point 0.5 is passed in the first loop while Ready is still false, which leaves the
        // state at 0.7.
        Run(7);
        animator.SetBool("Ready", true);
        // Ready is now true, but seven more frames only reach 1.4. The exit time is a moment to be
        // crossed and not a minimum, so the switch waits for 0.5 of the second loop, at 1.5.
        Run(7);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Run(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
    }

    [Fact]
    public void A_cross_fade_blends_the_two_states_values_by_the_time_it_has_run()
    {
        controller.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        var fade = idle.AddTransition(run);
        fade.duration = 1f;
        fade.AddCondition(AnimatorConditionMode.If, 0f, "Go");
        Start();
        Run(1);

        animator.SetTrigger("Go");
        // This frame starts the fade with a weight of 0; its time counts from the next frame on.
        Run(1);
        Assert.True(animator.IsInTransition(0));
        // Five frames of 0.1 s in a 1-second fade give a weight of 0.5, so x is 0 * 0.5 + 10 * 0.5
        // = 5. Idle stays the current state and Run the next one until the fade ends.
        Run(5);
        Assert.Equal(5f, X, 4);
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Run"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // The fade reaches its full second, and Run takes over as the current state.
        Run(5);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.Equal(10f, X, 4);
    }

    [Fact]
    public void CrossFade_and_Play_switch_by_name_or_hash_and_unknown_states_change_nothing()
    {
        Start();
        Run(1);
        // The controller has no transition between these states; a direct call does not need one.
        // Called between frames, it lets the next frame count in full, so two frames are 0.2 of
        // 0.4 s and x is 5.
        animator.CrossFadeInFixedTime("Run", 0.4f);
        Run(2);
        Assert.Equal(5f, X, 4);

        // Takes effect at once, before any frame, and cuts off the fade that was still running.
        // The last argument is the starting point as a fraction of the clip.
        animator.Play(Animator.StringToHash("Idle"), 0, 0.5f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        // An unknown state neither throws nor disturbs the one that is playing.
        animator.Play("Nowhere");
        Run(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, X);
    }

    [Fact]
    public void Any_state_transitions_leave_from_every_state_and_come_first()
    {
        controller.AddParameter("Hurt", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("Moving", AnimatorControllerParameterType.Bool);
        var hurt = controller.AddState("Hurt", HoldX(-3f, 1f, loop: false));
        controller.AddAnyStateTransition(hurt).AddCondition(AnimatorConditionMode.If, 0f, "Hurt");
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.If, 0f, "Moving");
        Start();

        // Both conditions hold in the same frame, so ending in Hurt shows that the transition from
        // any state is tested before Idle's own.
        animator.SetBool("Moving", true);
        animator.SetTrigger("Hurt");
        Run(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hurt"));
        Assert.Equal(-3f, X);

        // Repeats the trigger from Run, which has no transitions of its own, to show that the
        // source state does not matter.
        animator.Play("Run");
        animator.SetTrigger("Hurt");
        Run(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hurt"));
    }

    [Fact]
    public void Events_fire_once_per_pass_including_the_wrap_of_a_loop()
    {
        var clip = HoldX(0f, 1f, loop: true);
        clip.AddEvent(new AnimationEvent { time = 0f, functionName = "Step" });
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Hit", floatParameter = 2.5f });
        controller.AddState("Walk", clip);
        // Index 2 is Walk, after the Idle and Run added by the constructor.
        controller.defaultState = controller.states[2];
        var probe = figure.AddComponent<AnimationEventProbe>();
        Start();

        // The first frame moves from 0 to 0.25 and must still fire the event at exactly 0. Later,
        // the frame that wraps the loop must fire it again.
        Run(10, 0.25f);

        // 2.5 seconds: passes start at 0, 1 and 2, and reach their middles at 0.5, 1.5 and 2.5.
        Assert.Equal(["Step", "Hit 2.5", "Step", "Hit 2.5", "Step", "Hit 2.5"], probe.Calls);
    }

    /// <summary>
    /// The receiver's parameter decides what it is given: Count gets the int, Say the string and
    /// Full the whole event. Fail throws before it records anything, so it is missing from the
    /// expected list.
    /// </summary>
    [Fact]
    public void Events_reach_each_method_shape_and_a_failing_receiver_does_not_stop_the_rest()
    {
        var clip = HoldX(0f, 1f, loop: false);
        clip.AddEvent(new AnimationEvent { time = 0.1f, functionName = "Fail" });
        // With frames of 0.25 s this event falls in the same frame as the failing one, so the
        // exception must not end that frame's events.
        clip.AddEvent(new AnimationEvent { time = 0.2f, functionName = "Count", intParameter = 7 });
        clip.AddEvent(new AnimationEvent { time = 0.3f, functionName = "Say", stringParameter = "灯笼" });
        clip.AddEvent(new AnimationEvent { time = 0.4f, functionName = "Full", stringParameter = "x" });
        // Sits exactly on the clip's end. It must fire when the fourth frame gets there and not
        // again during the six frames that hold the last pose.
        clip.AddEvent(new AnimationEvent { time = 1f, functionName = "Step" });
        controller.AddState("Once", clip);
        controller.defaultState = controller.states[2];
        var probe = figure.AddComponent<AnimationEventProbe>();
        Start();

        Run(10, 0.25f);

        Assert.Equal(["Count 7", "Say 灯笼", "Full 0.4 x", "Step"], probe.Calls);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    public void Speed_scales_the_time_of_states(float speed, float expectedX)
    {
        // x equals the state's own time in seconds. Five frames are 0.5 s, so speed 2 gives x = 1,
        // and the normalized time is half of that because the clip is 2 seconds long.
        controller.defaultState = controller.AddState("Ramp", ClipOf(AnimationCurve.Linear(0f, 0f, 2f, 2f), loop: false));
        Start().speed = speed;

        Run(5);

        Assert.Equal(expectedX, X, 4);
        Assert.Equal(expectedX / 2f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_time()
    {
        controller.defaultState = controller.AddState("Ramp", ClipOf(AnimationCurve.Linear(0f, 0f, 2f, 2f), loop: false));
        Start();
        Run(3);
        animator.enabled = false;
        // Time does not build up while the animator is off. After it is switched on again one
        // frame gives 0.4, not the 0.9 of a running clock or the 0.1 of a restart.
        Run(5);
        Assert.Equal(0.3f, X, 4);

        animator.enabled = true;
        Run(1);
        Assert.Equal(0.4f, X, 4);
    }

    [Fact]
    public void Parameters_are_listed_with_hashes_and_defaults_and_unknown_names_read_as_zero()
    {
        controller.AddParameter(new AnimatorControllerParameter { name = "Speed", type = AnimatorControllerParameterType.Float, defaultFloat = 1.5f });
        controller.AddParameter(new AnimatorControllerParameter { name = "Lives", type = AnimatorControllerParameterType.Int, defaultInt = 3 });
        controller.AddParameter(new AnimatorControllerParameter { name = "Grounded", type = AnimatorControllerParameterType.Bool, defaultBool = true });
        controller.AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        Start();

        Assert.Equal(4, animator.parameterCount);
        Assert.Equal(["Speed", "Lives", "Grounded", "Jump"], animator.parameters.Select(p => p.name));
        Assert.Equal(Animator.StringToHash("Lives"), animator.GetParameter(1).nameHash);
        // No frame has run, so these are the defaults taken from the controller.
        Assert.Equal(1.5f, animator.GetFloat("Speed"));
        Assert.Equal(3, animator.GetInteger(Animator.StringToHash("Lives")));
        Assert.True(animator.GetBool("Grounded"));
        Assert.Equal(0f, animator.GetFloat("Nothing"));
        // The parameter is an Int, so setting it as a float is ignored and it keeps 3.
        animator.SetFloat("Lives", 9f);
        Assert.Equal(3, animator.GetInteger("Lives"));
        // Valid indexes are 0 to 3. Unlike an unknown name, which reads as zero, a bad index
        // throws.
        Assert.Throws<IndexOutOfRangeException>(() => animator.GetParameter(4));
        // A name may be used only once, even with another type.
        Assert.Throws<ArgumentException>(() => controller.AddParameter("Jump", AnimatorControllerParameterType.Bool));
    }

    [Fact]
    public void Animators_run_after_Update_and_before_LateUpdate()
    {
        controller.defaultState = controller.AddState("Ramp", ClipOf(AnimationCurve.Linear(0f, 0f, 1f, 1f), loop: false));
        // Added before the animator, so that a new pose in LateUpdate cannot be put down to the
        // order of the components.
        var watch = figure.AddComponent<PoseWatch>();
        Start();

        Run(2);

        // Update still sees the pose of the frame before and LateUpdate the new one. Values are
        // rounded because tuples are compared exactly.
        Assert.Equal([(0f, 0.1f), (0.1f, 0.2f)], watch.Seen.Select(s => (MathF.Round(s.update, 4), MathF.Round(s.late, 4))));
    }

    /// <summary>
    /// Pairs the x seen in Update with the x seen in LateUpdate of the same frame, one entry per
    /// frame.
    /// </summary>
    private sealed class PoseWatch : ScriptBehaviour
    {
        private float inUpdate;

        public List<(float update, float late)> Seen { get; } = [];

        protected override void Update() => inUpdate = transform.localPosition.x;

        protected override void LateUpdate() => Seen.Add((inUpdate, transform.localPosition.x));
    }

    [Fact]
    public void A_copy_plays_on_its_own_objects_from_the_controller_start()
    {
        controller.AddParameter("Moving", AnimatorControllerParameterType.Bool);
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.If, 0f, "Moving");
        Start();
        Run(1);
        // Set just before copying and not yet seen by a frame, so the copy has a changed value
        // that it must not take over.
        animator.SetBool("Moving", true);

        var copy = EngineObject.Instantiate(figure);
        Run(1);

        Assert.Equal(10f, X);
        // The empty curve path means the animator's own object, so the copy moves its own
        // transform. It shares the controller but keeps its own state and parameter values, and so
        // stays in Idle.
        Assert.Equal(0f, copy.transform.localPosition.x);
        Assert.False(copy.GetComponent<Animator>()!.GetBool("Moving"));
        Assert.Same(controller, copy.GetComponent<Animator>()!.runtimeAnimatorController);
    }

    [Fact]
    public void An_event_receiver_may_switch_off_another_animator_without_skipping_the_rest()
    {
        var clip = HoldX(0f, 1f, loop: false);
        clip.AddEvent(new AnimationEvent { time = 0f, functionName = "Step" });
        var switcher = new AnimatorController();
        switcher.AddState("Go", clip);
        // The animators are made in a chosen order: the victim, then the one that switches it off,
        // then the figure's. Were they kept in a list in that order, removing the victim in the
        // middle of a pass would shift the figure's forward and skip it.
        var victim = new GameObject("victim").AddComponent<Animator>();
        victim.runtimeAnimatorController = controller;
        var first = new GameObject("first");
        first.AddComponent<AnimationEventProbe>();
        first.AddComponent<Animator>().runtimeAnimatorController = switcher;
        Start();
        // Gives Run a y value that no other state writes, as a sign that the figure was animated.
        // The victim uses the same controller but stays in Idle.
        run.motion!.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Constant(0f, 1f, 4f));
        animator.Play("Run");
        // The event at time 0 fires in the first frame, so the victim is switched off while the
        // animators are being run.
        first.GetComponent<AnimationEventProbe>()!.OnStep = () => victim.enabled = false;

        Run(1);

        Assert.Equal(4f, figure.transform.localPosition.y);
    }

    [Fact]
    public void A_state_added_while_playing_can_be_played()
    {
        Start();
        Run(1);
        // Added after the animator has started and run a frame, so Play must find states beyond
        // those that were there at the start.
        controller.AddState("Late", HoldX(7f, 1f, loop: false));

        animator.Play("Late");
        Run(1);

        Assert.Equal(7f, X);
    }

    [Fact]
    public void Hashes_are_stable_and_tell_names_apart()
    {
        Assert.Equal(Animator.StringToHash("Idle"), Animator.StringToHash("Idle"));
        // Hashing is case-sensitive, so names that differ only in case are different states or
        // parameters.
        Assert.NotEqual(Animator.StringToHash("Idle"), Animator.StringToHash("idle"));
        Assert.Equal(0, Animator.StringToHash(""));
        // Pins the algorithm to a known result, so a change to it fails here even if hashes still
        // agree with each other. The constant is larger than int.MaxValue, hence the unchecked
        // cast to a negative int.
        Assert.Equal(unchecked((int)0xCBF43926), Animator.StringToHash("123456789"));
    }
}
