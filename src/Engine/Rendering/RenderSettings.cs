namespace Engine;

/// <summary>Scene-wide lighting: the ambient light added to every lit surface.</summary>
public static class RenderSettings
{
    public static Color ambientLight
    {
        get => EngineLoop.Current.RenderWorld.AmbientLight;
        set => EngineLoop.Current.RenderWorld.AmbientLight = value;
    }

    public static float ambientIntensity
    {
        get => EngineLoop.Current.RenderWorld.AmbientIntensity;
        set => EngineLoop.Current.RenderWorld.AmbientIntensity = value;
    }
}
