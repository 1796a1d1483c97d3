namespace Engine.Raylib;

/// <summary>Engine colours as Raylib's 8-bit colours.</summary>
internal static class ColorConversion
{
    public static Raylib_cs.Color ToRaylib(this Engine.Color color)
    {
        Color32 c = color;
        return new Raylib_cs.Color(c.r, c.g, c.b, c.a);
    }
}
