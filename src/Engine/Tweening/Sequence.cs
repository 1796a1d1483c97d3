namespace Engine;

/// <summary>
/// A timeline of tweens, nested sequences, intervals and callbacks that plays as one tween. Build it before it starts:
/// once it has started its layout is fixed.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class Sequence : TweenBase
{
    private readonly List<SequenceItem> items = [];
    private float lastInsertTime;
    // Time of the timeline last shown; below zero before the first move, so callbacks at 0 fire.
    private float shownTime = -1f;

    internal Sequence()
    {
    }

    public override TweenType tweenType => TweenType.Sequence;

    /// <summary>Adds <paramref name="tween"/> at the end.</summary>
    public Sequence Append(TweenBase tween) => Place(duration, tween);

    /// <summary>Adds <paramref name="tween"/> at the start, moving everything else later.</summary>
    public Sequence Prepend(TweenBase tween)
    {
        if (!CanTake(tween, nameof(Prepend)))
            return this;
        Shift(tween.Delay + ChildLength(tween));
        return Place(0f, tween);
    }

    /// <summary>Adds <paramref name="tween"/> to start with the tween appended or inserted last.</summary>
    public Sequence Join(TweenBase tween) => Place(lastInsertTime, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds, overlapping what is there.</summary>
    public Sequence Insert(float time, TweenBase tween) => Place(MathF.Max(0f, time), tween);

    public Sequence AppendInterval(float seconds)
    {
        if (CannotChange(nameof(AppendInterval)))
            return this;
        duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (CannotChange(nameof(PrependInterval)))
            return this;
        Shift(MathF.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => PlaceCallback(duration, callback);

    public Sequence PrependCallback(Action callback) => PlaceCallback(0f, callback);

    public Sequence InsertCallback(float time, Action callback) => PlaceCallback(MathF.Max(0f, time), callback);

    internal override void Reset(TweenDefaults defaults, bool autoPlay)
    {
        base.Reset(defaults, autoPlay);
        items.Clear();
        lastInsertTime = 0f;
        shownTime = -1f;
    }

    /// <summary>The children die with the sequence.</summary>
    internal override void KillNested()
    {
        foreach (var item in items)
            item.tween?.KillFromParent();
    }

    /// <summary>Hands the children, and theirs, to the runner for recycling.</summary>
    internal void ReleaseChildren(List<TweenBase> released)
    {
        foreach (var item in items)
        {
            if (item.tween is null)
                continue;
            if (item.tween is Sequence nested)
                nested.ReleaseChildren(released);
            released.Add(item.tween);
        }
        items.Clear();
    }

    protected override void Startup()
    {
    }

    internal override void Apply(float loopPosition, int loopIndex, bool crossedLoop, bool fireCallbacks)
    {
        float target = duration <= 0f ? 0f : EasedProgress(loopPosition, loopIndex) * duration;
        if (crossedLoop && loopType != LoopType.Yoyo && shownTime >= 0f)
        {
            // A new loop starts over: finish the old one, then put every child back to its start.
            ShowTime(duration, fireCallbacks);
            ShowTime(0f, fireCallbacks: false);
            shownTime = -1f;
        }
        ShowTime(target, fireCallbacks);
        // Back at the very start without callbacks (a rewind): callbacks at time 0 fire again on the next play.
        if (!fireCallbacks && loopIndex == 0 && target <= 0f)
            shownTime = -1f;
    }

    private void ShowTime(float time, bool fireCallbacks)
    {
        float previous = shownTime;
        shownTime = time;
        if (time >= previous)
        {
            for (int i = 0; i < items.Count && !killed; i++)
                ShowItem(items[i], previous, time, fireCallbacks);
            return;
        }
        for (int i = items.Count - 1; i >= 0 && !killed; i--)
            ShowItem(items[i], previous, time, fireCallbacks);
    }

    private void ShowItem(SequenceItem item, float previous, float time, bool fireCallbacks)
    {
        if (item.type == TweenType.Callback)
        {
            bool crossed = time >= previous ? previous < item.start && item.start <= time : time < item.start && item.start <= previous;
            if (crossed && fireCallbacks)
                Invoke(item.callback);
            return;
        }
        var tween = item.tween!;
        float end = item.start + item.length;
        // Children wholly before or after both times stay as they were shown.
        if (MathF.Max(previous, time) < item.start && previous >= 0f)
            return;
        if (MathF.Min(previous, time) > end && previous >= 0f)
            return;
        if (time < item.start && !tween.HasMoved)
            return;
        tween.MoveFromParent(Math.Clamp(time - item.start, 0f, item.length), fireCallbacks);
    }

    private Sequence Place(float time, TweenBase tween)
    {
        if (!CanTake(tween, "Insert"))
            return this;
        // The child's delay becomes part of its place in the timeline.
        float start = time + tween.Delay;
        float length = ChildLength(tween);
        tween.AdoptBy(this);
        items.Add(new SequenceItem(start, length, tween, null));
        lastInsertTime = time;
        duration = MathF.Max(duration, start + length);
        return this;
    }

    private Sequence PlaceCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (CannotChange("InsertCallback"))
            return this;
        if (runner is not null && items.Count >= runner.Defaults.maxTweens)
        {
            runner.Error($"Sequence.InsertCallback: refused, the sequence already holds {items.Count} items");
            return this;
        }
        items.Add(new SequenceItem(time, 0f, null, callback));
        duration = MathF.Max(duration, time);
        return this;
    }

    private bool CanTake(TweenBase tween, string operation)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (CannotChange(operation))
            return false;
        string? problem = killed ? "the sequence was killed"
            : tween == this ? "a sequence cannot contain itself"
            : tween.killed ? "the tween was killed"
            : tween.parent is not null ? "the tween is already in a sequence"
            : tween.HasMoved ? "the tween has already started"
            : null;
        if (problem is not null)
        {
            runner?.Error($"Sequence.{operation}: {problem}");
            return false;
        }
        if (tween.Loops < 0)
            runner?.Warn($"Sequence.{operation}: a tween inside a sequence cannot loop forever; it plays once");
        if (tween.isSpeedBased)
            runner?.Warn($"Sequence.{operation}: a tween inside a sequence is not speed-based; its speed counts as its duration");
        return true;
    }

    /// <summary>How long the child runs in the timeline: all its loops, or one for a tween that would loop forever.</summary>
    private static float ChildLength(TweenBase tween) =>
        tween.Loops < 0 ? tween.Duration(includeLoops: false) : tween.Duration();

    private void Shift(float seconds)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            items[i] = item with { start = item.start + seconds };
        }
        duration += seconds;
        lastInsertTime = 0f;
    }
}
