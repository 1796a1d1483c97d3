namespace Engine;

/// <summary>Where a frame is drawn: a window, or nothing for headless runs and tests.</summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Drawing surface width in pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>
    /// Called once by the loop that draws through this backend, at the start of its first frame, with the loop
    /// current and set up: a window connects the loop's clipboard and text metrics to its own.
    /// </summary>
    void Attach(EngineLoop loop)
    {
    }

    /// <summary>Reports the key changes since the last frame through <see cref="Input.QueueKey"/>; backends without a keyboard do nothing.</summary>
    void PollInput()
    {
    }

    /// <summary>Draws and plays the frame the loop built; called once per frame, after the frame's audio is mixed.</summary>
    void Render(Frame frame);
}
