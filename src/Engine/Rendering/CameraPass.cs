namespace Engine;

/// <summary>
/// What one camera draws in a frame: its matrices, viewport (pixels from the bottom-left corner of its target), how
/// it clears, and the range of <see cref="SceneRenderer.Commands"/> that it draws, in order.
/// </summary>
public readonly record struct CameraPass(
    Camera Camera,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Rect PixelRect,
    CameraClearFlags ClearFlags,
    Color BackgroundColor,
    RenderTexture? Target,
    int FirstCommand,
    int CommandCount);
