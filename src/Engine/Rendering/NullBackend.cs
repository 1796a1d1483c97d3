namespace Engine;

/// <summary>Draws nothing; serves tests and headless runs with a fixed surface size.</summary>
public sealed class NullBackend(int width = 1280, int height = 720) : IRenderBackend
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public bool CloseRequested => false;

    public void Render()
    {
    }

    public void Dispose()
    {
    }
}
