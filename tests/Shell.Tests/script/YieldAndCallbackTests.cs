/*
 * Tests YieldAndCallback: what it can wait for, in which frame the callback follows, and how waits
 * grouped under a sign are stopped. TimerRig supplies a started facade and steps of 0.25 seconds,
 * and events are noted with their frame number. Waits are set up in frame 0, before the first
 * step, so an expected number is also the count of frames waited.
 */
using System.Collections;
using Engine;
using Scripting;

namespace Shell.Tests;

public sealed class YieldAndCallbackTests : IDisposable
{
    private readonly TimerRig rig = new();
    private readonly List<string> events = [];

    public void Dispose() => rig.Dispose();

    private Action Record(string name) => () => events.Add($"{name}@{TimerRig.Frame}");

    /// <summary>Takes <paramref name="frames"/> frames, then notes its end.</summary>
    private IEnumerator Inner(string name, int frames)
    {
        // The first MoveNext already comes when the routine is started, so one started in frame 0
        // with 3 frames ends in frame 3.
        for (int i = 0; i < frames; i++)
            yield return null;
        events.Add($"{name} done@{TimerRig.Frame}");
    }

    /// <summary>
    /// Opens up SetDone so that a test can choose the moment at which the operation completes.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => SetDone();
    }

    /// <summary>
    /// Half a second is two steps of 0.25. An empty wait, zero seconds and the end of the frame
    /// each take one frame; none calls back at once. The test steps four frames so that a second
    /// call would show.
    /// </summary>
    [Theory]
    [InlineData("nothing", 1)]
    [InlineData("0 seconds", 1)]
    [InlineData("0.5 seconds", 2)]
    [InlineData("end of frame", 1)]
    public void The_callback_runs_once_the_engine_wait_has_passed(string wait, int frame)
    {
        object? to_yield = wait switch
        {
            "0 seconds" => new WaitForSeconds(0f),
            "0.5 seconds" => new WaitForSeconds(0.5f),
            "end of frame" => new WaitForEndOfFrame(),
            _ => null,
        };

        rig.Timers.YieldAndCallback(to_yield, Record("callback"));
        rig.Step(4);

        Assert.Equal([$"callback@{frame}"], events);
    }

    [Fact]
    public void The_callback_runs_once_an_operation_is_done()
    {
        var operation = new ManualOperation();
        rig.Timers.YieldAndCallback(operation, Record("callback"));
        rig.Step(3);
        Assert.Empty(events);

        // Completed between frames 3 and 4, so the callback is due in frame 4.
        operation.Finish();
        rig.Step(3);

        Assert.Equal(["callback@4"], events);
    }

    [Fact]
    public void The_callback_runs_after_a_routine_to_yield_has_finished()
    {
        rig.Timers.YieldAndCallback(Inner("inner", 3), Record("callback"));
        // Neither a wait nor a callback is required: this call must not throw or disturb the other
        // one.
        rig.Timers.YieldAndCallback(null, null);

        rig.Step(5);

        Assert.Equal(["inner done@3", "callback@3"], events);
    }

    [Theory]
    [InlineData("YieldAndCallback(routine, done)")]
    [InlineData("YieldAndCallback('ui', routine, done)")]
    public void A_script_table_with_MoveNext_and_Reset_is_run_as_a_routine_and_waited_for(string call)
    {
        using var env = new LuaEnv();
        // With left at 3, MoveNext returns true at 2, 1 and 0 and false at -1, so the routine ends
        // in frame 3 like Inner with three frames. The doubled dollar sign keeps single braces as
        // Lua text and fills in only the doubled ones.
        env.DoString($$"""
            local Steps = {}
            Steps.__index = Steps
            function Steps:MoveNext() self.left = self.left - 1 return self.left >= 0 end
            function Steps:Reset() end
            local routine = setmetatable({ left = 3 }, Steps)
            local function done() doneAt = host.Engine.Time.frameCount end
            host.Shell.TimerManager.Instance:{{call}}
            """);

        rig.Step(5);

        Assert.Equal(3L, env.GetInPath<object>("doneAt"));
    }

    [Fact]
    public void Stopping_a_sign_stops_its_waits_only_and_the_sign_takes_new_ones()
    {
        rig.Timers.YieldAndCallback("ui", new WaitForSeconds(0.5f), Record("ui 1"));
        rig.Timers.YieldAndCallback("ui", null, Record("ui 2"));
        rig.Timers.YieldAndCallback("hud", null, Record("hud"));
        rig.Timers.YieldAndCallback(null, Record("unsigned"));

        // Drops "ui 1" and "ui 2" before any frame has run. Stopping a sign without waits is
        // allowed and does nothing.
        rig.Timers.StopAllCoroutines("ui");
        rig.Timers.StopAllCoroutines("never used");
        rig.Timers.YieldAndCallback("ui", new WaitForSeconds(0.5f), Record("ui 3"));
        rig.Timers.YieldAndCallback("ui", null, Record("ui 4"));
        rig.Step();
        // By now "ui 4" has run in frame 1, so this stop only catches "ui 3", which was due in
        // frame 2.
        rig.Timers.StopAllCoroutines("ui");
        rig.Step(4);

        Assert.Equal(["hud@1", "unsigned@1", "ui 4@1"], events);
    }

    [Fact]
    public void A_routine_to_yield_runs_on_when_its_sign_is_stopped()
    {
        // The sign covers the wait and its callback, not the routine waited for. Inner therefore
        // still ends in frame 2, but nothing is called afterwards.
        rig.Timers.YieldAndCallback("ui", Inner("inner", 2), Record("callback"));

        rig.Timers.StopAllCoroutines("ui");
        rig.Step(4);

        Assert.Equal(["inner done@2"], events);
    }

    [Fact]
    public void A_missing_sign_is_refused_after_the_wait_has_started()
    {
        // The exception does not undo the wait: the callback still comes in frame 1, so a caller
        // that catches the exception must expect it.
        Assert.Throws<ArgumentNullException>(() => rig.Timers.YieldAndCallback(null!, null, Record("callback")));
        Assert.Throws<ArgumentNullException>(() => rig.Timers.StopAllCoroutines(null!));

        rig.Step(2);

        Assert.Equal(["callback@1"], events);
    }
}
