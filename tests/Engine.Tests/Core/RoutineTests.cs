/*
 * Tests at which point of a frame EngineLoop resumes coroutines, and what ends them early. The
 * Runner component and the Steps iterator write to one shared log, so the order of its entries
 * shows how resumptions fall between Update and LateUpdate. Entries carry Time.frameCount, which
 * is 0 until the first loop.Step, so the expected strings need a frame count starting at zero for
 * each test.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public sealed class RoutineTests
{
    private readonly EngineLoop loop = new(new NullBackend());
    private readonly List<string> log = [];
    private readonly Runner runner;

    public RoutineTests()
    {
        runner = new GameObject("runner").AddComponent<Runner>();
        // Replaces the runner's own list, so its messages and the routine's steps interleave in a
        // single sequence.
        runner.Log = log;
    }

    private sealed class Runner : ScriptBehaviour
    {
        public List<string> Log = [];

        protected override void Update() => Log.Add($"Update{Time.frameCount}");

        protected override void LateUpdate() => Log.Add($"LateUpdate{Time.frameCount}");
    }

    private sealed class ManualOperation : AsyncOperation
    {
        /// <summary>
        /// Lets a test choose between which frames the operation completes.
        /// </summary>
        public void Finish() => SetDone();
    }

    /// <summary>
    /// Yields the given waits in turn and logs after each resumption: n waits give n + 1 entries if
    /// the routine runs to its end. As an iterator it logs nothing until it is first advanced.
    /// </summary>
    private IEnumerator Steps(params object?[] waits)
    {
        log.Add($"step0@{Time.frameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"step{i + 1}@{Time.frameCount}");
        }
    }

    [Fact]
    public void The_first_step_runs_at_once_and_a_null_wait_resumes_after_the_next_update()
    {
        runner.StartCoroutine(Steps(null, null));
        // StartCoroutine itself runs the routine up to its first yield, hence frame 0.
        Assert.Equal(["step0@0"], log);

        loop.Step(0.1f);
        loop.Step(0.1f);

        Assert.Equal(["step0@0", "Update1", "step1@1", "LateUpdate1", "Update2", "step2@2", "LateUpdate2"], log);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update()
    {
        runner.StartCoroutine(Steps(new WaitForEndOfFrame(), new WaitForEndOfFrame()));
        loop.Step(0.1f);
        loop.Step(0.1f);

        // Unlike a null wait, which resumes between Update and LateUpdate, these entries follow
        // LateUpdate of the same frame.
        Assert.Equal(["step0@0", "Update1", "LateUpdate1", "step1@1", "Update2", "LateUpdate2", "step2@2"], log);
    }

    /// <summary>
    /// At full speed, frames of 0.1 s pass 0.25 in frame 3 at 0.3; at half speed each adds 0.05, so
    /// it takes 5.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f, 3)]     // resumes in the first frame whose scaled time reaches the wait
    [InlineData(0f, 1f, 1)]        // a wait of 0 lasts one frame
    [InlineData(-1f, 1f, 1)]
    [InlineData(0.25f, 0.5f, 5)]   // half speed doubles the frames
    public void Seconds_are_waited_in_scaled_time(float seconds, float timeScale, int resumeFrame)
    {
        Time.timeScale = timeScale;
        runner.StartCoroutine(Steps(new WaitForSeconds(seconds)));
        for (int i = 0; i < 8; i++)
            loop.Step(0.1f);

        Assert.Contains($"step1@{resumeFrame}", log);
    }

    [Fact]
    public void Time_scale_zero_holds_seconds_waits_but_not_frame_waits()
    {
        Time.timeScale = 0f;
        runner.StartCoroutine(Steps(new WaitForSeconds(0.1f)));
        runner.StartCoroutine(Steps(null, new WaitForSeconds(0f)));
        for (int i = 0; i < 5; i++)
            loop.Step(0.1f);
        // The null wait and the zero wait each take one frame even with time stopped, while the
        // 0.1 s wait stays pending.
        Assert.Equal(["step1@1", "step2@2"], log.Where(l => l.StartsWith("step") && l != "step0@0"));

        Time.timeScale = 1f;
        loop.Step(0.1f);
        // The sixth frame is the first to advance scaled time, and its 0.1 s completes the held
        // wait.
        Assert.Equal("step1@6", log.Last(l => l.StartsWith("step")));
    }

    [Fact]
    public void A_yielded_routine_or_enumerator_is_run_and_awaited()
    {
        IEnumerator Inner()
        {
            log.Add("inner0");
            yield return null;
            log.Add("inner1");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add($"after-enumerator@{Time.frameCount}");
            yield return runner.StartCoroutine(Inner());
            log.Add($"after-routine@{Time.frameCount}");
        }

        runner.StartCoroutine(Outer());
        // The yielded inner enumerator also starts at once, within the outer StartCoroutine call.
        Assert.Equal(["inner0"], log);
        loop.Step(0.1f);
        loop.Step(0.1f);

        // When the inner routine ends, the outer one goes on in the same frame: in frame 1 it logs
        // and starts the second Inner, whose "inner0" still comes before LateUpdate1.
        Assert.Equal(["inner0", "Update1", "inner1", "after-enumerator@1", "inner0", "LateUpdate1", "Update2", "inner1", "after-routine@2", "LateUpdate2"], log);
    }

    [Fact]
    public void Operations_and_conditions_are_polled_each_frame()
    {
        var operation = new ManualOperation();
        bool flag = false;
        runner.StartCoroutine(Steps(operation, new WaitUntil(() => flag), new WaitWhile(() => flag)));

        loop.Step(0.1f);
        operation.Finish();
        loop.Step(0.1f);
        loop.Step(0.1f);
        flag = true;
        loop.Step(0.1f);
        flag = false;
        loop.Step(0.1f);

        // Finishing after frame 1 shows up in frame 2. The flag set after frame 3 releases
        // WaitUntil in frame 4, and clearing it releases WaitWhile in frame 5.
        Assert.Equal(["step0@0", "step1@2", "step2@4", "step3@5"], log.Where(l => l.StartsWith("step")));
    }

    [Fact]
    public void Stopping_ends_a_routine_and_deactivation_or_destruction_ends_all()
    {
        var stopped = runner.StartCoroutine(Steps(null, null));
        runner.StopCoroutine(stopped);
        loop.Step(0.1f);
        Assert.True(stopped.isFinished);
        Assert.DoesNotContain("step1@1", log);

        var killedByDeactivation = runner.StartCoroutine(Steps(new WaitForSeconds(1)));
        runner.gameObject.SetActive(false);
        // Deactivation finishes the routine at once, with no frame needed; reactivating below does
        // not revive it.
        Assert.True(killedByDeactivation.isFinished);

        runner.gameObject.SetActive(true);
        var killedByDestroy = runner.StartCoroutine(Steps(new WaitForEndOfFrame()));
        // Destroys the component only, not its game object, which is enough to end the routine.
        EngineObject.DestroyImmediate(runner);
        loop.Step(0.1f);
        Assert.True(killedByDestroy.isFinished);
        // Covers all three routines: none got past its first step.
        Assert.DoesNotContain(log, l => l.StartsWith("step1"));
    }

    [Fact]
    public void Starting_on_an_inactive_object_logs_an_error_and_runs_nothing()
    {
        var errors = new List<string>();
        Application.LogCallback capture = (message, _, type) => { if (type == LogType.Error) errors.Add(message); };
        Application.logMessageReceived += capture;
        try
        {
            runner.gameObject.SetActive(false);
            // The brackets pass an array holding one null wait; a bare null would be taken as the
            // params array itself.
            var coroutine = runner.StartCoroutine(Steps([null]));

            Assert.True(coroutine.isFinished);
            // Not even "step0" is logged, so the routine was never advanced, yet the caller still
            // gets a finished coroutine object.
            Assert.Empty(log);
            Assert.Single(errors);
        }
        finally
        {
            Application.logMessageReceived -= capture;
        }
    }
}
