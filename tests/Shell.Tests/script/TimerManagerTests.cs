/*
 * Tests the timer facade's delays, repeats, countdowns and waits against exact frames. TimerRig
 * starts the facade on a boot object and steps quarter seconds, and each callback notes its name
 * with the frame number, so "repeat@1" means a call 0.25 seconds in. Calls made before the first
 * step belong to frame 0. The expected lists therefore check order, timing and number of calls at
 * once.
 */
using Engine;

namespace Shell.Tests;

public sealed class TimerManagerTests : IDisposable
{
    private readonly TimerRig rig = new();
    private readonly List<string> events = [];

    public void Dispose() => rig.Dispose();

    private Action Record(string name) => () => events.Add($"{name}@{TimerRig.Frame}");

    /// <summary>
    /// A method, not a stored Record result, because repeats are found again by their callback:
    /// each Record call builds a new delegate, while delegates made from this method on the same
    /// instance compare equal.
    /// </summary>
    private void RecordRepeat() => Record("repeat")();

    [Fact]
    public void The_facade_is_one_object_and_keeps_its_first_live_runner()
    {
        var other = new GameObject("other");

        rig.Timers.StartUp(other);

        Assert.Same(TimerManager.Instance, rig.Timers);
        Assert.Single(rig.Boot.GetComponents<LuaCoroutine>());
        Assert.Null(other.GetComponent<LuaCoroutine>());
    }

    [Fact]
    public void Without_a_live_runner_every_call_is_ignored_until_a_new_start_up()
    {
        // Immediate destruction takes the runner away before the calls below, with no step
        // between.
        EngineObject.DestroyImmediate(rig.Boot);

        Assert.Equal(0, rig.Timers.DelayInvoke(0f, Record("delay now")));
        Assert.Equal(0, rig.Timers.DelayInvoke(0.25f, Record("delay")));
        rig.Timers.StartCountDown(0f, "a", _ => Record("countdown")(), null, 1f);
        rig.Timers.InvokeRepeating(RecordRepeat, 0f, 0f);
        rig.Timers.YieldAndCallback(null, Record("yield"));
        rig.Timers.YieldAndCallback("sign", null, Record("signed"));
        rig.Timers.CancelInvokeRepeat(RecordRepeat);
        rig.Timers.StopAllCoroutines();
        rig.Step(2);
        Assert.Empty(events);

        var boot = new GameObject("boot again");
        // A new start-up is accepted because the first runner is gone. The zero delay then runs
        // inside the call itself: no step follows, and the event carries frame 2.
        rig.Timers.StartUp(boot);
        rig.Timers.DelayInvoke(0f, Record("delay now"));

        Assert.NotNull(boot.GetComponent<LuaCoroutine>());
        Assert.Equal(["delay now@2"], events);
    }

    [Fact]
    public void Stopping_all_routines_ends_repeats_delays_and_waits_but_keeps_their_registrations_and_the_countdowns()
    {
        var notified = new List<float>();
        rig.Timers.StartCountDown(1f, "a", notified.Add, Record("countdown end"), 0.5f);
        rig.Timers.InvokeRepeating(RecordRepeat, 0.25f, 0.25f);
        int delay = rig.Timers.DelayInvoke(0.5f, Record("delay"));
        rig.Timers.YieldAndCallback(new WaitForSeconds(0.5f), Record("yield"));
        rig.Timers.YieldAndCallback("ui", new WaitForSeconds(0.5f), Record("signed"));
        rig.Step();

        rig.Timers.StopAllCoroutines();
        rig.Timers.InvokeRepeating(RecordRepeat, 0f, 0f);   // still registered: ignored
        rig.Timers.StopDelayInvoke(delay);
        rig.Timers.StopAllCoroutines("ui");
        rig.Step(4);
        rig.Timers.CancelInvokeRepeat(RecordRepeat);        // the cancel's own call still comes

        // The repeat fires once before the stop. The countdown of 1 second survives it and ends at
        // frame 4, while the delay and both waits, due at frame 2, never report.
        Assert.Equal(["repeat@1", "countdown end@4", "repeat@5"], events);
        Assert.Equal([1f, 0.5f, 0f], notified);
        // Only one delay was registered before, so id 2 shows that stopping does not restart the
        // numbering.
        Assert.Equal(2, rig.Timers.DelayInvoke(0.5f, null));
    }

    [Fact]
    public void Time_scale_0_freezes_countdowns_repeats_and_delays()
    {
        var notified = new List<float>();
        Time.timeScale = 0f;
        rig.Timers.StartCountDown(0.5f, "a", notified.Add, Record("countdown end"), 0.25f);
        rig.Timers.InvokeRepeating(RecordRepeat, 0.25f, 0.25f);
        rig.Timers.DelayInvoke(0.25f, Record("delay"));
        rig.Timers.YieldAndCallback(new WaitForSeconds(0.25f), Record("yield"));

        // Frames go on counting while scaled time stands still. After these eight, a wait of 0.25
        // seconds is still whole and ends at frame 9.
        rig.Step(8);
        Assert.Equal([0.5f], notified);   // the first notification is due at the start
        Assert.Empty(events);

        Time.timeScale = 1f;
        rig.Step(2);

        Assert.Equal([0.5f, 0.25f, 0f], notified);
        Assert.Equal(["repeat@9", "delay@9", "yield@9", "countdown end@10", "repeat@10"], events);
    }
}
