/*
 * Pins down the order in which EngineLoop.Step drives components and the clock: starting, fixed
 * steps, updates, late updates, delayed calls and deferred destruction. Most tests attach a
 * LifecycleProbe, step the loop by a chosen number of seconds and compare the recorded messages.
 * xUnit makes a new instance, and so a new EngineLoop, for each test, and the exact frame counts
 * and times asserted need the static Time values to start from zero. Hooks such as OnStart and
 * OnUpdate let a test add, destroy or fail in the middle of a frame.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class FrameLoopTests
{
    private readonly EngineLoop loop = new(new NullBackend());

    [Fact]
    public void First_frame_runs_creation_enable_start_update_late_update_in_order()
    {
        var probe = new GameObject("probe").AddComponent<LifecycleProbe>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // step.
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);

        // 1/60 s is shorter than the 0.02 s fixed step, so no FixedUpdate shows up in the exact
        // list below.
        loop.Step(1f / 60);

        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], probe.Calls);
    }

    [Fact]
    public void Every_component_starts_before_any_update_including_ones_added_during_start()
    {
        var log = new List<string>();
        var go = new GameObject("a");
        var first = go.AddComponent<LifecycleProbe>();
        // Awake and OnEnable already went to the probe's own list, so the shared log receives only
        // what follows this assignment.
        first.Calls = log;
        first.Label = "first";
        first.OnStart = p =>
        {
            // Added while starts are being run: the new component must still get its Start before
            // the first Update of the frame.
            var late = p.gameObject.AddComponent<LifecycleProbe>();
            late.Calls = log;
            late.Label = "added";
        };
        var second = new GameObject("b").AddComponent<LifecycleProbe>();
        second.Calls = log;
        second.Label = "second";
        log.Clear();

        loop.Step(1f / 60);

        int lastStart = log.FindLastIndex(c => c.EndsWith(".Start"));
        // The dot in ".Update" keeps FixedUpdate and LateUpdate out of the match.
        int firstUpdate = log.FindIndex(c => c.EndsWith(".Update"));
        Assert.Contains("added.Start", log);
        Assert.True(lastStart < firstUpdate, string.Join(", ", log));
        // Updates follow the order in which components were added, not their objects: "added" sits
        // on the first object yet comes last.
        Assert.Equal(["first.Update", "second.Update", "added.Update"], log.Where(c => c.EndsWith(".Update")));
    }

    [Fact]
    public void A_component_added_during_update_starts_in_the_next_frame()
    {
        LifecycleProbe? late = null;
        var host = new GameObject("host").AddComponent<LifecycleProbe>();
        // The ??= adds one component in the first frame and nothing in later ones.
        host.OnUpdate = p => late ??= p.gameObject.AddComponent<LifecycleProbe>();

        loop.Step(1f / 60);
        // Created in the middle of the update phase, it gets neither Start nor LateUpdate in that
        // frame.
        Assert.Equal(["Awake", "OnEnable"], late!.Calls);

        loop.Step(1f / 60);
        // Two frames add up to about 0.033 s, enough for one fixed step, so the fixed steps are
        // filtered out here.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], late.CallsBesidesFixedSteps);
    }

    /// <summary>
    /// The rows fit a fixed step of 0.02 s: 0.05 holds two with 0.01 left over, and 1 s is cut to
    /// 0.333, which holds 16.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0)]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(1f, 16)]   // capped by maximumDeltaTime (1/3 s)
    public void Fixed_steps_follow_the_accumulated_scaled_time(float dt, int steps)
    {
        var probe = new GameObject("probe").AddComponent<LifecycleProbe>();

        loop.Step(dt);

        Assert.Equal(steps, probe.Calls.Count(c => c == "FixedUpdate"));
        Assert.True(probe.Calls.IndexOf("Start") < probe.Calls.IndexOf("Update"));
        if (steps > 0)
            Assert.True(probe.Calls.LastIndexOf("FixedUpdate") < probe.Calls.IndexOf("Update"));
    }

    [Fact]
    public void Fixed_steps_carry_the_remainder_and_stop_at_time_scale_zero()
    {
        var probe = new GameObject("probe").AddComponent<LifecycleProbe>();
        loop.Step(0.015f);
        loop.Step(0.015f);
        // Neither frame reaches 0.02 s alone; together they make 0.03, which gives one step and
        // leaves 0.01.
        Assert.Equal(1, probe.Calls.Count(c => c == "FixedUpdate"));

        Time.timeScale = 0f;
        loop.Step(0.5f);
        Assert.Equal(1, probe.Calls.Count(c => c == "FixedUpdate"));
        Assert.Equal(0f, Time.deltaTime);
        // The unscaled delta keeps the full 0.5 s, even though that is above the 1/3 s cap and
        // time is stopped.
        Assert.Equal(0.5f, Time.unscaledDeltaTime);
    }

    [Fact]
    public void Time_advances_scaled_and_counts_frames()
    {
        Time.timeScale = 0.5f;
        loop.Step(0.1f);
        loop.Step(0.1f);

        Assert.Equal(2, Time.frameCount);
        // Two frames of 0.1 s at half speed advance time by 2 × 0.05, while unscaledTime gets the
        // full 0.2.
        Assert.Equal(0.1f, Time.time, 5);
        Assert.Equal(0.2f, Time.unscaledTime, 5);
        Assert.Equal(0.05f, Time.deltaTime, 5);

        SceneManager.NewScene("next");
        loop.Step(0.1f);
        // Counts from the scene change, so only the last frame's 0.05 is in it, not the 0.1 from
        // before.
        Assert.Equal(0.05f, Time.timeSinceLevelLoad, 5);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame()
    {
        var log = new List<string>();
        var victim = new GameObject("victim").AddComponent<LifecycleProbe>();
        victim.Calls = log;
        victim.Label = "victim";
        var killer = new GameObject("killer").AddComponent<LifecycleProbe>();
        killer.Calls = log;
        killer.Label = "killer";
        // The victim was created first and has had its Update when this runs; its LateUpdate in
        // the same frame shows that destruction is deferred.
        killer.OnUpdate = _ => EngineObject.Destroy(victim.gameObject);
        loop.Step(1f / 60);

        Assert.False(victim.IsAlive);
        // Still updated in the frame of the call, closed after drawing.
        Assert.Equal(["victim.Update", "victim.LateUpdate", "victim.OnDisable", "victim.OnDestroy"],
            log.Where(c => c.StartsWith("victim.") && c is not ("victim.Awake" or "victim.OnEnable" or "victim.Start")));
        Assert.Null(GameObject.Find("victim"));

        loop.Step(1f / 60);
        // The killer's hook fires again in this frame, with the victim already gone; no update may
        // follow OnDestroy.
        Assert.DoesNotContain("victim.Update", log.Skip(log.LastIndexOf("victim.OnDestroy")));
    }

    [Fact]
    public void Destroy_with_a_delay_uses_scaled_time()
    {
        var go = new GameObject("timed");
        EngineObject.Destroy(go, 0.5f);

        // Both frames stay under the 1/3 s cap: 0.3 falls short of the 0.5 delay, and 0.6 passes
        // it.
        loop.Step(0.3f);
        Assert.True(go.IsAlive);
        loop.Step(0.3f);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void Destroying_a_parent_closes_the_whole_hierarchy_immediately_when_asked()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        var probe = child.AddComponent<LifecycleProbe>();

        EngineObject.DestroyImmediate(parent);

        Assert.False(child.IsAlive);
        Assert.False(probe.IsAlive);
        // No frame was stepped, so there is no Start; OnDisable still comes before OnDestroy.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], probe.Calls);
        Assert.Empty(SceneManager.activeScene.GetRootGameObjects());
    }

    [Fact]
    public void Deactivation_disables_the_subtree_and_a_later_activation_wakes_and_starts_it()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        // Under an inactive parent even Awake is held back until the hierarchy becomes active,
        // although the child's own activeSelf stays true.
        var probe = child.AddComponent<LifecycleProbe>();

        loop.Step(1f / 60);
        Assert.Empty(probe.Calls);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        loop.Step(1f / 60);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], probe.CallsBesidesFixedSteps);

        parent.SetActive(false);
        loop.Step(1f / 60);
        // OnDisable being last also shows that the frame stepped after deactivation added no
        // message.
        Assert.Equal("OnDisable", probe.Calls[^1]);
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_and_starts_when_enabled()
    {
        var probe = new GameObject("probe").AddComponent<LifecycleProbe>();
        probe.enabled = false;
        loop.Step(1f / 60);
        // Disabling sends OnDisable at once, but Start stays pending until the component is
        // enabled again.
        Assert.Equal(["Awake", "OnEnable", "OnDisable"], probe.Calls);

        probe.enabled = true;
        loop.Step(1f / 60);
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update", "LateUpdate"], probe.CallsBesidesFixedSteps);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        var errors = new List<string>();
        Application.LogCallback capture = (message, _, type) =>
        {
            if (type == LogType.Exception)
                errors.Add(message);
        };
        // The event is static and outlives the test, so the finally block must unsubscribe even
        // when an assertion fails.
        Application.logMessageReceived += capture;
        try
        {
            var failing = new GameObject("bad").AddComponent<LifecycleProbe>();
            // The failing component is created before the healthy one, so its exception comes
            // first in the update phase.
            failing.OnUpdate = _ => throw new InvalidOperationException("boom");
            var healthy = new GameObject("good").AddComponent<LifecycleProbe>();

            loop.Step(1f / 60);

            Assert.Equal(["InvalidOperationException: boom"], errors);
            Assert.Contains("LateUpdate", healthy.Calls);
        }
        finally
        {
            Application.logMessageReceived -= capture;
        }
    }

    [Fact]
    public void Delayed_calls_run_while_the_object_is_inactive_and_can_be_cancelled()
    {
        // Invoke finds its method by name, hence the nameof arguments.
        var caller = new GameObject("caller").AddComponent<CallCounter>();
        caller.Invoke(nameof(CallCounter.Bump), 0.5f);
        caller.InvokeRepeating(nameof(CallCounter.Tick), 0.2f, 0.2f);
        caller.gameObject.SetActive(false);

        loop.Step(0.25f);
        // At 0.25 s the tick due at 0.2 has run; at 0.5 s the one due at 0.4 and the single Bump
        // have run too.
        Assert.Equal((0, 1), (caller.Bumps, caller.Ticks));
        loop.Step(0.25f);
        Assert.Equal((1, 2), (caller.Bumps, caller.Ticks));

        caller.CancelInvoke(nameof(CallCounter.Tick));
        loop.Step(0.25f);
        // Without the cancel, the tick due at 0.6 would have made this 3 at 0.75 s.
        Assert.Equal((1, 2), (caller.Bumps, caller.Ticks));
        Assert.False(caller.IsInvoking(nameof(CallCounter.Tick)));
    }

    private sealed class CallCounter : ScriptBehaviour
    {
        public int Bumps;
        public int Ticks;

        public void Bump() => Bumps++;

        public void Tick() => Ticks++;
    }
}
