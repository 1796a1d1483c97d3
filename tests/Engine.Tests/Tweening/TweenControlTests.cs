/*
 * Checks the control calls on tweens (kill, complete, pause, restart, rewind, goto), their group
 * forms by target or id, and the pooling and bounding of live tweens. A test usually builds a
 * tween through Watched, advances time with Run, and then compares the shared value and the log of
 * callbacks in calls. The test framework makes a new instance of the class for each test, so the
 * loop, the log and the value start fresh. The EngineLoop field is built before a test body
 * creates tweens, which matters because building a loop drops the tweens that exist at that
 * moment.
 */
using Engine;

namespace Engine.Tests.Tweening;

public sealed class TweenControlTests
{
    /// <summary>
    /// A quarter second per frame is exact in binary, so linear steps such as 2.5 of 10 can be
    /// compared without a tolerance.
    /// </summary>
    private const float Dt = 0.25f;
    private readonly EngineLoop loop = new(new NullBackend());
    private readonly List<string> calls = [];
    private float value;

    /// <summary>
    /// Linear easing makes the value after n frames easy to work out: with the default arguments it
    /// grows by 2.5 a frame. The getter reads the shared field, so a second tween in the same test
    /// starts from wherever the first one left it.
    /// </summary>
    private TweenBase Watched(float end = 10f, float duration = 1f) =>
        Tween.To(() => value, v => value = v, end, duration).SetEase(Ease.Linear)
            .OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill")).OnPause(() => calls.Add("pause"))
            .OnPlay(() => calls.Add("play")).OnRewind(() => calls.Add("rewind"));

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
            loop.Step(Dt);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_complete_jumps_to_the_end_first()
    {
        var stopped = Watched();
        Run(1);
        stopped.Kill();
        Run(1);
        Assert.Equal(2.5f, value);
        Assert.Equal(["play", "kill"], calls);

        // The second tween starts from the 2.5 left behind, so one frame takes it to 2.5 + 17.5 *
        // 0.25 = 6.875 before the kill jumps to 20.
        calls.Clear();
        var finished = Watched(20f);
        Run(1);
        finished.Kill(complete: true);
        Assert.Equal(20f, value);
        Assert.Equal(["play", "complete", "kill"], calls);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_auto_kills()
    {
        var tween = Watched();
        Run(1);

        tween.Complete();

        Assert.Equal(10f, value);
        Assert.Equal(["play", "complete", "kill"], calls);
        // Auto-kill ends the tween inside Complete itself, with no further frame needed.
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void Pause_holds_the_value_and_play_goes_on_from_there()
    {
        var tween = Watched();
        Run(1);
        tween.Pause();
        Run(2);
        Assert.Equal(2.5f, value);
        Assert.False(tween.IsPlaying());

        // The two paused frames add nothing to the elapsed time, so one more frame gives 0.5
        // seconds and a value of 5.
        tween.TogglePause();
        Run(1);

        Assert.Equal(5f, value);
        Assert.Equal(["play", "pause", "play"], calls);
        Assert.Equal(0.5f, tween.Elapsed());
    }

    [Fact]
    public void Restart_goes_back_to_the_start_and_plays_and_rewind_goes_back_paused()
    {
        var tween = Watched();
        Run(2);
        // Restart writes the start value at once, before another frame runs, and logs "rewind" and
        // then "play". The later Rewind logs only "rewind": the tween stops playing without a
        // "pause" entry.
        tween.Restart();
        Assert.Equal(0f, value);
        Run(1);
        Assert.Equal(2.5f, value);

        tween.Rewind();
        Run(2);

        Assert.Equal(0f, value);
        Assert.False(tween.IsPlaying());
        Assert.Equal(["play", "rewind", "play", "rewind"], calls);
    }

    [Fact]
    public void Goto_shows_a_time_silently_and_may_play_on()
    {
        // Two yoyo loops of one second: time 1.5 is halfway through the way back, hence 5. Playing
        // on for 0.25 seconds reaches 1.75, a quarter from the start, hence 2.5.
        var tween = Watched().SetLoops(2, LoopType.Yoyo);

        tween.Goto(1.5f);
        Assert.Equal(5f, value);
        Assert.False(tween.IsPlaying());
        tween.Goto(1.5f, andPlay: true);
        Run(1);

        Assert.Equal(2.5f, value);
        Assert.DoesNotContain("complete", calls);
    }

    [Fact]
    public void Group_controls_act_on_the_tweens_of_one_target_or_id()
    {
        var box = new GameObject("box").transform;
        var other = new GameObject("other").transform;
        var boxMove = box.TweenMove(new Vector3(4f, 0f, 0f), 1f);
        var boxScale = box.TweenScale(2f, 1f);
        var otherMove = other.TweenMove(new Vector3(4f, 0f, 0f), 1f).SetId("group");
        // The virtual tween has no object as its target and joins the group by id alone, so
        // "group" counts two tweens while only one of them moves something.
        Tween.Virtual(0f, 1f, 1f, _ => { }).SetId("group");

        Assert.Equal(2, Tween.TweensOf(box).Count);
        Assert.Equal(2, Tween.Pause("group"));
        Assert.False(otherMove.IsPlaying());
        Assert.Equal(2, Tween.Play("group"));
        Assert.True(Tween.IsTweening(other));
        // Killing by target takes both tweens of box and leaves the group alone. Completing the
        // group then auto-kills its two tweens, which brings the total to zero.
        Assert.Equal(2, Tween.Kill(box));
        Assert.False(boxMove.IsActive());
        Assert.False(boxScale.IsActive());
        Assert.True(otherMove.IsActive());
        Assert.Equal(2, Tween.Complete("group"));
        Assert.Equal(new Vector3(4f, 0f, 0f), other.position);
        Assert.Equal(0, Tween.TotalActiveTweens());
    }

    [Fact]
    public void Kill_all_stops_everything_and_restart_and_rewind_by_id_work()
    {
        var first = Watched().SetId(7);
        // Two frames bring the value to 5, so the 0 after Rewind shows that the call by id really
        // wrote the start value.
        Run(2);
        Assert.Equal(1, Tween.Rewind(7));
        Assert.Equal(0f, value);
        Assert.Equal(1, Tween.Restart(7));
        Run(1);
        Assert.Equal(2.5f, value);

        Tween.Virtual(0f, 1f, 1f, _ => { });
        Assert.Equal(2, Tween.KillAll());
        Assert.False(first.IsActive());
    }

    [Fact]
    public void A_tween_whose_target_was_destroyed_stops_quietly_with_its_kill_callback_only()
    {
        var logged = new List<LogType>();
        Application.LogCallback handler = (_, _, type) => logged.Add(type);
        Application.logMessageReceived += handler;
        try
        {
            var box = new GameObject("box");
            var tween = box.transform.TweenMove(new Vector3(4f, 0f, 0f), 1f)
                .OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
            Run(1);

            // The tween is a quarter done here. Its next updates must notice the dead target
            // instead of writing to it, and end the tween without "complete" and without logging
            // an error.
            EngineObject.Destroy(box);
            Run(2);

            Assert.False(tween.IsActive());
            Assert.Equal(["kill"], calls);
            Assert.DoesNotContain(LogType.Exception, logged);
            Assert.DoesNotContain(LogType.Error, logged);
        }
        finally
        {
            Application.logMessageReceived -= handler;
        }
    }

    [Fact]
    public void A_nested_tween_of_a_destroyed_target_is_skipped_while_the_sequence_goes_on()
    {
        var box = new GameObject("box");
        var sequence = Tween.Sequence();
        // Each half lasts 0.5 seconds. The box dies halfway through the first, and the three
        // frames left reach the full second, so the second half must still run to its end value.
        sequence.Append(box.transform.TweenMove(Vector3.one, 0.5f)).Append(Tween.To(() => value, v => value = v, 1f, 0.5f));
        Run(1);

        EngineObject.Destroy(box);
        Run(3);

        Assert.Equal(1f, value);
        Assert.False(sequence.IsActive());
    }

    [Fact]
    public void Killed_tweens_are_reused_when_asked_and_a_stale_reference_stays_killed()
    {
        Tween.defaults.recycleTweens = true;
        var first = Watched();
        first.Kill();
        // A frame passes after the kill before the pool is checked for the instance.
        Run(1);

        Assert.False(first.IsActive());
        // Play on the stale reference must not revive the tween, which the unchanged 0 confirms.
        // Once To hands the instance out again, first and second are one object, so the old
        // reference controls the new tween.
        first.Play();
        Run(1);
        Assert.Equal(0f, value);
        var second = Tween.To(() => value, v => value = v, 1f, 1f);
        Assert.Same(first, second);
        Assert.True(second.IsActive());
    }

    [Fact]
    public void Controls_on_a_killed_tween_do_nothing()
    {
        var tween = Watched().SetRecyclable(false);
        Run(1);
        tween.Kill();
        // Clearing the log after the kill means that Assert.Empty sees only what the later calls
        // would have caused.
        calls.Clear();

        tween.Restart();
        tween.Complete();
        tween.Goto(0.5f, andPlay: true);
        Run(2);

        Assert.Equal(2.5f, value);
        Assert.Empty(calls);
        Assert.False(tween.IsPlaying());
    }

    [Fact]
    public void By_default_a_killed_tween_is_never_reused()
    {
        var first = Watched();
        first.Kill();
        Run(1);

        Assert.NotSame(first, Tween.To(() => value, v => value = v, 1f, 1f));
    }

    [Fact]
    public void Tweens_set_not_to_recycle_are_never_reused()
    {
        Tween.defaults.recycleTweens = true;
        var first = Watched().SetRecyclable(false);
        first.Kill();
        Run(1);

        Assert.NotSame(first, Tween.To(() => value, v => value = v, 1f, 1f));
    }

    [Fact]
    public void Live_tweens_are_bounded_and_a_tween_over_the_bound_is_refused()
    {
        var errors = new List<string>();
        Application.LogCallback handler = (message, _, type) => { if (type == LogType.Error) errors.Add(message); };
        Application.logMessageReceived += handler;
        try
        {
            Tween.defaults.maxTweens = 2;
            Watched();
            Watched();
            // The refused call still returns an object, and Watched chains its setters and
            // callbacks onto it. Callers therefore get an inactive tween and one logged error, not
            // null or an exception.
            var refused = Watched();

            Assert.False(refused.IsActive());
            Assert.Single(errors);
            Assert.Equal(2, Tween.TotalActiveTweens());
        }
        finally
        {
            Application.logMessageReceived -= handler;
        }
    }

    [Fact]
    public void Tweens_inside_sequences_count_towards_the_bound_until_the_sequence_is_gone()
    {
        Tween.defaults.maxTweens = 3;
        // The sequence and its two children make three, exactly the bound. After one frame the
        // first child has run its 0.25 seconds, yet its place is not free until the whole sequence
        // ends at 0.5.
        var sequence = Tween.Sequence().Append(Watched(1f, 0.25f)).Append(Watched(2f, 0.25f));
        Run(1);
        Assert.False(Watched().IsActive());

        Run(2);

        Assert.False(sequence.IsActive());
        Assert.True(Watched().IsActive());
    }

    [Fact]
    public void Killing_a_sequence_kills_its_children_at_once()
    {
        var child = Watched();
        var sequence = Tween.Sequence().Append(child);

        sequence.Kill();

        Assert.False(child.IsActive());
        Assert.Contains("kill", calls);
    }

    [Fact]
    public void Controls_by_target_or_id_ignore_null()
    {
        var tween = Watched();

        // Null must match nothing. This tween was given no id, so treating null as an ordinary key
        // could catch it.
        Assert.Equal(0, Tween.Kill(null!));
        Assert.Equal(0, Tween.Pause(null!));

        Assert.True(tween.IsPlaying());
    }

    [Fact]
    public void A_new_loop_starts_with_no_tweens()
    {
        Watched();
        Run(1);

        // Building the second loop is what clears the old tween: stepping the new one leaves the
        // value at 2.5 instead of moving it to 5.
        var fresh = new EngineLoop(new NullBackend());
        fresh.Step(Dt);

        Assert.Equal(0, Tween.TotalActiveTweens());
        Assert.Equal(2.5f, value);
    }
}
