namespace Engine;

/// <summary>A named value of a controller that conditions test, with the value it starts at.</summary>
public sealed class AnimatorControllerParameter
{
    private string m_name = "";

    public string name
    {
        get => m_name;
        set
        {
            m_name = value ?? "";
            nameHash = Animator.StringToHash(m_name);
        }
    }

    public int nameHash { get; private set; } = Animator.StringToHash("");

    public AnimatorControllerParameterType type { get; set; } = AnimatorControllerParameterType.Float;

    public float defaultFloat { get; set; }

    public int defaultInt { get; set; }

    public bool defaultBool { get; set; }

    public override string ToString() => $"{name} ({type})";
}
