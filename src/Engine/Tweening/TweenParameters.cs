/*
 * Each setter overwrites its fields unchecked and returns the same instance, so calls chain and
 * the last one wins; fields without a setter are assigned directly.
 */
namespace Engine;

/// <summary>A set of settings and callbacks to give many tweens at once with <see cref="TweenBase.SetAs(TweenParameters)"/>.</summary>
public sealed class TweenParameters
{
    public object? id;
    public object? target;
    /// <summary>
    /// This starting value is fixed here, so changing TweenDefaults.defaultEase does not alter it.
    /// </summary>
    public Ease ease = Ease.OutQuad;
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    public float delay;
    public bool isRelative;
    public bool isSpeedBased;
    public bool autoKill = true;
    public UpdateType updateType = UpdateType.Normal;
    public bool ignoreTimeScale;
    public Action? onStart;
    public Action? onPlay;
    public Action? onUpdate;
    public Action? onStepComplete;
    public Action? onComplete;
    public Action? onKill;

    public TweenParameters SetId(object? newId)
    {
        id = newId;
        return this;
    }

    public TweenParameters SetEase(Ease newEase)
    {
        ease = newEase;
        return this;
    }

    /// <summary>
    /// Omitting the type resets it: SetLoops(3) after SetLoops(2, LoopType.Incremental) leaves 3
    /// loops with Restart.
    /// </summary>
    public TweenParameters SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count;
        loopType = type;
        return this;
    }

    public TweenParameters SetDelay(float seconds)
    {
        delay = seconds;
        return this;
    }

    /// <summary>
    /// Omitting the flag turns ignoreTimeScale back off, even after an earlier call set it.
    /// </summary>
    public TweenParameters SetUpdate(UpdateType type, bool independentOfTimeScale = false)
    {
        updateType = type;
        ignoreTimeScale = independentOfTimeScale;
        return this;
    }

    /// <summary>
    /// Replaces the previous callback instead of adding to it; null clears it.
    /// </summary>
    public TweenParameters OnComplete(Action? action)
    {
        onComplete = action;
        return this;
    }
}
