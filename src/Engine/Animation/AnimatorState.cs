namespace Engine;

/// <summary>A state of a controller: the clip it plays, how fast, whether it loops, and the ways out of it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> m_transitions = [];
    private string m_name = "";

    public string name
    {
        get => m_name;
        set
        {
            m_name = value ?? "";
            nameHash = Animator.StringToHash(m_name);
            fullPathHash = Animator.StringToHash(AnimatorController.BaseLayerName + "." + m_name);
        }
    }

    public int nameHash { get; private set; }

    /// <summary>The hash of the layer-qualified name, "Base Layer.&lt;name&gt;".</summary>
    public int fullPathHash { get; private set; }

    public AnimationClip? motion { get; set; }

    public float speed { get; set; } = 1f;

    /// <summary>Whether the clip repeats; a state made from a clip takes the clip's own wrap mode.</summary>
    public bool loop { get; set; }

    public AnimatorStateTransition[] transitions => m_transitions.ToArray();

    internal List<AnimatorStateTransition> Transitions => m_transitions;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var transition = new AnimatorStateTransition { destinationState = destination };
        m_transitions.Add(transition);
        return transition;
    }

    public override string ToString() => name;
}
