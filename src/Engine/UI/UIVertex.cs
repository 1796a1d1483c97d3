namespace Engine;

/// <summary>
/// A corner of a UI triangle: <see cref="position"/> in screen pixels from the top-left corner, y down;
/// <see cref="uv"/> in texture pixels with y up from the texture's bottom row, as a sprite's rect.
/// </summary>
public readonly record struct UIVertex(Vector2 position, Vector2 uv, Color color);
