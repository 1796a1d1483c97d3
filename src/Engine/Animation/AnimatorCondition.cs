namespace Engine;

/// <summary>One test of a transition; all of a transition's conditions must hold for it to be taken.</summary>
public sealed class AnimatorCondition
{
    private string m_parameter = "";

    public AnimatorConditionMode mode { get; set; } = AnimatorConditionMode.If;

    public string parameter
    {
        get => m_parameter;
        set
        {
            m_parameter = value ?? "";
            ParameterHash = Animator.StringToHash(m_parameter);
        }
    }

    public float threshold { get; set; }

    internal int ParameterHash { get; private set; }
}
