namespace Engine;

/// <summary>Which new tweens start playing on their own.</summary>
public enum AutoPlay
{
    None,
    AutoPlaySequences,
    AutoPlayTweeners,
    All,
}
