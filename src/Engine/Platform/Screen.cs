namespace Engine;

/// <summary>Size of the current loop's drawing surface in pixels, refreshed from its backend every frame.</summary>
public static class Screen
{
    public static int width => EngineLoop.Current.ScreenWidth;

    public static int height => EngineLoop.Current.ScreenHeight;
}
