/*
 * Checks the repeating calls of the timers: when they first come, how they repeat and what
 * cancelling does. Record notes the frame number of each call, and the rig advances the frames, so
 * a test compares lists of frames. CancelInvokeRepeat makes one last call itself, which is why
 * many expected lists end with the frame of the cancel, while StopAllRepeatInvoke makes none.
 */
using Engine;

namespace Shell.Tests;

public sealed class RepeatInvokeTests : IDisposable
{
    private readonly TimerRig rig = new();
    private readonly List<int> calls = [];

    public void Dispose() => rig.Dispose();

    private void Record() => calls.Add(TimerRig.Frame);

    /// <summary>
    /// The rows fit a frame of 0.25 seconds: a time of 0.5 gives frame 2, and a rate of 0.5 then
    /// gives every second frame. A negative time waits one frame, as 0 does.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, new[] { 2, 3, 4, 5, 6 })]
    [InlineData(0.5f, 0.5f, new[] { 2, 4, 6 })]
    [InlineData(0f, 0f, new[] { 1, 2, 3, 4, 5, 6 })]     // a wait of 0 lasts one frame
    [InlineData(-1f, 0.5f, new[] { 1, 3, 5 })]
    public void The_action_runs_after_time_then_every_repeat_rate(float time, float repeatRate, int[] frames)
    {
        rig.Timers.InvokeRepeating(Record, time, repeatRate);

        rig.Step(6);

        Assert.Equal(frames, calls);
    }

    [Fact]
    public void The_first_call_never_comes_in_the_frame_of_the_request()
    {
        int requested = 0;
        // The countdown makes the request from within frame 1, while timers are being run; even a
        // wait of 0 then moves the first call to frame 2.
        rig.Timers.StartCountDown(0f, "start", _ =>
        {
            requested = TimerRig.Frame;
            rig.Timers.InvokeRepeating(Record, 0f, 0f);
        }, null, 1f);

        rig.Step(3);

        Assert.Equal(1, requested);
        Assert.Equal([2, 3], calls);
    }

    [Fact]
    public void An_action_already_repeating_is_not_started_again_even_through_an_equal_delegate()
    {
        // Each conversion of the method makes a new delegate, equal but not the same object. Had
        // the second request counted, its rate of 0 would have added calls in frames 1 and 3.
        Action first = Record;
        Action equal = Record;
        Assert.NotSame(first, equal);

        rig.Timers.InvokeRepeating(first, 0.5f, 0.5f);
        rig.Timers.InvokeRepeating(equal, 0f, 0f);
        rig.Step(4);
        rig.Timers.CancelInvokeRepeat(equal);
        rig.Step(4);

        Assert.Equal([2, 4, 4], calls);   // the last one is the cancel's own call
    }

    [Fact]
    public void Cancelling_during_the_first_wait_calls_the_action_once_at_once()
    {
        // No step has run yet, so the cancel's own call is recorded as frame 0.
        rig.Timers.InvokeRepeating(Record, 2f, 1f);
        rig.Timers.CancelInvokeRepeat(Record);
        Assert.Equal([0], calls);

        rig.Step(20);

        Assert.Equal([0], calls);
    }

    [Fact]
    public void Cancelling_between_repeats_calls_once_more_and_then_never()
    {
        rig.Timers.InvokeRepeating(Record, 0.5f, 0.5f);
        rig.Step(3);

        // Frame 3 gets the cancel's call, and the repeat due in frame 4 no longer comes.
        rig.Timers.CancelInvokeRepeat(Record);
        rig.Step(10);

        Assert.Equal([2, 3], calls);
    }

    [Fact]
    public void Cancelling_from_inside_the_action_adds_no_call()
    {
        void CancelOnSecondCall()
        {
            Record();
            if (calls.Count == 2)
                rig.Timers.CancelInvokeRepeat(CancelOnSecondCall);
        }
        rig.Timers.InvokeRepeating(CancelOnSecondCall, 0.25f, 0.25f);

        rig.Step(6);

        Assert.Equal([1, 2], calls);
    }

    [Fact]
    public void A_cancelled_action_can_repeat_again()
    {
        rig.Timers.InvokeRepeating(Record, 1f, 1f);
        rig.Timers.CancelInvokeRepeat(Record);
        // The lambda equals no registered action, so it is not called either.
        rig.Timers.CancelInvokeRepeat(() => { });   // never repeating: nothing happens

        rig.Timers.InvokeRepeating(Record, 0.25f, 1f);
        rig.Step(2);

        Assert.Equal([0, 1], calls);
    }

    [Fact]
    public void An_action_failing_in_the_cancel_is_cancelled_all_the_same()
    {
        void Fail() => throw new InvalidOperationException("script error");
        rig.Timers.InvokeRepeating(Fail, 1f, 1f);

        // The exception reaches the caller. If Fail were still repeating, the eight steps would
        // log it again.
        Assert.Throws<InvalidOperationException>(() => rig.Timers.CancelInvokeRepeat(Fail));
        rig.Step(8);

        Assert.Empty(rig.Scope.Lines(LogType.Exception));
    }

    [Fact]
    public void Stopping_all_repeats_calls_none_of_them_again()
    {
        var other = new List<int>();
        void RecordOther() => other.Add(TimerRig.Frame);
        rig.Timers.InvokeRepeating(Record, 0.25f, 0.25f);
        rig.Timers.InvokeRepeating(RecordOther, 0.25f, 0.25f);
        rig.Step(2);

        rig.Timers.StopAllRepeatInvoke();
        rig.Step(4);
        // Asked for after frame 6, so the wait of 0.25 ends in frame 7.
        rig.Timers.InvokeRepeating(Record, 0.25f, 1f);
        rig.Step(1);

        Assert.Equal([1, 2, 7], calls);
        Assert.Equal([1, 2], other);
    }

    [Fact]
    public void A_missing_action_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => rig.Timers.InvokeRepeating(null!, 1f, 1f));
        Assert.Throws<ArgumentNullException>(() => rig.Timers.CancelInvokeRepeat(null!));
    }
}
