namespace Engine;

/// <summary>Draws nothing; serves tests and headless runs with a fixed surface size, and still builds the scene and UI draw lists each frame.</summary>
public sealed class NullBackend(int width = 1280, int height = 720) : IRenderBackend
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public bool CloseRequested => false;

    /// <summary>The 3D draw list of the last frame, as a window would draw it.</summary>
    public SceneRenderer Scene { get; } = new();

    /// <summary>The UI draw list of the last frame, drawn over the scene.</summary>
    public UIRenderer UI { get; } = new();

    public void Render()
    {
        Scene.Build(Width, Height);
        UI.Build(Width, Height);
    }

    public void Dispose()
    {
    }
}
