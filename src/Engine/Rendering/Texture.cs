namespace Engine;

/// <summary>Base of the images a material or a UI graphic can show: textures in memory and render targets.</summary>
public abstract class Texture : EngineObject
{
    public abstract int width { get; }

    public abstract int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
}

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
    MirrorOnce = 3,
}
