namespace Engine;

/// <summary>
/// One thing to draw, in screen pixels with the origin at the top-left corner and y down.
/// <see cref="Source"/> is the part of <see cref="Texture"/> to draw, in texture pixels with y up from its bottom row
/// (as a sprite's rect); <see cref="FontSize"/> is the glyphs' em size in pixels. Triangles take
/// <see cref="VertexCount"/> vertices from <see cref="UIRenderer.Vertices"/> at <see cref="VertexStart"/>, three a
/// triangle, and keep their bounds in <see cref="Rect"/>. A clipped command shows only inside <see cref="Clip"/>.
/// </summary>
public readonly record struct UIDrawCommand(
    UIDrawKind Kind,
    Rect Rect,
    Color Color,
    Texture? Texture,
    Rect Source,
    string Text,
    float FontSize,
    TextAnchor Alignment)
{
    public int VertexStart { get; init; }

    public int VertexCount { get; init; }

    public bool IsClipped { get; init; }

    public Rect Clip { get; init; }

    /// <summary>The whole texture, or a plain colour when there is none.</summary>
    public static UIDrawCommand Quad(Rect rect, Color color, Texture? texture) =>
        Quad(rect, color, texture, texture is null ? Rect.zero : new Rect(0f, 0f, texture.width, texture.height));

    public static UIDrawCommand Quad(Rect rect, Color color, Texture? texture, Rect source) =>
        new(UIDrawKind.Quad, rect, color, texture, source, "", 0f, TextAnchor.UpperLeft);

    public static UIDrawCommand Label(Rect rect, Color color, string text, float fontSize, TextAnchor alignment) =>
        new(UIDrawKind.Label, rect, color, null, Rect.zero, text, fontSize, alignment);

    public static UIDrawCommand Triangles(Rect bounds, Color color, Texture? texture, int vertexStart, int vertexCount) =>
        new(UIDrawKind.Triangles, bounds, color, texture, Rect.zero, "", 0f, TextAnchor.UpperLeft)
        {
            VertexStart = vertexStart,
            VertexCount = vertexCount,
        };
}
