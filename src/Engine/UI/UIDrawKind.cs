namespace Engine;

/// <summary>What a <see cref="UIDrawCommand"/> draws.</summary>
public enum UIDrawKind
{
    /// <summary>A filled rectangle, textured when the command has a texture.</summary>
    Quad,

    /// <summary>Text laid out inside the rectangle.</summary>
    Label,

    /// <summary>A run of triangles from the draw list's vertices, textured when the command has a texture.</summary>
    Triangles,
}
