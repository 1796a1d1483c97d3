namespace Engine;

/// <summary>
/// One 3D text to draw in camera pass <see cref="Pass"/>: its lines laid out in the object's xy plane by
/// <see cref="Model"/>, its glyphs <see cref="EmSize"/> object units tall (the em), the block placed on the origin by
/// <see cref="Anchor"/>. <see cref="Depth"/> is the distance along the camera's view, for far-to-near order.
/// </summary>
public readonly record struct TextDrawCommand(
    int Pass,
    TextMesh Renderer,
    string Text,
    Matrix4x4 Model,
    Color Color,
    float EmSize,
    TextAnchor Anchor,
    TextAlignment Alignment,
    float LineSpacing,
    float Depth);
