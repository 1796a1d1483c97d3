/*
 * Checks how tweens produce their values over time: easing, delays, loops, relative and from
 * starts, speed, snapping, update phases and callbacks. Most tests start a linear tween on the
 * shared value with ValueTo, then let Run step the loop by Dt and return what the value was after
 * each frame, so an expected list reads as one entry per frame. Tests that need uneven steps or
 * fixed updates call loop.Step themselves. Each test gets its own instance and so its own loop and
 * value.
 */
using Engine;

namespace Engine.Tests.Tweening;

public sealed class TweenerTests
{
    private const float Dt = 0.25f;
    private readonly EngineLoop loop = new(new NullBackend());
    private float value;

    /// <summary>
    /// The cast gives callers the float-typed tweener, which the From tests chain onto. Linear
    /// easing replaces the default so that expected values are plain fractions of the way.
    /// </summary>
    private Tweener<float> ValueTo(float end, float duration) =>
        (Tweener<float>)Tween.To(() => value, v => value = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Returns the value as it stands after each step, not before it, so the first entry already
    /// includes one Dt of movement.
    /// </summary>
    private List<float> Run(int frames)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            loop.Step(Dt);
            seen.Add(value);
        }
        return seen;
    }

    [Fact]
    public void A_tween_moves_its_value_each_frame_and_completes_at_the_end_value()
    {
        var tween = ValueTo(10f, 1f);

        // The fifth frame lies past the one-second duration and shows that the end value stays
        // once the tween is gone.
        Assert.Equal([2.5f, 5f, 7.5f, 10f, 10f], Run(5));
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        Tween.To(() => value, v => value = v, 1f, 1f);

        // Two steps of 0.25 reach half time. Out-quad gives 1 - (1 - 0.5)^2 = 0.75, where a linear
        // ease would give 0.5.
        loop.Step(0.5f / 2);
        loop.Step(0.5f / 2);

        Assert.Equal(0.75f, value, 5);
    }

    [Fact]
    public void Vector_colour_and_rotation_tweens_reach_their_end_values()
    {
        var v2 = Vector2.zero;
        var v4 = Vector4.zero;
        var colour = Color.black;
        var rotation = Quaternion.identity;
        Tween.To(() => v2, v => v2 = v, new Vector2(2f, 4f), 1f).SetEase(Ease.Linear);
        Tween.To(() => v4, v => v4 = v, new Vector4(1f, 2f, 3f, 4f), 1f).SetEase(Ease.Linear);
        Tween.To(() => colour, c => colour = c, Color.white, 1f).SetEase(Ease.Linear);
        Tween.To(() => rotation, q => rotation = q, Quaternion.Euler(0f, 90f, 0f), 1f).SetEase(Ease.Linear);

        // Half time gives half of each component. Alpha stays 1 because black and white are both
        // opaque, and the rotation stands at 45 of its 90 degrees.
        Run(2);
        Assert.Equal(new Vector2(1f, 2f), v2);
        Assert.Equal(new Vector4(0.5f, 1f, 1.5f, 2f), v4);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), colour);
        Assert.Equal(45f, rotation.eulerAngles.y, 3);
        Run(2);
        Assert.Equal(90f, rotation.eulerAngles.y, 3);
    }

    [Fact]
    public void A_virtual_tween_hands_each_value_to_its_callback()
    {
        var seen = new List<float>();
        // There is no getter: both ends are given, and the callback receives 10 plus 2.5 for each
        // frame.
        Tween.Virtual(10f, 20f, 1f, seen.Add).SetEase(Ease.Linear);

        Run(4);

        Assert.Equal([12.5f, 15f, 17.5f, 20f], seen);
    }

    [Fact]
    public void A_delay_holds_the_value_then_the_leftover_time_counts()
    {
        // The second frame ends at 0.5 seconds, 0.125 past the delay, and that remainder moves the
        // value to 1.25 rather than being lost. The sixth frame overshoots and is held at 10.
        ValueTo(10f, 1f).SetDelay(0.375f);

        Assert.Equal([0f, 1.25f, 3.75f, 6.25f, 8.75f, 10f], Run(6));
    }

    /// <summary>
    /// A loop is two frames long, so the second entry falls exactly on a loop boundary and must
    /// show the end of the finished loop, 10, not the start of the next. Restart ends on 10, yoyo
    /// back on 0, and incremental adds a further 10 to reach 20.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 10f, 5f, 10f, 10f })]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 5f, 10f, 15f, 20f, 20f })]
    public void Loops_restart_run_back_or_add_up(LoopType type, float[] expected)
    {
        int steps = 0;
        var tween = ValueTo(10f, 0.5f).SetLoops(2, type).OnStepComplete(() => steps++);

        Assert.Equal(expected, Run(5));
        Assert.Equal(2, steps);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void Endless_loops_keep_going()
    {
        var tween = ValueTo(10f, 0.5f).SetLoops(-1, LoopType.Yoyo);

        // 41 frames are 10.25 seconds, or 20.5 loops of half a second. Twenty are complete, and
        // the next one runs forwards, so the value is halfway up at 5.
        Run(41);

        Assert.True(tween.IsPlaying());
        Assert.Equal(5f, value);
        Assert.Equal(20, tween.CompletedLoops());
        Assert.True(float.IsPositiveInfinity(tween.Duration()));
    }

    [Fact]
    public void A_relative_tween_adds_its_end_to_the_start()
    {
        value = 3f;
        ValueTo(10f, 1f).SetRelative();

        Assert.Equal(13f, Run(4)[^1]);
    }

    [Fact]
    public void A_from_tween_jumps_to_the_given_value_at_once_and_runs_back_to_the_current_one()
    {
        value = 3f;
        // From swaps the ends: 10 is written before any frame runs, and the value then falls by 7
        // * 0.25 = 1.75 a frame to the 3 it held before.
        ValueTo(10f, 1f).From();

        Assert.Equal(10f, value);
        Assert.Equal([8.25f, 6.5f, 4.75f, 3f], Run(4));
    }

    [Fact]
    public void A_from_tween_with_a_start_value_runs_from_there_to_the_end()
    {
        value = 3f;
        // Relative applies to the start value here: 3 + 2 = 5. The end stays at 10, which makes
        // 1.25 a frame.
        ValueTo(10f, 1f).From(2f, relative: true);

        Assert.Equal(5f, value);
        Assert.Equal([6.25f, 7.5f, 8.75f, 10f], Run(4));
    }

    [Fact]
    public void A_speed_based_tween_takes_distance_over_speed()
    {
        // The 5 counts as units per second instead of seconds, so a distance of 10 takes 2 seconds
        // and four frames cover half of it.
        var tween = ValueTo(10f, 5f).SetSpeedBased();

        Run(4);
        Assert.Equal(2f, tween.Duration());
        Assert.Equal(5f, value);
        Run(4);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void Time_scale_slows_tweens_unless_they_ignore_it()
    {
        float independent = 0f;
        ValueTo(10f, 1f);
        Tween.To(() => independent, v => independent = v, 10f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Normal, true);
        Time.timeScale = 0.5f;

        // Two frames are 0.5 real seconds but 0.25 scaled ones, so the scaled tween is at 2.5 and
        // the independent one at 5.
        Run(2);

        Assert.Equal(2.5f, value);
        Assert.Equal(5f, independent);
    }

    [Fact]
    public void Each_update_type_runs_in_its_own_phase()
    {
        var order = new List<string>();
        // The probe records the script callbacks in the same list as the tweens, which shows that
        // within each phase scripts run before tweens. The ten-second durations keep the tweens
        // alive throughout the step.
        new GameObject("probe").AddComponent<PhaseProbe>().Order = order;
        Tween.Virtual(0f, 1f, 10f, _ => order.Add("normal"));
        Tween.Virtual(0f, 1f, 10f, _ => order.Add("late")).SetUpdate(UpdateType.Late);
        Tween.Virtual(0f, 1f, 10f, _ => order.Add("fixed")).SetUpdate(UpdateType.Fixed);

        loop.Step(0.02f);

        Assert.Equal(["FixedUpdate", "fixed", "Update", "normal", "LateUpdate", "late"], order);
    }

    [Fact]
    public void Fixed_tweens_move_by_fixed_steps()
    {
        float moved = 0f;
        // The tween advances by whole fixed steps, so the 0.01 that is carried over does not show
        // and the value is 0.04, not 0.05.
        Tween.To(() => moved, v => moved = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Fixed);

        loop.Step(0.05f);   // two fixed steps of 0.02, 0.01 carried over

        Assert.Equal(0.04f, moved, 5);
    }

    [Fact]
    public void Callbacks_fire_in_order_over_the_life_of_a_tween()
    {
        var calls = new List<string>();
        ValueTo(1f, 0.5f).SetDelay(0.25f)
            .OnStart(() => calls.Add("start")).OnPlay(() => calls.Add("play")).OnUpdate(() => calls.Add("update"))
            .OnStepComplete(() => calls.Add("step")).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));

        // The delay and the duration end at 0.75 seconds, so updates fall in frames one to three
        // and the last also brings step, complete and kill. The fourth frame must add nothing.
        Run(4);

        // The delay ends exactly at the first frame: the tween starts there and shows its start value.
        Assert.Equal(["play", "start", "update", "update", "update", "step", "complete", "kill"], calls);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_other_tweens_go_on()
    {
        var logged = new List<string>();
        Application.LogCallback handler = (message, _, type) => { if (type == LogType.Exception) logged.Add(message); };
        Application.logMessageReceived += handler;
        try
        {
            float other = 0f;
            // The callback throws in both frames, giving two log entries, and its own tween still
            // reaches the end. A throwing callback is therefore no reason to stop the tween.
            ValueTo(1f, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom"));
            Tween.To(() => other, v => other = v, 1f, 0.5f);

            Run(2);

            Assert.Equal(1f, value);
            Assert.Equal(1f, other);
            Assert.Equal(2, logged.Count(m => m.Contains("boom")));
        }
        finally
        {
            Application.logMessageReceived -= handler;
        }
    }

    [Fact]
    public void A_throwing_setter_stops_its_tween_only()
    {
        // A setter that throws is treated more strictly than a callback: the tween itself is
        // ended, while its neighbour plays on.
        var broken = Tween.To(() => 0f, _ => throw new InvalidOperationException("no"), 1f, 1f);
        var fine = ValueTo(1f, 1f);

        Run(1);

        Assert.False(broken.IsActive());
        Assert.True(fine.IsPlaying());
    }

    [Fact]
    public void Axis_constraint_moves_one_component_and_leaves_the_others_to_other_code()
    {
        var v = new Vector3(1f, 2f, 3f);
        // Y runs from 2 to 10, which is 2 a frame. The setter receives the whole vector, so the
        // other components must be read afresh at each write, or the 7 set between the frames
        // would be lost.
        Tween.To(() => v, x => v = x, new Vector3(0f, 10f, 0f), 1f).SetAxis(AxisConstraint.Y).SetEase(Ease.Linear);

        loop.Step(Dt);
        v.x = 7f;
        loop.Step(Dt);

        Assert.Equal(new Vector3(7f, 6f, 3f), v);
    }

    [Fact]
    public void Snapping_rounds_to_whole_numbers()
    {
        ValueTo(10f, 1f).SetSnapping();

        // The unsnapped values are 2.5, 5, 7.5 and 10. That 2.5 becomes 3 shows halves rounding
        // away from zero, not to the nearest even number.
        Assert.Equal([3f, 5f, 8f, 10f], Run(4));
    }

    [Fact]
    public void A_curve_or_function_can_be_the_ease()
    {
        float squared = 0f;
        // The curve gives 1 at half time, so the value is already 10 there. The squared function
        // gives 0.25 and so 2.5.
        ValueTo(10f, 1f).SetEase(AnimationCurve.Linear(0f, 0f, 1f, 2f));
        Tween.To(() => squared, v => squared = v, 10f, 1f).SetEase(CustomEase.FromFunction(t => t * t));

        Run(2);

        Assert.Equal(10f, value, 4);
        Assert.Equal(2.5f, squared, 4);
    }

    [Fact]
    public void Auto_play_none_leaves_new_tweens_paused_until_played()
    {
        Tween.SetAutoPlay(AutoPlay.None);
        // The setting is read when a tween is created, so it has to be changed before this line.
        var tween = ValueTo(10f, 1f);

        Run(2);
        Assert.Equal(0f, value);
        tween.Play();
        Run(1);
        Assert.Equal(2.5f, value);
    }

    [Theory]
    [InlineData(AutoPlay.All, true, true)]
    [InlineData(AutoPlay.AutoPlayTweeners, true, false)]
    [InlineData(AutoPlay.AutoPlaySequences, false, true)]
    [InlineData(AutoPlay.None, false, false)]
    public void Auto_play_chooses_which_new_tweens_play(AutoPlay autoPlay, bool tweenerPlays, bool sequencePlays)
    {
        Tween.SetAutoPlay(autoPlay);

        Assert.Equal(tweenerPlays, ValueTo(1f, 1f).IsPlaying());
        Assert.Equal(sequencePlays, Tween.Sequence().IsPlaying());
    }

    [Fact]
    public void A_fixed_tween_that_ignores_time_scale_moves_by_unscaled_time()
    {
        // The 0.04 real seconds make one fixed step of 0.02 scaled seconds. A tween that followed
        // the time scale would stand at 0.02 instead.
        Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Fixed, true);
        Time.timeScale = 0.5f;

        loop.Step(0.04f);   // one fixed step of 0.02 scaled seconds: 0.04 unscaled

        Assert.Equal(0.04f, value, 5);
    }

    [Fact]
    public void Auto_kill_off_keeps_a_completed_tween_for_restarts()
    {
        var tween = ValueTo(10f, 0.5f).SetAutoKill(false);

        // Three frames pass the end of the half-second tween. Without SetAutoKill(false) it would
        // be gone by then and Restart would have nothing to act on.
        Run(3);
        Assert.True(tween.IsComplete());
        Assert.True(tween.IsActive());
        tween.Restart();
        Run(1);
        Assert.Equal(5f, value);
    }

    [Fact]
    public void Shared_parameters_set_many_tweens_alike()
    {
        int completed = 0;
        float other = 0f;
        // Both tweens share the one completion callback, which runs once for each of them and so
        // brings the count to two. The common id lets TweensOf find them as a pair.
        var parameters = new TweenParameters().SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).SetId("pair").OnComplete(() => completed++);
        Tween.To(() => value, v => value = v, 10f, 0.5f).SetAs(parameters);
        Tween.To(() => other, v => other = v, 4f, 0.5f).SetAs(parameters);

        var seen = Run(3);

        Assert.Equal([5f, 10f, 5f], seen);
        Assert.Equal(2f, other);
        Assert.Equal(2, Tween.TweensOf("pair").Count);
        Run(1);
        Assert.Equal(2, completed);
    }

    private sealed class PhaseProbe : ScriptBehaviour
    {
        /// <summary>
        /// The test puts its own list here after AddComponent and before the first step, so that no
        /// entry goes to the initial one.
        /// </summary>
        public List<string> Order = [];

        protected override void FixedUpdate() => Order.Add("FixedUpdate");

        protected override void Update() => Order.Add("Update");

        protected override void LateUpdate() => Order.Add("LateUpdate");
    }
}
