namespace Engine;

/// <summary>How a curve continues before its first key and after its last.</summary>
public enum WrapMode
{
    /// <summary>Holds the first or last key's value.</summary>
    Clamp = 1,
    /// <summary>Repeats the curve from its start.</summary>
    Loop = 2,
    /// <summary>Runs the curve forward, then backward, and so on.</summary>
    PingPong = 4,
}
