/*
 * Checks how a sequence lays tweens, intervals and callbacks on one timeline and plays them. The
 * tweens read and write the fields a and b through the A and B helpers, and Run steps the loop and
 * records both fields after each frame, so an expected list reads as one pair per quarter second.
 * Children are linear, which makes the values easy to work out from their start and end times.
 * Later tests cover loops, restarting, refused children and killing.
 */
using Engine;

namespace Engine.Tests.Tweening;

public sealed class SequenceTests
{
    /// <summary>
    /// A quarter second is exact in binary, as are the usual durations here, so most results are
    /// compared without a tolerance. A step such as 0.1 would bring in rounding.
    /// </summary>
    private const float Dt = 0.25f;
    private readonly EngineLoop loop = new(new NullBackend());
    private float a;
    private float b;

    /// <summary>
    /// The getter lets the tween read its start value from the field when it begins, so the field
    /// must hold the wanted start by then.
    /// </summary>
    private TweenBase A(float end, float duration) => Tween.To(() => a, v => a = v, end, duration).SetEase(Ease.Linear);

    private TweenBase B(float end, float duration) => Tween.To(() => b, v => b = v, end, duration).SetEase(Ease.Linear);

    private List<(float a, float b)> Run(int frames)
    {
        var seen = new List<(float, float)>();
        for (int i = 0; i < frames; i++)
        {
            loop.Step(Dt);
            seen.Add((a, b));
        }
        return seen;
    }

    /// <summary>
    /// Join starts its tween together with the last appended one, at 0.5 s, so the total stays at 1
    /// s. At 0.75 s a is halfway from 1 to 3 and b halfway from 0 to 1, giving (2, 0.5).
    /// </summary>
    [Fact]
    public void Appended_tweens_run_one_after_another_and_joined_ones_together()
    {
        var sequence = Tween.Sequence();
        sequence.Append(A(1f, 0.5f)).Append(B(1f, 0.5f)).Join(A(3f, 0.5f));

        Assert.Equal(1f, sequence.Duration());
        Assert.Equal([(0.5f, 0f), (1f, 0f), (2f, 0.5f), (3f, 1f)], Run(4));
    }

    /// <summary>
    /// The second tween must take its start value when its turn comes, not when it is created: a is
    /// 0 at creation, which would make it run from 0 to 0.
    /// </summary>
    [Fact]
    public void The_second_tween_on_a_value_starts_from_where_the_first_left_it()
    {
        Tween.Sequence().Append(A(4f, 0.5f)).Append(A(0f, 0.5f));

        Assert.Equal([2f, 4f, 2f, 0f], Run(4).Select(s => s.a));
    }

    /// <summary>
    /// Before the prepend, a runs from 0 to 0.5 s, the gap lasts to 0.75 s and b is inserted at
    /// 0.25 s. The prepended interval shifts the inserted item too, so a runs from 0.25 to 0.75 s,
    /// b from 0.5 to 0.75 s, and the end is at 1 s.
    /// </summary>
    [Fact]
    public void Intervals_insert_and_prepend_place_items_on_the_timeline()
    {
        var sequence = Tween.Sequence();
        sequence.Append(A(1f, 0.5f)).AppendInterval(0.25f).Insert(0.25f, B(1f, 0.25f)).PrependInterval(0.25f);

        Assert.Equal(1f, sequence.Duration());
        Assert.Equal([(0f, 0f), (0.5f, 0f), (1f, 1f), (1f, 1f)], Run(4));
    }

    [Fact]
    public void Prepend_moves_everything_later()
    {
        var sequence = Tween.Sequence();
        sequence.Append(A(1f, 0.5f)).Prepend(B(1f, 0.5f));

        Assert.Equal([(0f, 0.5f), (0f, 1f), (0.5f, 1f), (1f, 1f)], Run(4));
    }

    [Fact]
    public void A_nested_tween_keeps_its_delay_as_part_of_its_place()
    {
        var sequence = Tween.Sequence();
        sequence.Append(A(1f, 0.5f).SetDelay(0.25f));

        Assert.Equal(0.75f, sequence.Duration());
        Assert.Equal([0f, 0.5f, 1f], Run(3).Select(s => s.a));
    }

    /// <summary>
    /// Three things happen at 0.5 s, and their order is fixed: the child completes, then the
    /// callback appended after it fires, then the sequence completes. Running 1 s in total would
    /// expose a callback that fired twice.
    /// </summary>
    [Fact]
    public void Callbacks_fire_in_timeline_order_once_each()
    {
        var calls = new List<string>();
        var sequence = Tween.Sequence();
        sequence.AppendCallback(() => calls.Add("at 0"))
            .Append(A(1f, 0.5f).OnComplete(() => calls.Add("a complete")))
            .InsertCallback(0.25f, () => calls.Add("at 0.25"))
            .AppendCallback(() => calls.Add("at end"));
        sequence.OnComplete(() => calls.Add("sequence complete"));

        Run(4);

        Assert.Equal(["at 0", "at 0.25", "a complete", "at end", "sequence complete"], calls);
    }

    /// <summary>
    /// The inner sequence takes 0.5 s after the 0.25 s gap. Finishing the outer one ends both, so
    /// neither is active afterwards.
    /// </summary>
    [Fact]
    public void A_nested_sequence_plays_inside_its_parent()
    {
        var inner = Tween.Sequence();
        inner.Append(A(1f, 0.25f)).Append(B(1f, 0.25f));
        var outer = Tween.Sequence();
        outer.AppendInterval(0.25f).Append(inner);

        Assert.Equal(0.75f, outer.Duration());
        Assert.Equal([(0f, 0f), (1f, 0f), (1f, 1f)], Run(3));
        Assert.False(outer.IsActive());
        Assert.False(inner.IsActive());
    }

    [Fact]
    public void Restart_loops_put_every_child_back_and_fire_callbacks_each_loop()
    {
        int atStart = 0;
        int atEnd = 0;
        var sequence = Tween.Sequence();
        sequence.AppendCallback(() => atStart++).Append(A(1f, 0.5f)).Append(B(1f, 0.5f)).AppendCallback(() => atEnd++);
        sequence.SetLoops(2, LoopType.Restart);

        var seen = Run(8);

        // This is 0.25 s into the second loop: a is halfway again, and b is back at 0 although the
        // first loop left it at 1.
        Assert.Equal((0.5f, 0f), seen[4]);
        Assert.Equal((1f, 1f), seen[7]);
        Assert.Equal(2, atStart);
        Assert.Equal(2, atEnd);
    }

    [Fact]
    public void A_restarted_sequence_fires_its_callbacks_again_from_the_start()
    {
        var calls = new List<string>();
        var sequence = Tween.Sequence();
        sequence.AppendCallback(() => calls.Add("start")).Append(A(1f, 0.5f)).AppendCallback(() => calls.Add("end"));
        // Keeps the sequence after it completes; Restart below needs it, since Run(3) goes past
        // the 0.5 s end.
        sequence.SetAutoKill(false);
        Run(3);

        sequence.Restart();
        // Read before any further frame, so Restart itself has to put the value back.
        Assert.Equal(0f, a);
        Run(3);

        Assert.Equal(["start", "end", "start", "end"], calls);
    }

    /// <summary>
    /// The second loop undoes the children in reverse order: b falls from 1 to 0 first, and only
    /// then does a.
    /// </summary>
    [Fact]
    public void Yoyo_loops_run_the_timeline_backward()
    {
        var sequence = Tween.Sequence();
        sequence.Append(A(1f, 0.5f)).Append(B(1f, 0.5f));
        sequence.SetLoops(2, LoopType.Yoyo);

        Assert.Equal([(0.5f, 0f), (1f, 0f), (1f, 0.5f), (1f, 1f), (1f, 0.5f), (1f, 0f), (0.5f, 0f), (0f, 0f)], Run(8));
    }

    /// <summary>
    /// The child's two 0.5 s loops fill the first second, so b starts at 1 s, when the yoyo has
    /// brought a back to 0.
    /// </summary>
    [Fact]
    public void A_looping_child_takes_all_its_loops_of_the_timeline()
    {
        var sequence = Tween.Sequence();
        sequence.Append(A(1f, 0.5f).SetLoops(2, LoopType.Yoyo)).Append(B(1f, 0.5f));

        Assert.Equal(1.5f, sequence.Duration());
        Assert.Equal([(0.5f, 0f), (1f, 0f), (0.5f, 0f), (0f, 0f), (0f, 0.5f), (0f, 1f)], Run(6));
    }

    [Fact]
    public void A_sequence_ease_reshapes_its_whole_timeline()
    {
        var sequence = Tween.Sequence();
        sequence.Append(A(1f, 1f));
        sequence.SetEase(Ease.InQuad);

        Run(2);

        // Half of the 1 s timeline is eased to 0.5 squared = 0.25, and the linear child shows that
        // position unchanged.
        Assert.Equal(0.25f, a, 5);
    }

    [Fact]
    public void A_tween_that_started_or_sits_in_another_sequence_is_refused()
    {
        var running = A(1f, 1f);
        Run(1);
        var first = Tween.Sequence();
        var taken = B(1f, 1f);
        first.Append(taken);
        var second = Tween.Sequence();

        // Both appends are ignored without an exception, so the duration stays 0 and the call
        // chain goes on.
        second.Append(running).Append(taken);

        Assert.Equal(0f, second.Duration());
    }

    /// <summary>
    /// Once nested, a tween is driven by its sequence alone, so after 0.5 s it is still active and
    /// halfway.
    /// </summary>
    [Fact]
    public void Controls_on_a_nested_tween_do_nothing()
    {
        var child = A(1f, 1f);
        Tween.Sequence().Append(child);

        child.Kill();
        child.Pause();
        Run(2);

        Assert.True(child.IsActive());
        Assert.Equal(0.5f, a);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_children()
    {
        var killed = new List<string>();
        var child = A(1f, 1f).OnKill(() => killed.Add("child"));
        var sequence = Tween.Sequence().Append(child);
        sequence.OnKill(() => killed.Add("sequence"));
        Run(1);

        sequence.Kill();
        Run(1);

        Assert.False(child.IsActive());
        // The sequence reports its kill before its child does. The value also stays at 0.25
        // through the next frame, because killing does not jump to the end.
        Assert.Equal(["sequence", "child"], killed);
        Assert.Equal(0.25f, a);
    }
}
