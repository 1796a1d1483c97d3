namespace Engine;

/// <summary>
/// One thing to draw, in screen pixels with the origin at the top-left corner and y down.
/// <see cref="FontSize"/> is the glyphs' em size in pixels.
/// </summary>
public readonly record struct UIDrawCommand(
    UIDrawKind Kind,
    Rect Rect,
    Color Color,
    Texture2D? Texture,
    string Text,
    float FontSize,
    TextAnchor Alignment)
{
    public static UIDrawCommand Quad(Rect rect, Color color, Texture2D? texture) =>
        new(UIDrawKind.Quad, rect, color, texture, "", 0f, TextAnchor.UpperLeft);

    public static UIDrawCommand Label(Rect rect, Color color, string text, float fontSize, TextAnchor alignment) =>
        new(UIDrawKind.Label, rect, color, null, text, fontSize, alignment);
}
