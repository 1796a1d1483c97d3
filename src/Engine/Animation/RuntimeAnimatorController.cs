namespace Engine;

/// <summary>What an <see cref="Animator"/> plays: a controller asset.</summary>
public abstract class RuntimeAnimatorController : EngineObject
{
    /// <summary>Every clip the controller's states play, each once.</summary>
    public abstract AnimationClip[] animationClips { get; }

    internal override void DestroyNow() => MarkDead();
}
