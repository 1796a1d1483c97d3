namespace Engine;

/// <summary>Settings every new tween of the running loop starts with, and how much the tween runner logs.</summary>
public sealed class TweenDefaults
{
    /// <summary>Upper bound of live tweens, so a runaway script cannot exhaust memory; further tweens are refused.</summary>
    public int maxTweens = 200_000;

    public Ease defaultEase = Ease.OutQuad;
    public LoopType defaultLoopType = LoopType.Restart;
    public bool defaultAutoKill = true;
    public AutoPlay autoPlay = AutoPlay.All;
    public UpdateType defaultUpdateType = UpdateType.Normal;
    public bool defaultTimeScaleIndependent;

    /// <summary>
    /// Whether killed tweens are kept for reuse, so making tweens in a steady game makes no garbage. Off by default:
    /// a handle kept after its tween was killed would otherwise steer whatever new tween reused the object.
    /// </summary>
    public bool recycleTweens;

    public LogBehaviour logBehaviour = LogBehaviour.Default;
}
