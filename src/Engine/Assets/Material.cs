namespace Engine;

/// <summary>A colour, an optional texture with tiling and offset, and the shader that draws them.</summary>
public sealed class Material : EngineObject
{
    private string m_shaderName = "";
    private int m_renderQueue = -1;

    public Material()
    {
    }

    public Material(Shader shader) => this.shader = shader;

    /// <summary>A copy of another material, as <c>Renderer.material</c> makes on first use.</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        m_shaderName = source.m_shaderName;
        m_renderQueue = source.m_renderQueue;
    }

    public Color color = new(1f, 1f, 1f, 1f);

    public Texture? mainTexture;

    /// <summary>Texture repeats across the surface.</summary>
    public Vector2 mainTextureScale = Vector2.one;

    public Vector2 mainTextureOffset = Vector2.zero;

    /// <summary>The shader's name as stored in material files; an unknown name draws with the default lit shader.</summary>
    public string shaderName
    {
        get => m_shaderName;
        set => m_shaderName = value ?? "";
    }

    public Shader shader
    {
        get => Shader.Find(m_shaderName) ?? Shader.Default;
        set => m_shaderName = value.name;
    }

    /// <summary>2000 for opaque, 3000 for transparent by default; 2500 and above draws as transparent.</summary>
    public int renderQueue
    {
        get => m_renderQueue >= 0 ? m_renderQueue : shader.renderQueue;
        set => m_renderQueue = value;
    }

    internal bool IsTransparent => renderQueue > 2500;

    internal override void DestroyNow() => MarkDead();
}
