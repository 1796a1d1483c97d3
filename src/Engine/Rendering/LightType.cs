namespace Engine;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>Shadows are accepted for scene files and scripts; the renderer draws none.</summary>
public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}
