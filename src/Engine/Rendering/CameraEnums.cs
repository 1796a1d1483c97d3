namespace Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky: drawn as the background colour, since the engine has no sky box.</summary>
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>Which axis a perspective camera's field of view measures.</summary>
public enum FieldOfViewAxis
{
    Vertical = 0,
    Horizontal = 1,
}

/// <summary>How a physical camera's sensor gate fits the screen; kept for scripts, the renderer uses the field of view.</summary>
public enum GateFitMode
{
    None = 0,
    Vertical = 1,
    Horizontal = 2,
    Fill = 3,
    Overscan = 4,
}

public enum MonoOrStereoscopicEye
{
    Left = 0,
    Right = 1,
    Mono = 2,
}

/// <summary>A gate fit mode with the aspect it applies to.</summary>
public struct GateFitParameters(GateFitMode mode, float aspect)
{
    public GateFitMode mode { get; set; } = mode;

    public float aspect { get; set; } = aspect;
}
