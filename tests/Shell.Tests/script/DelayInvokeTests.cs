/*
 * Checks one-shot delayed callbacks: when they fire, how their ids are handed out and what
 * stopping does. Tests schedule through rig.Timers, step frames of 0.25 seconds and compare calls,
 * whose entries carry the frame of the call. xUnit builds a new object for each case, so each
 * starts with a new rig and ids from 1.
 */
namespace Shell.Tests;

public sealed class DelayInvokeTests : IDisposable
{
    private readonly TimerRig rig = new();
    private readonly List<string> calls = [];

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The frame is read when the callback runs, not when it is created, so now@0 means a call
    /// before the first step.
    /// </summary>
    private Action Record(string name) => () => calls.Add($"{name}@{TimerRig.Frame}");

    /// <summary>
    /// NaN is a case of its own because ordered comparisons with it are false: a plain delay &lt;=
    /// 0 check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void No_delay_calls_back_before_returning_0(float delay)
    {
        int id = rig.Timers.DelayInvoke(delay, Record("now"));
        Assert.Equal(["now@0"], calls);

        rig.Step(4);

        Assert.Equal(0, id);
        Assert.Equal(["now@0"], calls);
        Assert.Equal(0, rig.Timers.DelayInvoke(0f, null));
    }

    [Fact]
    public void Delays_count_ids_from_1_and_call_back_once_when_due()
    {
        // The delay without a callback still takes an id, 3.
        int[] ids = [rig.Timers.DelayInvoke(0.5f, Record("a")), rig.Timers.DelayInvoke(0.25f, Record("b")), rig.Timers.DelayInvoke(0.5f, null)];

        rig.Step(6);

        Assert.Equal([1, 2, 3], ids);
        Assert.Equal(["b@1", "a@2"], calls);
    }

    [Fact]
    public void A_stopped_delay_never_calls_back_and_unknown_ids_do_nothing()
    {
        int stopped = rig.Timers.DelayInvoke(0.5f, Record("stopped"));
        int done = rig.Timers.DelayInvoke(0.25f, Record("done"));
        rig.Timers.StopDelayInvoke(stopped);
        rig.Timers.StopDelayInvoke(0);
        rig.Timers.StopDelayInvoke(77);
        rig.Step(2);

        // This delay has already fired, so its id is now as unknown as 77.
        rig.Timers.StopDelayInvoke(done);
        rig.Step(2);

        Assert.Equal(["done@1"], calls);
        // Neither firing nor stopping hands an id back at once, so the third delay gets 3.
        Assert.Equal(3, rig.Timers.DelayInvoke(0.5f, null));
    }

    [Fact]
    public void Stopping_all_delays_calls_none_back_and_ids_count_on()
    {
        rig.Timers.DelayInvoke(0.25f, Record("a"));
        rig.Timers.DelayInvoke(0.5f, Record("b"));

        rig.Timers.StopAllDelayInvoke();
        rig.Step(4);

        Assert.Empty(calls);
        Assert.Equal(3, rig.Timers.DelayInvoke(0.5f, null));
    }

    [Fact]
    public void Ids_wrap_from_99999_to_1()
    {
        // Each delay is stopped straight away, so no id is in use when the count wraps.
        for (int expected = 1; expected <= 99999; expected++)
        {
            int id = rig.Timers.DelayInvoke(1f, null);
            Assert.Equal(expected, id);
            rig.Timers.StopDelayInvoke(id);
        }

        int wrapped = rig.Timers.DelayInvoke(0.25f, Record("wrapped"));
        rig.Step();

        Assert.Equal(1, wrapped);
        Assert.Equal(["wrapped@1"], calls);
    }

    [Fact]
    public void A_wrapped_id_still_pending_is_passed_over()
    {
        int pending = rig.Timers.DelayInvoke(0.5f, Record("pending"));
        // No frame is stepped here, so the first delay stays pending under id 1 while the count
        // runs from 2 to 99999.
        for (int i = 2; i <= 99999; i++)
            rig.Timers.StopDelayInvoke(rig.Timers.DelayInvoke(1f, null));

        int next = rig.Timers.DelayInvoke(0.25f, Record("next"));
        // Stopping 2 must leave 1 to fire; had the wrap reused 1, this would stop the wrong delay.
        rig.Timers.StopDelayInvoke(next);
        rig.Step(2);

        Assert.Equal(1, pending);
        Assert.Equal(2, next);
        Assert.Equal(["pending@2"], calls);
    }
}
