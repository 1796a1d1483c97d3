namespace Engine;

/// <summary>Where an animator's layer stands: which state, and how far through it.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length)
    {
        fullPathHash = state?.fullPathHash ?? 0;
        shortNameHash = state?.nameHash ?? 0;
        this.normalizedTime = normalizedTime;
        this.length = length;
        loop = state?.loop ?? false;
        speed = state?.speed ?? 1f;
    }

    /// <summary>The hash of "Base Layer.&lt;state&gt;".</summary>
    public int fullPathHash { get; }

    public int shortNameHash { get; }

    /// <summary>The same as <see cref="fullPathHash"/>.</summary>
    public int nameHash => fullPathHash;

    /// <summary>Passes through the state: the integer part counts loops, the fraction is the place in the clip.</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds of the state's clip.</summary>
    public float length { get; }

    public bool loop { get; }

    public float speed { get; }

    /// <summary>True for the state's short name or its layer-qualified name.</summary>
    public bool IsName(string name)
    {
        int hash = Animator.StringToHash(name);
        return hash == fullPathHash || hash == shortNameHash;
    }
}
