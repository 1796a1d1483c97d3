namespace Engine;

/// <summary>One test of a transition; all of a transition's conditions must hold for it to be taken.</summary>
public sealed class AnimatorCondition
{
    public AnimatorConditionMode mode { get; set; } = AnimatorConditionMode.If;

    public string parameter { get; set; } = "";

    public float threshold { get; set; }
}
