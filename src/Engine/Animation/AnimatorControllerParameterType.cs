namespace Engine;

/// <summary>The kind of an animator parameter; the numbers are the ones callers pass.</summary>
public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    /// <summary>A flag that stays set until a transition consumes it or it is reset.</summary>
    Trigger = 9,
}
