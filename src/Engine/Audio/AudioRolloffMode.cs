namespace Engine;

/// <summary>How a spatial source fades between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Volume falls as minDistance / distance, as sound does in air.</summary>
    Logarithmic = 0,
    /// <summary>Volume falls in a straight line to silence at maxDistance.</summary>
    Linear = 1,
}
