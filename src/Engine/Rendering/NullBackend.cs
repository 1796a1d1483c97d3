namespace Engine;

/// <summary>Draws nothing; serves tests and headless runs with a fixed surface size, keeping the last frame the loop built.</summary>
public sealed class NullBackend(int width = 1280, int height = 720) : IRenderBackend
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public bool CloseRequested => false;

    /// <summary>The last frame the loop handed over, or null before the first.</summary>
    public Frame? LastFrame { get; private set; }

    /// <summary>The 3D draw list of the last frame, as a window would draw it.</summary>
    public SceneRenderer Scene => LastFrame?.Scene ?? throw new InvalidOperationException("no frame has been drawn yet");

    /// <summary>The UI draw list of the last frame, drawn over the scene.</summary>
    public UIRenderer UI => LastFrame?.UI ?? throw new InvalidOperationException("no frame has been drawn yet");

    public void Render(Frame frame) => LastFrame = frame;

    public void Dispose()
    {
    }
}
