namespace Engine;

/// <summary>
/// A named way of drawing a material. The engine knows a lit shader ("Standard") and unlit ones ("Unlit/Color",
/// "Unlit/Texture"), each with a transparent variant; the backend holds the GLSL for them.
/// </summary>
public sealed class Shader
{
    private static readonly Shader[] known =
    [
        new("Standard", lit: true, transparent: false),
        new("Standard (Transparent)", lit: true, transparent: true),
        new("Legacy Shaders/Diffuse", lit: true, transparent: false),
        new("Legacy Shaders/Transparent/Diffuse", lit: true, transparent: true),
        new("Unlit/Color", lit: false, transparent: false),
        new("Unlit/Texture", lit: false, transparent: false),
        new("Unlit/Transparent", lit: false, transparent: true),
        new("Sprites/Default", lit: false, transparent: true),
    ];

    private Shader(string name, bool lit, bool transparent)
    {
        this.name = name;
        isLit = lit;
        isTransparent = transparent;
    }

    public string name { get; }

    /// <summary>Whether lights shade it; unlit shaders show colour times texture as they are.</summary>
    public bool isLit { get; }

    /// <summary>Whether it blends over what is behind it, drawn after opaque geometry, back to front.</summary>
    public bool isTransparent { get; }

    /// <summary>The queue it draws in by default: 2000 opaque, 3000 transparent.</summary>
    public int renderQueue => isTransparent ? 3000 : 2000;

    /// <summary>The lit opaque shader, for materials that name none or an unknown one.</summary>
    public static Shader Default => known[0];

    /// <summary>The shader of that name, or null when the engine has none.</summary>
    public static Shader? Find(string name)
    {
        foreach (var shader in known)
        {
            if (shader.name == name)
                return shader;
        }
        return null;
    }

    public override string ToString() => name;
}
