namespace Engine;

/// <summary>Size of the drawing surface in pixels, refreshed by the loop from its backend every frame.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;

    public static int height { get; internal set; } = 720;
}
