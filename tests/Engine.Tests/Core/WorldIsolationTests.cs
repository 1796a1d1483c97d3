/*
 * Creates two EngineLoop instances and checks that the static API, such as Time, Tags, Input and
 * Random, answers for the current world only. Constructing a loop makes it current, and
 * MakeCurrent switches back, so the order of construction, steps and reads decides which world a
 * static call reaches. One test interleaves two worlds on a single thread, one runs them on two
 * threads at once, and one checks which loop drives an object's fixed steps.
 */
namespace Engine.Tests.Core;

/// <summary>Each loop is a world of its own: two in one process, on one thread or on two, never see each other's state.</summary>
public sealed class WorldIsolationTests
{
    [Fact]
    public void Two_loops_on_one_thread_keep_their_clocks_input_scenes_settings_and_logs_apart()
    {
        // From here until the second loop is constructed, the static calls set up the first world.
        var first = new EngineLoop(new NullBackend());
        var firstLog = new List<string>();
        Application.logMessageReceived += (text, _, _) => firstLog.Add(text);
        Time.timeScale = 2f;
        Tags.Add("Lantern");
        LayerMask.SetLayerName(8, "Islands");
        Application.persistentDataPath = "/first";
        var firstObject = new GameObject("first").AddComponent<Canvas>();
        Input.QueueKey(KeyCode.Space, true);
        Random.InitState(7);

        // Construction makes this loop current, so the subscription, seed and log line that follow
        // go to the second world.
        var second = new EngineLoop(new NullBackend());
        var secondLog = new List<string>();
        Application.logMessageReceived += (text, _, _) => secondLog.Add(text);
        Random.InitState(7);
        // Kept to compare with the first world's draw. Both were seeded with 7, so the first must
        // still produce this same value later; a shared generator would already have moved on.
        float secondDraw = Random.value;
        Debug.Log("to the second");
        // The first loop is stepped while the second is current, which must not leave the first
        // one's state visible to the reads below.
        first.Step(0.1f);
        second.Step(0.1f);

        // The second world has the defaults and nothing of the first.
        Assert.Equal((1f, 0.1f), (Time.timeScale, Time.time));
        Assert.False(Tags.IsDefined("Lantern"));
        Assert.Equal(-1, LayerMask.NameToLayer("Islands"));
        Assert.NotEqual("/first", Application.persistentDataPath);
        Assert.Null(GameObject.Find("first"));
        Assert.Empty(Canvas.Enabled);
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.Equal(["to the second"], secondLog);

        first.MakeCurrent();
        // The same 0.1 s step counts double here because this world's time scale is 2.
        Assert.Equal((2f, 0.2f), (Time.timeScale, Time.time));
        Assert.True(Tags.IsDefined("Lantern"));
        Assert.Equal(8, LayerMask.NameToLayer("Islands"));
        Assert.Same(firstObject.gameObject, GameObject.Find("first"));
        Assert.Equal([firstObject], Canvas.Enabled);
        // The key was queued before the second loop existed and took effect in the first loop's
        // own step.
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.Equal(secondDraw, Random.value);
        Assert.Empty(firstLog);
    }

    [Fact]
    public void Two_loops_stepping_on_two_threads_at_once_each_run_their_own_frames()
    {
        (int frames, float time, int fixedSteps, string logged) Run(float timeScale)
        {
            // The loop is built on the thread that uses it, so it is that thread's current world
            // for the static calls below.
            var loop = new EngineLoop(new NullBackend());
            var logged = new List<string>();
            Application.logMessageReceived += (text, _, _) => logged.Add(text);
            Time.timeScale = timeScale;
            var probe = new GameObject("probe").AddComponent<FixedStepCounter>();
            // These 2000 frames and the one after the worker make 2001 frames, or 20.01 s before
            // scaling.
            for (int i = 0; i < 2000; i++)
                loop.Step(0.01f);
            // A thread started by this world's code logs into this world.
            var worker = new Thread(() => Debug.Log("from a thread of scale " + timeScale));
            worker.Start();
            worker.Join();
            loop.Step(0.01f);
            return (Time.frameCount, Time.time, probe.Steps, string.Join(",", logged));
        }

        (int frames, float time, int fixedSteps, string logged) slow = default, fast = default;
        var threads = new[] { new Thread(() => slow = Run(0.5f)), new Thread(() => fast = Run(2f)) };
        foreach (var thread in threads)
            thread.Start();
        // Joining also makes the tuples written by the threads visible here, so the results must
        // not be read before it.
        foreach (var thread in threads)
            Assert.True(thread.Join(TimeSpan.FromMinutes(1)));

        Assert.Equal(2001, slow.frames);
        Assert.Equal(2001, fast.frames);
        Assert.Equal(0.5f * 20.01f, slow.time, 2);
        Assert.Equal(2f * 20.01f, fast.time, 2);
        // Scaled time over the 0.02 s step gives 10.005 / 0.02 = 500.25 and 40.02 / 0.02 = 2001.
        // The ranges leave room for rounding built up over many small additions.
        Assert.InRange(slow.fixedSteps, 499, 501);
        Assert.InRange(fast.fixedSteps, 1999, 2001);
        Assert.Equal("from a thread of scale 0.5", slow.logged);
        Assert.Equal("from a thread of scale 2", fast.logged);
    }

    [Fact]
    public void A_scene_object_belongs_to_the_loop_it_was_made_in()
    {
        var first = new EngineLoop(new NullBackend());
        var counter = new GameObject("counted").AddComponent<FixedStepCounter>();
        // This makes the second loop current, yet the counter made before it must stay with the
        // first.
        var second = new EngineLoop(new NullBackend());

        second.Step(0.1f);
        Assert.Equal(0, counter.Steps);
        first.Step(0.1f);
        // 0.1 s holds five default fixed steps of 0.02 s, and they run only when the owning loop
        // steps.
        Assert.Equal(5, counter.Steps);
    }

    private sealed class FixedStepCounter : ScriptBehaviour
    {
        public int Steps { get; private set; }

        protected override void FixedUpdate() => Steps++;
    }
}
