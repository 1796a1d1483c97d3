/*
 * Steps an engine loop without a window by fixed times to check two scene components:
 * AnimListener, which runs a callback and tweens its local x, and Test, which moves its object
 * forward. Time passes only through the loop's steps, so frame count times frame length gives the
 * moment at which a position is checked.
 */
using Engine;

namespace Shell.Tests;

public sealed class AnimListenerTests
{
    private readonly EngineLoop loop = new(new NullBackend());

    private void Run(int frames, float dt = 0.25f)
    {
        for (int i = 0; i < frames; i++)
            loop.Step(dt);
    }

    [Fact]
    public void Callback_calls_the_callback_then_moves_local_x_to_one_in_half_a_second()
    {
        var listener = new GameObject("listener").AddComponent<AnimListener>();
        // The y of 2 shows that the tween leaves the other axes alone.
        listener.transform.localPosition = new Vector3(0f, 2f, 0f);
        int calls = 0;
        listener.AnimCallback = () => calls++;

        listener.Callback();
        Run(1);
        Assert.Equal(1, calls);
        // At half the tween's time x must lie strictly between the ends; the range leaves the
        // easing curve open.
        Assert.InRange(listener.transform.localPosition.x, 0.01f, 0.99f);
        Run(1);
        Assert.Equal(new Vector3(1f, 2f, 0f), listener.transform.localPosition);
    }

    [Fact]
    public void A_cleared_callback_still_starts_the_tween_and_a_fresh_one_does_nothing()
    {
        var listener = new GameObject("listener").AddComponent<AnimListener>();
        Assert.NotNull(listener.AnimCallback);
        // A new listener has a callback that can be invoked without harm; setting it to null must
        // not stop Callback from starting the tween.
        listener.AnimCallback!();
        listener.AnimCallback = null;

        listener.Callback();
        Run(2);

        Assert.Equal(1f, listener.transform.localPosition.x, 4);
    }

    [Fact]
    public void A_clip_event_named_Callback_reaches_the_listener()
    {
        var clip = new AnimationClip { wrapMode = WrapMode.Loop };
        // The constant curve makes the clip one second long and drives the scale, which the tween
        // does not touch.
        clip.SetCurve("", typeof(Transform), "localScale.y", AnimationCurve.Constant(0f, 1f, 1f));
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Callback" });
        var controller = new AnimatorController();
        controller.AddState("Loop", clip);
        var dancer = new GameObject("dancer");
        var listener = dancer.AddComponent<AnimListener>();
        int calls = 0;
        listener.AnimCallback = () => calls++;
        dancer.AddComponent<Animator>().runtimeAnimatorController = controller;

        // Eight frames of 0.25 make two seconds, so the looping one-second clip passes its event
        // at 0.5 and 1.5: two calls.
        Run(8);

        Assert.Equal(2, calls);
    }

    [Fact]
    public void Test_becomes_the_instance_and_heads_ten_units_forward_over_ten_seconds_as_the_last_sibling()
    {
        var parent = new GameObject("parent").transform;
        var mover = new GameObject("mover");
        mover.transform.SetParent(parent, false);
        mover.transform.position = new Vector3(1f, 0f, 2f);
        var test = mover.AddComponent<Test>();
        // Added after the mover, this sibling puts the mover at index 0, so index 1 below proves
        // that it was moved to the end.
        new GameObject("later").transform.SetParent(parent, false);
        Assert.Same(test, Test.Instance);

        Run(1, 0.01f);
        Assert.Equal(1, mover.transform.GetSiblingIndex());
        // Forty steps of 0.25 cover the ten seconds, taking z from 2 to 12.
        for (int i = 0; i < 40; i++)
            loop.Step(0.25f);

        Assert.Equal(new Vector3(1f, 0f, 12f), mover.transform.position);
        Assert.Equal(("Idle", "Jump", "Move", "GetDown"), (Test.IdleName, Test.JumpName, Test.MoveName, Test.GetDownName));
    }
}
