namespace Engine;

/// <summary>A way from one state (or from any state) to <see cref="destinationState"/>, blending over <see cref="duration"/> seconds.</summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> m_conditions = [];

    public AnimatorState? destinationState { get; set; }

    public AnimatorCondition[] conditions
    {
        get => m_conditions.ToArray();
        set
        {
            m_conditions.Clear();
            m_conditions.AddRange(value);
        }
    }

    internal List<AnimatorCondition> Conditions => m_conditions;

    /// <summary>When set, the transition waits until the source state reaches <see cref="exitTime"/> (normalized).</summary>
    public bool hasExitTime { get; set; }

    public float exitTime { get; set; } = 1f;

    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float duration { get; set; }

    /// <summary>For any-state transitions: whether the destination may restart itself.</summary>
    public bool canTransitionToSelf { get; set; } = true;

    public void AddCondition(AnimatorConditionMode mode, float threshold, string parameter) =>
        m_conditions.Add(new AnimatorCondition { mode = mode, threshold = threshold, parameter = parameter });
}
