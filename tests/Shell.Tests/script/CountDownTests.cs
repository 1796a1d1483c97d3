/*
 * Pins down how keyed countdowns behave by recording their callbacks and comparing the record.
 * Tests start countdowns through rig.Timers with recording callbacks, advance with rig.Step and
 * then compare events, which checks frame, order and count together. A frame takes a quarter of a
 * second off a countdown, so 3 seconds run out in frame 12. Within a frame, notifications come
 * before ends.
 */
using Engine;

namespace Shell.Tests;

public sealed class CountDownTests : IDisposable
{
    private readonly TimerRig rig = new();
    private readonly List<(int frame, string what)> events = [];

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The key comes from the closure, since the callback is handed only the value. Rounding to
    /// three decimals hides float noise, so a threshold of 0.79999995 still reads 0.8.
    /// </summary>
    private Action<float> Notify(string key) => value => events.Add((TimerRig.Frame, $"{key} {value:0.###}"));

    private Action End(string key) => () => events.Add((TimerRig.Frame, key + " end"));

    private void Start(string key, float countDown, float notifyInterval = 1f) =>
        rig.Timers.StartCountDown(countDown, key, Notify(key), End(key), notifyInterval);

    [Fact]
    public void Three_by_one_notifies_3_2_1_0_as_each_is_reached_and_ends_once_with_the_0()
    {
        Start("a", 3f);

        rig.Step(20);

        Assert.Equal([(1, "a 3"), (4, "a 2"), (8, "a 1"), (12, "a 0"), (12, "a end")], events);
    }

    /// <summary>
    /// With 0.5 and interval 1, frame 1 gives 0.5 and leaves 0.25; the next threshold, 0.5 - 1, is
    /// raised to 0 and reached in frame 2. With steps of 0.1, time runs out in frame 4 after four
    /// values, so 0.7 is the last and 0 is not notified.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, new[] { "1", "0.9", "0.8", "0.7" }, 4)]    // an interval below 0.1 counts as 0.1, one notification a frame
    [InlineData(1f, -2f, new[] { "1", "0.9", "0.8", "0.7" }, 4)]
    [InlineData(0f, 1f, new[] { "0" }, 1)]
    [InlineData(-1f, 1f, new[] { "-1" }, 1)]
    [InlineData(0.2f, 1f, new[] { "0.2" }, 1)]                       // one frame took it past zero
    [InlineData(0.5f, 1f, new[] { "0.5", "0" }, 2)]                   // thresholds floor at 0
    public void Notifications_carry_the_scheduled_values_and_the_end_follows_the_last(float countDown, float interval, string[] values, int endFrame)
    {
        Start("a", countDown, interval);

        rig.Step(10);

        Assert.Equal(values.Select(v => "a " + v).Append("a end"), events.Select(e => e.what));
        Assert.Equal(endFrame, events[^1].frame);
        Assert.Equal(endFrame, events[^2].frame);
    }

    [Fact]
    public void Starting_a_running_key_changes_nothing()
    {
        Start("a", 1f);
        rig.Step();

        // The different callbacks, length and interval would each show in events if they replaced
        // the running ones.
        rig.Timers.StartCountDown(5f, "a", Notify("other"), End("other"), 0.1f);
        rig.Step(10);

        Assert.Equal([(1, "a 1"), (4, "a 0"), (4, "a end")], events);
    }

    [Fact]
    public void A_removed_countdown_calls_neither_callback_and_its_key_starts_afresh()
    {
        Start("a", 1f);
        rig.Step();
        rig.Timers.RemoveCountDown("a");
        rig.Timers.RemoveCountDown("never started");
        // This runs to frame 9, well past frame 4, where the removed countdown would have ended.
        rig.Step(8);

        Start("a", 2f);
        rig.Step();

        Assert.Equal([(1, "a 1"), (10, "a 2")], events);
    }

    [Fact]
    public void An_end_callback_may_start_its_own_key_again()
    {
        // The restart works only because the key is already free when the end callback runs; a
        // running key would ignore it. The new countdown gives its first value in frame 2, not in
        // the pass that started it.
        rig.Timers.StartCountDown(0.25f, "a", Notify("a"), () =>
        {
            End("a")();
            Start("a", 0.5f);
        }, 1f);

        rig.Step(2);

        Assert.Equal([(1, "a 0.25"), (1, "a end"), (2, "a 0.5")], events);
    }

    [Fact]
    public void A_countdown_removed_by_its_own_notification_never_ends()
    {
        // At 0 seconds the notification and the end fall in the same frame, so the removal must
        // still count between the two.
        rig.Timers.StartCountDown(0f, "a", value =>
        {
            Notify("a")(value);
            rig.Timers.RemoveCountDown("a");
        }, End("a"), 1f);

        rig.Step(3);

        Assert.Equal([(1, "a 0")], events);
    }

    [Fact]
    public void A_key_restarted_while_its_old_countdown_finishes_keeps_the_fresh_countdown()
    {
        // The old "b" has given its 0 and awaits its end when "a" replaces it. That end must be
        // dropped, and clearing finished countdowns by key alone would delete the fresh "b".
        rig.Timers.StartCountDown(0f, "a", Notify("a"), () =>
        {
            End("a")();
            rig.Timers.RemoveCountDown("b");
            Start("b", 0.5f);
        }, 1f);
        Start("b", 0f);
        // Both finish in frame 1; "a" ends first and replaces "b".

        rig.Step(3);

        Assert.Equal([(1, "a 0"), (1, "b 0"), (1, "a end"), (2, "b 0.5"), (3, "b 0"), (3, "b end")], events);
    }

    [Fact]
    public void A_failing_notification_ends_the_pass_and_counts_as_given()
    {
        // The throw cuts frame 1 short: "b" is not notified and "a" does not end. In frame 2 the
        // failed value is not sent again, "b" gets its first value a frame late, and "a" ends.
        rig.Timers.StartCountDown(0f, "a", _ =>
        {
            events.Add((TimerRig.Frame, "a fails"));
            throw new InvalidOperationException("script error");
        }, End("a"), 1f);
        Start("b", 1f);

        rig.Step(2);

        Assert.Equal([(1, "a fails"), (2, "b 1"), (2, "a end")], events);
        Assert.Equal(["InvalidOperationException: script error"], rig.Scope.Lines(LogType.Exception));
    }

    [Fact]
    public void A_missing_key_is_refused_and_nothing_runs()
    {
        Assert.Throws<ArgumentNullException>(() => rig.Timers.StartCountDown(1f, null!, Notify("a"), End("a"), 1f));
        Assert.Throws<ArgumentNullException>(() => rig.Timers.RemoveCountDown(null!));

        // Eight frames would reveal a one-second countdown left behind by the refused start.
        rig.Step(8);

        Assert.Empty(events);
    }
}
