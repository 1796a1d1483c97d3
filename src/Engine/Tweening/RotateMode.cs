namespace Engine;

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way, never more than 180 degrees.</summary>
    Fast,
    /// <summary>Through the Euler angles as given, so 720 turns twice.</summary>
    FastBeyond360,
    /// <summary>Adds the angles about the world axes to the start rotation.</summary>
    WorldAxisAdd,
    /// <summary>Adds the angles about the object's own axes to the start rotation.</summary>
    LocalAxisAdd,
}
