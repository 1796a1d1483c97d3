namespace Engine;

/// <summary>
/// A state machine of one layer: parameters, states with their clips and transitions, and transitions that leave
/// from any state. Built in code or read from a ".controller" file.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    /// <summary>The name of the one layer; state full paths are "Base Layer.&lt;state&gt;".</summary>
    public const string BaseLayerName = "Base Layer";

    private readonly List<AnimatorControllerParameter> m_parameters = [];
    private readonly List<AnimatorState> m_states = [];
    private readonly List<AnimatorStateTransition> m_anyStateTransitions = [];

    public AnimatorControllerParameter[] parameters
    {
        get => m_parameters.ToArray();
        set
        {
            m_parameters.Clear();
            foreach (var parameter in value)
                AddParameter(parameter);
        }
    }

    public AnimatorState[] states => m_states.ToArray();

    /// <summary>The state an animator enters first; the first state added unless set.</summary>
    public AnimatorState? defaultState { get; set; }

    public AnimatorStateTransition[] anyStateTransitions => m_anyStateTransitions.ToArray();

    public override AnimationClip[] animationClips =>
        m_states.Select(s => s.motion).OfType<AnimationClip>().Distinct().ToArray();

    internal List<AnimatorControllerParameter> Parameters => m_parameters;

    internal List<AnimatorState> States => m_states;

    internal List<AnimatorStateTransition> AnyStateTransitions => m_anyStateTransitions;

    public void AddParameter(string name, AnimatorControllerParameterType type) =>
        AddParameter(new AnimatorControllerParameter { name = name, type = type });

    /// <summary>Throws when a parameter of that name is already there: hashes must name one parameter.</summary>
    public void AddParameter(AnimatorControllerParameter parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        if (m_parameters.Exists(p => p.nameHash == parameter.nameHash))
            throw new ArgumentException($"the controller already has a parameter '{parameter.name}'", nameof(parameter));
        m_parameters.Add(parameter);
    }

    /// <summary>Adds a state playing <paramref name="clip"/>, looping when the clip does. Throws for a name already used.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (FindState(Animator.StringToHash(name)) is not null)
            throw new ArgumentException($"the controller already has a state '{name}'", nameof(name));
        var state = new AnimatorState { name = name, motion = clip, loop = clip?.isLooping ?? false };
        m_states.Add(state);
        defaultState ??= state;
        return state;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var transition = new AnimatorStateTransition { destinationState = destination };
        m_anyStateTransitions.Add(transition);
        return transition;
    }

    /// <summary>The state whose short or full-path name hashes to <paramref name="hash"/>.</summary>
    public AnimatorState? FindState(int hash)
    {
        foreach (var state in m_states)
        {
            if (state.nameHash == hash || state.fullPathHash == hash)
                return state;
        }
        return null;
    }
}
