namespace Engine;

/// <summary>
/// What one frame shows and plays, built by its loop and handed to the backend, which only draws and plays it: the 3D
/// draw list, the UI draw list over it, and the buffer the mixed sound waits in. The same objects every frame, so a
/// steady frame allocates nothing.
/// </summary>
public sealed class Frame
{
    internal Frame(AudioOutputBuffer audio) => Audio = audio;

    /// <summary>The 3D draw list, camera pass by camera pass.</summary>
    public SceneRenderer Scene { get; } = new();

    /// <summary>The UI draw list, drawn over the scene.</summary>
    public UIRenderer UI { get; } = new();

    /// <summary>The mixed sound, waiting for the output device.</summary>
    public AudioOutputBuffer Audio { get; }

    /// <summary>The drawing surface the lists were built for, in pixels.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    internal void Build(EngineLoop loop, int width, int height)
    {
        Width = width;
        Height = height;
        Scene.Build(loop.RenderWorld, width, height);
        UI.Build(loop.UI, width, height);
    }
}
