namespace Engine;

/// <summary>
/// The running loop's tweens: advances them in their frame phase, stops those whose target was destroyed, and keeps
/// killed tweens for reuse. A new loop has a runner of its own, so nothing carries over between runs.
/// </summary>
/// <remarks>Main thread.</remarks>
internal sealed class TweenRunner
{
    private readonly List<TweenBase> active = [];
    private readonly Dictionary<Type, Stack<TweenBase>> pools = [];
    private readonly List<TweenBase> released = [];
    private bool hasDead;
    // Live tweens, those inside sequences included: the bound counts them all.
    private int liveCount;

    public TweenDefaults Defaults { get; } = new();

    public Tweener<T> Create<T>(TweenValue<T> values, Func<T> getter, Action<T> setter, T end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Rent(static () => new Tweener<T>(), Defaults.autoPlay is AutoPlay.All or AutoPlay.AutoPlayTweeners);
        tween.Setup(values, getter, setter, end, duration);
        return Add(tween);
    }

    public Sequence CreateSequence() =>
        Add(Rent(static () => new Sequence(), Defaults.autoPlay is AutoPlay.All or AutoPlay.AutoPlaySequences));

    public PathTweener CreatePath(Transform transform, Vector3[] waypoints, float duration, PathType type, PathMode mode,
        int resolution, Color previewColor, bool local)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Length == 0)
            throw new ArgumentException("A path needs at least one waypoint", nameof(waypoints));
        var tween = Rent(static () => new PathTweener(), Defaults.autoPlay is AutoPlay.All or AutoPlay.AutoPlayTweeners);
        tween.Setup(transform, waypoints, duration, type, mode, resolution, previewColor, local);
        return Add(tween);
    }

    /// <summary>Advances the tweens of <paramref name="phase"/> by this frame's (or fixed step's) time.</summary>
    public void Update(UpdateType phase)
    {
        float scaled = Time.deltaTime;
        float unscaled = phase == UpdateType.Fixed
            ? (Time.timeScale > 0f ? Time.fixedDeltaTime / Time.timeScale : Time.fixedDeltaTime)
            : Time.unscaledDeltaTime;
        // Tweens made during this pass wait for the next one.
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = active[i];
            if (tween.killed || tween.parent is not null)
            {
                hasDead = true;
                continue;
            }
            if (tween.updateType != phase)
                continue;
            if (tween.TargetDestroyed)
            {
                if (Defaults.logBehaviour == LogBehaviour.Verbose)
                    Debug.Log($"Tween: killed because its target was destroyed (id {tween.id ?? "none"})");
                tween.Kill();
                hasDead = true;
                continue;
            }
            tween.Advance(tween.isIndependentUpdate ? unscaled : scaled);
            hasDead |= tween.killed;
        }
        if (hasDead)
            Compact();
    }

    /// <summary>Runs <paramref name="action"/> on each live top-level tween whose target or id is <paramref name="targetOrId"/>; null matches none.</summary>
    public int ForEachOf(object? targetOrId, Action<TweenBase> action) => targetOrId is null ? 0 : ForEach(targetOrId, action);

    /// <summary>Runs <paramref name="action"/> on every live top-level tween.</summary>
    public int ForEachAll(Action<TweenBase> action) => ForEach(null, action);

    private int ForEach(object? targetOrId, Action<TweenBase> action)
    {
        int matched = 0;
        int count = active.Count;
        for (int i = 0; i < count && i < active.Count; i++)
        {
            var tween = active[i];
            if (tween.killed || tween.parent is not null || !Matches(tween, targetOrId))
                continue;
            matched++;
            action(tween);
        }
        return matched;
    }

    public List<TweenBase> Find(object? targetOrId, bool playingOnly)
    {
        var found = new List<TweenBase>();
        foreach (var tween in active)
        {
            if (!tween.killed && tween.parent is null && Matches(tween, targetOrId) && (!playingOnly || tween.IsPlayingNow))
                found.Add(tween);
        }
        return found;
    }

    public void Warn(string message)
    {
        if (Defaults.logBehaviour != LogBehaviour.ErrorsOnly)
            Debug.LogWarning(message);
    }

    public void Error(string message) => Debug.LogError(message);

    /// <summary>Null matches every tween; otherwise the target by identity or the id by equality.</summary>
    private static bool Matches(TweenBase tween, object? targetOrId) =>
        targetOrId is null || ReferenceEquals(tween.target, targetOrId) || (tween.id is not null && tween.id.Equals(targetOrId));

    private T Rent<T>(Func<T> make, bool autoPlay) where T : TweenBase
    {
        T tween = pools.TryGetValue(typeof(T), out var pool) && pool.Count > 0 ? (T)pool.Pop() : make();
        tween.runner = this;
        tween.Reset(Defaults, autoPlay);
        return tween;
    }

    private T Add<T>(T tween) where T : TweenBase
    {
        if (liveCount >= Defaults.maxTweens)
        {
            Error($"Tween: refused, {liveCount} tweens are already live (the limit is {Defaults.maxTweens})");
            tween.killed = true;
            tween.IsPlayingNow = false;
            return tween;
        }
        active.Add(tween);
        liveCount++;
        return tween;
    }

    private void Compact()
    {
        hasDead = false;
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var tween = active[i];
            if (tween.killed)
                Release(tween);
            else if (tween.parent is null)
                active[kept++] = tween;
        }
        active.RemoveRange(kept, active.Count - kept);
    }

    /// <summary>Puts a killed tween (and a sequence's children) back in the pool, dropping what it referenced.</summary>
    private void Release(TweenBase tween)
    {
        released.Add(tween);
        if (tween is Sequence sequence)
            sequence.ReleaseChildren(released);
        liveCount -= released.Count;
        foreach (var done in released)
        {
            if (!Defaults.recycleTweens || !done.recyclable)
                continue;
            done.Reset(Defaults, autoPlay: false);
            // A stale reference to a pooled tween sees it killed, so its controls do nothing.
            done.killed = true;
            var type = done.GetType();
            if (!pools.TryGetValue(type, out var pool))
                pools[type] = pool = new Stack<TweenBase>();
            pool.Push(done);
        }
        released.Clear();
    }
}
