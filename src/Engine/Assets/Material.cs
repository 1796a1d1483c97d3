namespace Engine;

/// <summary>A colour, an optional texture and the name of the shader meant to draw them.</summary>
public sealed class Material : EngineObject
{
    public Color color = new(1f, 1f, 1f, 1f);

    public Texture2D? mainTexture;

    public string shaderName = "";

    internal override void DestroyNow() => MarkDead();
}
