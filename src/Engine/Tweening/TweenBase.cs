namespace Engine;

/// <summary>
/// What every tween shares: its clock (delay, loops, position), its settings, its callbacks and its controls.
/// Tweens are made through <see cref="Tween"/> or the shortcut methods and advanced by the running loop's tween runner.
/// </summary>
/// <remarks>
/// A killed tween may be recycled for a later tween, so drop references once it is killed (see <see cref="SetRecyclable"/>).
/// Main thread.
/// </remarks>
public abstract class TweenBase
{
    internal TweenRunner? runner;
    internal Sequence? parent;
    internal bool killed;
    internal bool recyclable;
    internal float duration;
    internal bool isSpeedBased;
    internal bool isRelative;
    internal bool isFrom;
    internal Ease ease;
    internal Func<float, float>? customEase;
    // Without parameters of its own an ease uses its usual ones.
    internal bool hasEaseParameters;
    internal float overshoot;
    internal float period;

    private int loops = 1;
    private float delay;
    private float elapsedDelay;
    private bool delayComplete;
    private int completedLoops;
    private float position;
    private int shownLoop;
    private bool startFired;
    private bool playPending;
    private bool startedUp;

    private Action? onStart;
    private Action? onPlay;
    private Action? onUpdate;
    private Action? onStepComplete;
    private Action? onComplete;
    private Action? onKill;
    private Action? onPause;
    private Action? onRewind;
    internal Action<int>? onWaypointChange;

    /// <summary>Tweener, Sequence; sequence callbacks show as Callback.</summary>
    public abstract TweenType tweenType { get; }

    /// <summary>Anything that names the tween for <see cref="Tween.Kill(object, bool)"/> and the other group controls.</summary>
    public object? id { get; set; }

    /// <summary>The object the tween animates; a destroyed engine object stops its tweens.</summary>
    public object? target { get; set; }

    public LoopType loopType { get; private set; }

    public UpdateType updateType { get; private set; }

    public bool isIndependentUpdate { get; private set; }

    public bool autoKill { get; private set; } = true;

    /// <summary>Whether it has been killed and no longer runs.</summary>
    public bool isKilled => killed;

    /// <summary>Whether it sits inside a sequence, which drives it.</summary>
    public bool isNested => parent is not null;

    internal bool IsPlayingNow { get; set; }

    internal bool HasMoved => startFired;

    internal int Loops => loops;

    internal float Delay => delay;

    /// <summary>Length of one loop, or of all loops (infinite for endless loops).</summary>
    public float Duration(bool includeLoops = true)
    {
        if (!includeLoops)
            return duration;
        return loops < 0 ? float.PositiveInfinity : duration * loops;
    }

    /// <summary>Time played, in this loop or across all loops, not counting the delay.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (!includeLoops)
            return position;
        return loops >= 0 && completedLoops >= loops ? duration * loops : completedLoops * duration + position;
    }

    public float ElapsedPercentage(bool includeLoops = true)
    {
        float total = Duration(includeLoops);
        if (float.IsInfinity(total))
            total = duration;
        return total <= 0f ? (IsComplete() ? 1f : 0f) : Elapsed(includeLoops) / total;
    }

    public int CompletedLoops() => completedLoops;

    public bool IsActive() => !killed;

    public bool IsPlaying() => !killed && IsPlayingNow;

    public bool IsComplete() => !killed && loops >= 0 && completedLoops >= loops;

    /// <summary>Whether the delay is over and it has begun to move.</summary>
    public bool IsStarted() => startFired;

    // Settings. Each returns the tween so settings chain; most are fixed once the tween starts.

    public TweenBase SetId(object? newId)
    {
        id = newId;
        return this;
    }

    public TweenBase SetTarget(object? newTarget)
    {
        target = newTarget;
        return this;
    }

    /// <summary>Loops the tween <paramref name="count"/> times (-1: forever).</summary>
    public TweenBase SetLoops(int count, LoopType type)
    {
        loopType = type;
        return SetLoops(count);
    }

    /// <summary>Loops the tween <paramref name="count"/> times (-1: forever).</summary>
    public TweenBase SetLoops(int count)
    {
        if (CannotChange(nameof(SetLoops)))
            return this;
        loops = count < 0 ? -1 : Math.Max(1, count);
        return this;
    }

    public TweenBase SetDelay(float seconds)
    {
        if (CannotChange(nameof(SetDelay)))
            return this;
        delay = float.IsNaN(seconds) ? 0f : MathF.Max(0f, seconds);
        return this;
    }

    public TweenBase SetEase(Ease newEase)
    {
        ease = newEase;
        hasEaseParameters = false;
        customEase = null;
        return this;
    }

    /// <summary>An ease with the overshoot of Back or the amplitude of Elastic.</summary>
    public TweenBase SetEase(Ease newEase, float overshootOrAmplitude)
    {
        SetEase(newEase);
        hasEaseParameters = true;
        overshoot = overshootOrAmplitude;
        period = 0f;
        return this;
    }

    /// <summary>An Elastic ease with its amplitude and period (a fraction of the tween).</summary>
    public TweenBase SetEase(Ease newEase, float amplitude, float newPeriod)
    {
        SetEase(newEase);
        hasEaseParameters = true;
        overshoot = amplitude;
        period = newPeriod;
        return this;
    }

    public TweenBase SetEase(AnimationCurve curve) => SetEase(CustomEase.FromCurve(curve));

    public TweenBase SetEase(Func<float, float> function)
    {
        ease = Ease.Custom;
        customEase = function ?? throw new ArgumentNullException(nameof(function));
        return this;
    }

    /// <summary>The end value counts from the start value (a tween's end is added to where it starts).</summary>
    public TweenBase SetRelative(bool relative = true)
    {
        if (CannotChangeStart(nameof(SetRelative)))
            return this;
        isRelative = relative;
        return this;
    }

    /// <summary>The duration given is a speed in units per second instead (sequences ignore it).</summary>
    public TweenBase SetSpeedBased(bool speedBased = true)
    {
        if (CannotChangeStart(nameof(SetSpeedBased)))
            return this;
        isSpeedBased = speedBased;
        return this;
    }

    public TweenBase SetAutoKill(bool kill = true)
    {
        autoKill = kill;
        return this;
    }

    /// <summary>Whether the runner may reuse this object for a later tween once it is killed.</summary>
    public TweenBase SetRecyclable(bool canRecycle = true)
    {
        recyclable = canRecycle;
        return this;
    }

    public TweenBase SetUpdate(UpdateType type) => SetUpdate(type, isIndependentUpdate);

    /// <summary>Chooses the frame phase; <paramref name="ignoreTimeScale"/> runs it on unscaled time.</summary>
    public TweenBase SetUpdate(UpdateType type, bool ignoreTimeScale)
    {
        updateType = type;
        isIndependentUpdate = ignoreTimeScale;
        return this;
    }

    public TweenBase SetUpdate(bool ignoreTimeScale) => SetUpdate(updateType, ignoreTimeScale);

    /// <summary>Takes every setting and callback of <paramref name="parameters"/>; a target set there replaces this one's.</summary>
    public TweenBase SetAs(TweenParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        id = parameters.id;
        if (parameters.target is not null)
            target = parameters.target;
        SetEase(parameters.ease);
        SetLoops(parameters.loops, parameters.loopType);
        SetDelay(parameters.delay);
        SetRelative(parameters.isRelative);
        SetSpeedBased(parameters.isSpeedBased);
        SetAutoKill(parameters.autoKill);
        SetUpdate(parameters.updateType, parameters.ignoreTimeScale);
        onStart = parameters.onStart;
        onPlay = parameters.onPlay;
        onUpdate = parameters.onUpdate;
        onStepComplete = parameters.onStepComplete;
        onComplete = parameters.onComplete;
        onKill = parameters.onKill;
        return this;
    }

    // Callbacks. Each replaces the one set before; null clears it.

    /// <summary>Once, when it first moves after its delay.</summary>
    public TweenBase OnStart(Action? action)
    {
        onStart = action;
        return this;
    }

    /// <summary>When it begins to play: the first time after its delay, and after each resume.</summary>
    public TweenBase OnPlay(Action? action)
    {
        onPlay = action;
        return this;
    }

    /// <summary>Each time it moves.</summary>
    public TweenBase OnUpdate(Action? action)
    {
        onUpdate = action;
        return this;
    }

    /// <summary>At the end of each loop, the last one included.</summary>
    public TweenBase OnStepComplete(Action? action)
    {
        onStepComplete = action;
        return this;
    }

    public TweenBase OnComplete(Action? action)
    {
        onComplete = action;
        return this;
    }

    public TweenBase OnKill(Action? action)
    {
        onKill = action;
        return this;
    }

    public TweenBase OnPause(Action? action)
    {
        onPause = action;
        return this;
    }

    public TweenBase OnRewind(Action? action)
    {
        onRewind = action;
        return this;
    }

    /// <summary>On a path tween: the index of each given waypoint as it is reached (the start position is not one).</summary>
    public TweenBase OnWaypointChange(Action<int>? action)
    {
        onWaypointChange = action;
        return this;
    }

    // Controls. A killed tween ignores them, and so does a nested one, which its sequence drives.

    public void Play()
    {
        if (IgnoresControl(nameof(Play)) || IsPlayingNow || IsComplete())
            return;
        IsPlayingNow = true;
        playPending = true;
    }

    public void Pause()
    {
        if (IgnoresControl(nameof(Pause)) || !IsPlayingNow)
            return;
        IsPlayingNow = false;
        Invoke(onPause);
    }

    public void TogglePause()
    {
        if (IsPlayingNow)
            Pause();
        else
            Play();
    }

    /// <summary>Jumps to the end and fires the completion callbacks; endless loops have no end and stay.</summary>
    public void Complete()
    {
        if (IgnoresControl(nameof(Complete)) || loops < 0 || IsComplete())
            return;
        if (!EnsureStartedUp())
            return;
        MoveTo(Duration(), fireCallbacks: true);
        IsPlayingNow = false;
        if (autoKill)
            Kill();
    }

    /// <summary>Stops it for good; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (IgnoresControl(nameof(Kill)))
            return;
        if (complete && loops >= 0 && !IsComplete() && EnsureStartedUp())
            MoveTo(Duration(), fireCallbacks: true);
        if (killed)
            return;
        killed = true;
        IsPlayingNow = false;
        Invoke(onKill);
        KillNested();
    }

    /// <summary>Back to the start values and playing again, with the delay unless told otherwise.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (IgnoresControl(nameof(Restart)))
            return;
        RewindState(includeDelay);
        IsPlayingNow = true;
        playPending = true;
    }

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (IgnoresControl(nameof(Rewind)))
            return;
        RewindState(includeDelay);
        IsPlayingNow = false;
    }

    /// <summary>Jumps to <paramref name="time"/> (across loops, without the delay) firing no callbacks.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (IgnoresControl(nameof(Goto)) || !EnsureStartedUp())
            return;
        delayComplete = true;
        elapsedDelay = delay;
        MoveTo(MathF.Max(0f, time), fireCallbacks: false);
        if (!andPlay)
            IsPlayingNow = false;
        else if (!IsPlayingNow && !IsComplete())
            Play();
    }

    /// <summary>One frame of the runner: <paramref name="deltaSeconds"/> of this tween's own time.</summary>
    internal void Advance(float deltaSeconds)
    {
        if (!IsPlayingNow)
            return;
        if (!delayComplete)
        {
            elapsedDelay += deltaSeconds;
            if (elapsedDelay < delay)
                return;
            deltaSeconds = elapsedDelay - delay;
            elapsedDelay = delay;
            delayComplete = true;
        }
        if (!EnsureStartedUp())
            return;
        FirePlayAndStart();
        if (killed || !IsPlayingNow)
            return;
        MoveTo(Elapsed() + deltaSeconds, fireCallbacks: true);
        if (killed || !IsComplete())
            return;
        IsPlayingNow = false;
        if (autoKill)
            Kill();
    }

    /// <summary>A sequence moves its child to <paramref name="localTime"/> of the child's own timeline.</summary>
    internal void MoveFromParent(float localTime, bool fireCallbacks)
    {
        if (!EnsureStartedUp())
            return;
        if (fireCallbacks && localTime > 0f)
        {
            playPending = !startFired;
            FirePlayAndStart();
        }
        MoveTo(localTime, fireCallbacks);
    }

    /// <summary>Reads the start values (and with them speed-based durations); false when that failed and the tween died.</summary>
    internal bool EnsureStartedUp()
    {
        if (startedUp)
            return !killed;
        startedUp = true;
        try
        {
            Startup();
            return !killed;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            if (parent is null)
                Kill();
            return false;
        }
    }

    /// <summary>Reads start values from the target; runs once, before the first move.</summary>
    protected abstract void Startup();

    /// <summary>
    /// Shows the state at <paramref name="loopPosition"/> seconds into loop <paramref name="loopIndex"/>;
    /// <paramref name="crossedLoop"/> tells that a loop ended since the last move.
    /// </summary>
    internal abstract void Apply(float loopPosition, int loopIndex, bool crossedLoop, bool fireCallbacks);

    /// <summary>Eased progress of a loop; the odd loops of a yoyo run backward along the same curve.</summary>
    internal float EasedProgress(float loopPosition, int loopIndex)
    {
        float t = duration <= 0f ? 1f : Math.Clamp(loopPosition / duration, 0f, 1f);
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1)
            t = 1f - t;
        if (ease == Ease.Custom && customEase is not null)
            return customEase(t);
        return hasEaseParameters ? Easing.Evaluate(ease, t, overshoot, period) : Easing.Evaluate(ease, t);
    }

    /// <summary>Whether the target is an engine object that was destroyed.</summary>
    internal bool TargetDestroyed => target is EngineObject engineObject && !engineObject.IsAlive;

    internal void Invoke(Action? action)
    {
        if (action is null)
            return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void InvokeWaypoint(int index)
    {
        if (onWaypointChange is null)
            return;
        try
        {
            onWaypointChange(index);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Sets up a fresh or recycled tween with the runner's defaults.</summary>
    internal virtual void Reset(TweenDefaults defaults, bool autoPlay)
    {
        parent = null;
        killed = false;
        recyclable = defaults.recycleTweens;
        duration = 0f;
        isSpeedBased = isRelative = isFrom = false;
        ease = tweenType == TweenType.Sequence ? Ease.Linear : defaults.defaultEase;
        customEase = null;
        hasEaseParameters = false;
        loops = 1;
        loopType = defaults.defaultLoopType;
        delay = elapsedDelay = 0f;
        delayComplete = false;
        completedLoops = 0;
        position = 0f;
        shownLoop = 0;
        startFired = playPending = startedUp = false;
        onStart = onPlay = onUpdate = onStepComplete = onComplete = onKill = onPause = onRewind = null;
        onWaypointChange = null;
        id = null;
        target = null;
        updateType = defaults.defaultUpdateType;
        isIndependentUpdate = defaults.defaultTimeScaleIndependent;
        autoKill = defaults.defaultAutoKill;
        IsPlayingNow = autoPlay;
        playPending = autoPlay;
    }

    /// <summary>A sequence takes over the clock of its new child: the delay becomes part of its place.</summary>
    internal void AdoptBy(Sequence sequence)
    {
        parent = sequence;
        delay = elapsedDelay = 0f;
        delayComplete = true;
        isSpeedBased = false;
        IsPlayingNow = false;
        if (loops < 0)
            loops = 1;
    }

    internal bool CannotChange(string setting)
    {
        if (!startFired)
            return false;
        runner?.Warn($"Tween: {setting} has no effect once the tween has started");
        return true;
    }

    /// <summary>Settings that shape the start and end values must come before those are read.</summary>
    internal bool CannotChangeStart(string setting)
    {
        if (!startedUp)
            return false;
        runner?.Warn($"Tween: {setting} has no effect once the start values are read; set it before From() and before the tween starts");
        return true;
    }

    /// <summary>The sequence that owns this tween was killed.</summary>
    internal void KillFromParent()
    {
        if (killed)
            return;
        killed = true;
        IsPlayingNow = false;
        Invoke(onKill);
        KillNested();
    }

    /// <summary>Kills what this tween owns; a sequence owns its children.</summary>
    internal virtual void KillNested()
    {
    }

    /// <summary>Controls do nothing on a killed tween, and on a nested one, which its sequence drives.</summary>
    private bool IgnoresControl(string control)
    {
        if (killed)
            return true;
        if (parent is null)
            return false;
        runner?.Warn($"Tween: {control} does nothing on a tween inside a sequence; control the sequence");
        return true;
    }

    private void FirePlayAndStart()
    {
        if (playPending)
        {
            playPending = false;
            Invoke(onPlay);
        }
        if (startFired)
            return;
        startFired = true;
        Invoke(onStart);
    }

    private void RewindState(bool includeDelay)
    {
        bool moved = startedUp && (completedLoops > 0 || position > 0f);
        if (startedUp)
            MoveTo(0f, fireCallbacks: false);
        if (includeDelay)
        {
            elapsedDelay = 0f;
            delayComplete = delay <= 0f;
        }
        if (moved || startFired)
            Invoke(onRewind);
    }

    /// <summary>Moves the clock to <paramref name="time"/> across loops and shows that state.</summary>
    private void MoveTo(float time, bool fireCallbacks)
    {
        int previousLoops = completedLoops;
        int previousShownLoop = shownLoop;
        float total = Duration();
        bool ends = !float.IsInfinity(total);
        int loopIndex;
        float loopPosition;
        if (ends && time >= total)
        {
            completedLoops = loops;
            loopIndex = loops - 1;
            loopPosition = duration;
            position = duration;
        }
        else if (duration <= 0f)
        {
            // An endless tween of no length ends one loop per frame.
            completedLoops += fireCallbacks ? 1 : 0;
            loopIndex = completedLoops;
            loopPosition = 0f;
            position = 0f;
        }
        else
        {
            completedLoops = (int)MathF.Floor(time / duration);
            loopIndex = completedLoops;
            loopPosition = time - completedLoops * duration;
            position = loopPosition;
            // Landing exactly on the end of a loop shows that loop's end; the next loop shows from the next move.
            if (loopPosition <= 0f && completedLoops > 0)
            {
                loopIndex = completedLoops - 1;
                loopPosition = duration;
            }
        }
        shownLoop = loopIndex;
        bool crossedLoop = loopIndex != previousShownLoop;
        Apply(loopPosition, loopIndex, crossedLoop, fireCallbacks);
        if (!fireCallbacks || killed)
            return;
        Invoke(onUpdate);
        for (int i = previousLoops; i < completedLoops && !killed; i++)
            Invoke(onStepComplete);
        if (!killed && ends && previousLoops < loops && completedLoops >= loops)
            Invoke(onComplete);
    }
}
