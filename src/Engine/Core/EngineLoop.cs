using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Runs one frame per <see cref="Step"/>, in a fixed order: time; input and UI events; work posted from other threads; Start of components not yet started;
/// fixed steps (FixedUpdate, then physics and its contact messages); Update; delayed calls; routines waiting for a frame, seconds, an operation or a condition; LateUpdate;
/// particles; the audio mix; drawing; routines waiting for the end of the frame; deferred destruction. Components run in creation order.
/// </summary>
public sealed class EngineLoop
{
    /// <summary>
    /// The most fixed steps one frame runs; the fixed time past them is dropped, so a tiny fixed step or a huge
    /// time scale cannot stall a frame. The top time scale (100) at the default step (0.02 s) in the longest frame
    /// (1/3 s) asks for 1,667, which still run in full.
    /// </summary>
    internal const int MaxFixedStepsPerFrame = 2_000;

    private static readonly Predicate<ScriptBehaviour> isDead = static script => !script.IsAlive;

    // The loop a thread is stepping, then the one made current where the running code came from (flowing into the
    // threads and tasks it starts), so two loops in one process, on one thread or on several, never see each other.
    [ThreadStatic]
    private static EngineLoop? stepping;
    private static readonly AsyncLocal<EngineLoop?> flowing = new();

    private readonly List<ScriptBehaviour> updaters = [];
    private readonly List<ScriptBehaviour> lateUpdaters = [];
    private readonly List<ScriptBehaviour> fixedUpdaters = [];
    private readonly List<ScriptBehaviour> startQueue = [];
    private readonly List<EngineObject> destroyQueue = [];
    private readonly List<(EngineObject target, double due)> delayedDestroys = [];
    private readonly List<DelayedCall> delayedCalls = [];
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly ConcurrentDictionary<Type, object> services = new();
    private double fixedAccumulator;
    private bool attached;

    /// <summary>A new world (a fresh clock, an empty scene, default settings), made the current one.</summary>
    public EngineLoop(IRenderBackend backend)
    {
        Backend = backend;
        Frame = new Frame(Audio.Output);
        Log = new LogState(Application);
        Prefs = new PrefsStore(Application);
        MakeCurrent();
        ScreenWidth = backend.Width;
        ScreenHeight = backend.Height;
    }

    /// <summary>
    /// The loop whose world the static API (<see cref="Time"/>, <see cref="Input"/>, <see cref="Physics"/> ...) reads
    /// and new scene objects join: the one stepping on this thread, else the one made current where this code came
    /// from.
    /// </summary>
    public static EngineLoop Current => stepping ?? flowing.Value ?? throw new InvalidOperationException("No engine loop is running here: create an EngineLoop before making scene objects or using the engine's static API");

    /// <summary>The current loop, or null when none was made here.</summary>
    public static EngineLoop? CurrentOrNull => stepping ?? flowing.Value;

    /// <summary>This loop's clock, which <see cref="Time"/> reads.</summary>
    internal FrameClock Clock { get; } = new();

    /// <summary>This loop's keyboard, mouse and touch state, which <see cref="Engine.Input"/> reads.</summary>
    internal InputState Input { get; } = new();

    /// <summary>This loop's application settings and log events, which <see cref="Engine.Application"/> reads.</summary>
    internal ApplicationState Application { get; } = new();

    /// <summary>This loop's log: which <see cref="Debug"/> writes to.</summary>
    internal LogState Log { get; }

    /// <summary>This loop's stored preferences, which <see cref="Engine.Prefs"/> reads.</summary>
    internal PrefsStore Prefs { get; }

    /// <summary>The backend's drawing surface as of this frame, which <see cref="Screen"/> reads.</summary>
    internal int ScreenWidth { get; private set; }

    internal int ScreenHeight { get; private set; }

    internal ClipboardState Clipboard { get; } = new();

    /// <summary>This loop's bounds on HTTP transfers, which <see cref="TransferLimits"/> reads.</summary>
    internal TransferSettings Transfers { get; } = new();

    /// <summary>The hook that finds assets by path for this loop's scene and template files.</summary>
    internal Func<string, Type, EngineObject?>? AssetResolver { get; set; }

    /// <summary>This loop's random generator, which <see cref="Engine.Random"/> draws from.</summary>
    internal System.Random Random { get; set; } = new();

    /// <summary>This loop's canvases, layout groups and layout state.</summary>
    internal UIRegistry UI { get; } = new();

    /// <summary>This loop's scenes, which <see cref="SceneManager"/> reads.</summary>
    internal SceneList Scenes { get; } = new();

    /// <summary>The tags this loop's objects may carry, which <see cref="Engine.Tags"/> reads.</summary>
    internal TagSet Tags { get; } = new();

    /// <summary>The names of this loop's layers, which <see cref="LayerMask"/> reads.</summary>
    internal LayerNames Layers { get; } = new();

    public IRenderBackend Backend { get; }

    internal RenderWorld RenderWorld { get; } = new();

    /// <summary>The built-in assets made for this loop, by name.</summary>
    internal Dictionary<string, EngineObject> Builtins { get; } = new(StringComparer.Ordinal);

    internal RoutineScheduler Routines { get; } = new();

    /// <summary>The colliders and rigidbodies of this loop's scenes.</summary>
    internal PhysicsWorld PhysicsWorld { get; } = new();

    /// <summary>This loop's sound: sources, listener and the mix.</summary>
    public AudioMixer Audio { get; } = new();

    /// <summary>What the last frame showed and played, which the loop builds for its backend.</summary>
    public Frame Frame { get; }

    internal TweenRunner Tweens { get; } = new();

    /// <summary>This loop's enabled animators.</summary>
    internal AnimatorWorld Animators { get; } = new();

    internal EventSystemState UIEvents { get; } = new();

    /// <summary>The navigation meshes that this loop's paths and agents walk on.</summary>
    internal NavMeshWorld Navigation { get; } = new();

    /// <summary>
    /// Makes this loop the current one for the code that runs here from now on and for the threads and tasks it
    /// starts; a host of two loops switches with it.
    /// </summary>
    public void MakeCurrent() => flowing.Value = this;

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> unscaled seconds.</summary>
    public void Step(float deltaSeconds)
    {
        var outer = stepping;
        stepping = this;
        try
        {
            RunFrame(deltaSeconds);
        }
        finally
        {
            stepping = outer;
        }
    }

    private void RunFrame(float deltaSeconds)
    {
        if (!attached)
        {
            attached = true;
            Backend.Attach(this);
        }
        Log.MainThreadId = Environment.CurrentManagedThreadId;
        Clock.BeginFrame(Math.Max(0f, deltaSeconds));
        Log.DeliverPending();
        ScreenWidth = Backend.Width;
        ScreenHeight = Backend.Height;
        Backend.PollInput();
        Input.BeginFrame(Clock);
        UIEvents.Process();
        RunPosted();
        RunStarts();
        RunFixedSteps();
        Run(updaters, ScriptMessages.Update);
        Tweens.Update(UpdateType.Normal);
        RunDelayedCalls();
        Routines.RunFrameWaits();
        Animators.Update(Clock.DeltaTime);
        Run(lateUpdaters, ScriptMessages.LateUpdate);
        Tweens.Update(UpdateType.Late);
        ParticleSystem.SimulateAll(RenderWorld.ParticleSystems, Clock.DeltaTime);
        Audio.Mix(Clock.UnscaledDeltaTime);
        Frame.Build(this, ScreenWidth, ScreenHeight);
        Backend.Render(Frame);
        Routines.RunEndOfFrameWaits();
        RunDestroys();
    }

    /// <summary>Ends the run: every object, kept ones included, gets its closing messages.</summary>
    public void Shutdown()
    {
        var outer = stepping;
        stepping = this;
        try
        {
            Log.DeliverPending();
            foreach (var root in Scenes.AllRoots())
                EngineObject.DestroyImmediate(root);
            Prefs.Save();
            Log.DeliverPending();
        }
        finally
        {
            stepping = outer;
        }
    }

    /// <summary>
    /// The loop's one instance of <typeparamref name="T"/>, made on first use: how a layer above the engine keeps
    /// state per world (the shell's managers and settings), so a new loop starts it afresh too.
    /// </summary>
    /// <remarks>Any thread.</remarks>
    public T Service<T>() where T : class, new() => (T)services.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame.</summary>
    /// <remarks>Any thread.</remarks>
    public void Post(Action action) => posted.Enqueue(action);

    internal void Register(ScriptBehaviour script)
    {
        var messages = ScriptMessageTable.Of(script.GetType());
        if ((messages & ScriptMessages.Update) != 0)
            updaters.Add(script);
        if ((messages & ScriptMessages.LateUpdate) != 0)
            lateUpdaters.Add(script);
        if ((messages & ScriptMessages.FixedUpdate) != 0)
            fixedUpdaters.Add(script);
    }

    internal void QueueCall(DelayedCall call) => delayedCalls.Add(call);

    internal void CancelCalls(ScriptBehaviour owner, string? methodName)
    {
        foreach (var call in delayedCalls)
        {
            if (call.Owner == owner && (methodName is null || call.MethodName == methodName))
                call.Cancelled = true;
        }
    }

    internal bool HasCall(ScriptBehaviour owner, string methodName) =>
        delayedCalls.Exists(call => !call.Cancelled && call.Owner == owner && call.MethodName == methodName);

    internal void QueueStart(ScriptBehaviour script) => startQueue.Add(script);

    internal void QueueDestroy(EngineObject target, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            delayedDestroys.Add((target, Clock.TimeAsDouble + delaySeconds));
            return;
        }
        if (target.destroyQueued)
            return;
        target.destroyQueued = true;
        destroyQueue.Add(target);
    }

    private void RunDelayedCalls()
    {
        if (delayedCalls.Count == 0)
            return;
        double now = Clock.TimeAsDouble;
        // Calls queued by a call wait for the next frame.
        int count = delayedCalls.Count;
        for (int i = 0; i < count; i++)
        {
            var call = delayedCalls[i];
            if (call.Cancelled || !call.Owner.IsAlive || call.Due > now)
                continue;
            if (!call.Fire())
                call.Cancelled = true;
        }
        delayedCalls.RemoveAll(static call => call.Cancelled || !call.Owner.IsAlive);
    }

    private void RunPosted()
    {
        // Only what was posted before this frame began; later posts wait for the next frame.
        for (int count = posted.Count; count > 0 && posted.TryDequeue(out var action); count--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void RunStarts()
    {
        // Components added while this runs start in this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var script = startQueue[i];
            script.startQueued = false;
            if (!script.IsAlive || script.started || !script.isActiveAndEnabled)
                continue;
            script.started = true;
            try
            {
                script.RunStart();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        startQueue.Clear();
    }

    private void RunFixedSteps()
    {
        fixedAccumulator += Clock.DeltaTime;
        float step = Clock.FixedDeltaTime;
        for (int steps = 0; fixedAccumulator >= step; steps++)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                fixedAccumulator = 0;
                return;
            }
            fixedAccumulator -= step;
            Clock.FixedTimeAsDouble += step;
            Clock.InFixedStep = true;
            try
            {
                Run(fixedUpdaters, ScriptMessages.FixedUpdate);
                PhysicsWorld.Step(step);
                Tweens.Update(UpdateType.Fixed);
            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }
    }

    private static void Run(List<ScriptBehaviour> scripts, ScriptMessages message)
    {
        bool sawDead = false;
        // Scripts added during the pass have not started, so the growing count is harmless.
        for (int i = 0; i < scripts.Count; i++)
        {
            var script = scripts[i];
            if (!script.IsAlive)
            {
                sawDead = true;
                continue;
            }
            if (!script.started || !script.isActiveAndEnabled)
                continue;
            try
            {
                switch (message)
                {
                    case ScriptMessages.Update:
                        script.RunUpdate();
                        break;
                    case ScriptMessages.LateUpdate:
                        script.RunLateUpdate();
                        break;
                    default:
                        script.RunFixedUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        if (sawDead)
            scripts.RemoveAll(isDead);
    }

    private void RunDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Clock.TimeAsDouble;
            int kept = 0;
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                var (target, due) = delayedDestroys[i];
                if (due > now)
                    delayedDestroys[kept++] = (target, due);
                else if (target.IsAlive)
                    QueueDestroy(target, 0f);
            }
            delayedDestroys.RemoveRange(kept, delayedDestroys.Count - kept);
        }
        // Closing messages may destroy more objects; they go in this same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var target = destroyQueue[i];
            if (target.IsAlive)
                target.DestroyNow();
        }
        destroyQueue.Clear();
    }
}
