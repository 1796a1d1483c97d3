namespace Engine;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
/// <remarks>Main thread.</remarks>
public sealed class Tweener<T> : TweenBase
{
    private Func<T>? getter;
    private Action<T>? setter;
    private TweenValue<T> values = null!;
    private T givenEnd = default!;
    private T givenFrom = default!;
    private bool hasGivenFrom;
    private bool givenFromIsRelative;
    private T change = default!;
    internal Action<Tweener<T>>? onStartup;
    internal ScrambleMode scrambleMode;
    internal string? scrambleChars;

    internal Tweener()
    {
    }

    public override TweenType tweenType => TweenType.Tweener;

    /// <summary>The value at the start, once the tween has read it.</summary>
    public T startValue { get; internal set; } = default!;

    /// <summary>The value at the end, once the tween has read its start (relative ends are resolved then).</summary>
    public T endValue { get; internal set; } = default!;

    public AxisConstraint axisConstraint { get; private set; }

    /// <summary>Whether values are rounded to whole numbers.</summary>
    public bool snapping { get; private set; }

    /// <summary>Runs from the end value to the current one, jumping to the end value at once.</summary>
    public Tweener<T> From(bool relative = false)
    {
        if (CannotChangeStart(nameof(From)))
            return this;
        isFrom = true;
        isRelative = relative;
        ShowStartNow();
        return this;
    }

    /// <summary>
    /// Runs from <paramref name="fromValue"/> (added to the current value when <paramref name="relative"/>) to the end
    /// value, jumping to the start at once.
    /// </summary>
    public Tweener<T> From(T fromValue, bool relative = false)
    {
        if (CannotChangeStart(nameof(From)))
            return this;
        isFrom = true;
        givenFromIsRelative = relative;
        hasGivenFrom = true;
        givenFrom = fromValue;
        ShowStartNow();
        return this;
    }

    /// <summary>Moves only one component of a vector or colour; the others keep what other code sets.</summary>
    public Tweener<T> SetAxis(AxisConstraint axis)
    {
        if (CannotChangeStart(nameof(SetAxis)))
            return this;
        axisConstraint = axis;
        return this;
    }

    public Tweener<T> SetSnapping(bool snap = true)
    {
        snapping = snap;
        return this;
    }

    /// <summary>For text: what fills the part not yet revealed; <paramref name="characters"/> serve Custom.</summary>
    public Tweener<T> SetScramble(ScrambleMode mode, string? characters = null)
    {
        scrambleMode = mode;
        scrambleChars = characters;
        return this;
    }

    internal void Setup(TweenValue<T> valueKind, Func<T> read, Action<T> write, T end, float seconds)
    {
        values = valueKind;
        getter = read;
        setter = write;
        givenEnd = end;
        duration = float.IsNaN(seconds) ? 0f : MathF.Max(0f, seconds);
    }

    internal override void Reset(TweenDefaults defaults, bool autoPlay)
    {
        base.Reset(defaults, autoPlay);
        getter = null;
        setter = null;
        givenEnd = givenFrom = change = default!;
        startValue = endValue = default!;
        hasGivenFrom = givenFromIsRelative = false;
        onStartup = null;
        axisConstraint = AxisConstraint.None;
        snapping = false;
        scrambleMode = ScrambleMode.None;
        scrambleChars = null;
    }

    protected override void Startup()
    {
        T current = getter!();
        T end = isRelative ? values.Add(current, givenEnd) : givenEnd;
        if (!isFrom)
        {
            startValue = current;
            endValue = end;
        }
        else if (hasGivenFrom)
        {
            startValue = givenFromIsRelative ? values.Add(current, givenFrom) : givenFrom;
            endValue = end;
        }
        else
        {
            startValue = end;
            endValue = current;
        }
        if (axisConstraint != AxisConstraint.None)
        {
            startValue = values.Constrain(startValue, current, axisConstraint);
            endValue = values.Constrain(endValue, current, axisConstraint);
        }
        onStartup?.Invoke(this);
        change = values.Subtract(endValue, startValue);
        if (isSpeedBased && parent is null)
        {
            // The duration given was a speed in units per second.
            float speed = duration;
            duration = speed > 0f ? values.Distance(startValue, endValue) / speed : 0f;
        }
    }

    internal override void Apply(float loopPosition, int loopIndex, bool crossedLoop, bool fireCallbacks)
    {
        if (TargetDestroyed)
            return;
        T value = values.Lerp(this, startValue, endValue, EasedProgress(loopPosition, loopIndex));
        if (loopType == LoopType.Incremental && loopIndex > 0)
            value = values.AddScaled(value, change, loopIndex);
        if (snapping)
            value = values.Snap(value);
        try
        {
            if (axisConstraint != AxisConstraint.None)
                value = values.Constrain(value, getter!(), axisConstraint);
            setter!(value);
        }
        catch (Exception e)
        {
            // A setter that fails once would fail every frame: the tween stops.
            Debug.LogException(e);
            if (parent is null)
                Kill();
        }
    }

    private void ShowStartNow()
    {
        if (EnsureStartedUp())
            Apply(0f, 0, crossedLoop: false, fireCallbacks: false);
    }
}
