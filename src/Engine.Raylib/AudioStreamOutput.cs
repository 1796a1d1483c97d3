namespace Engine.Raylib;

using Raylib_cs;

/// <summary>
/// Plays the engine's mix through the window's audio device: each frame it hands the device the mixed frames
/// it has room for. Without a device the game runs on silent, after one warning; the mixer keeps time either way.
/// </summary>
/// <remarks>The window thread, which is also the thread that mixes.</remarks>
internal sealed class AudioStreamOutput : IDisposable
{
    /// <summary>Frames per device buffer: about 23 ms, two of them queued.</summary>
    private const int ChunkFrames = 1024;

    private readonly float[] chunk = new float[ChunkFrames * 2];
    private AudioStream stream;
    private bool opened;
    private bool silent;

    /// <summary>Feeds the device from <paramref name="mix"/>; the first call opens the device.</summary>
    public unsafe void Pump(AudioOutputBuffer mix)
    {
        if (!opened)
            Open();
        if (silent)
            return;
        // Only whole chunks: a short one would play as a gap of silence in the middle of a sound.
        while (mix.Frames >= ChunkFrames && Raylib.IsAudioStreamProcessed(stream))
        {
            mix.Read(chunk);
            fixed (float* samples = chunk)
                Raylib.UpdateAudioStream(stream, samples, ChunkFrames);
        }
    }

    public void Dispose()
    {
        if (!opened || silent)
            return;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        silent = true;
    }

    private void Open()
    {
        opened = true;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            silent = true;
            Debug.LogWarning("No audio device: the game runs without sound");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        stream = Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, 2);
        Raylib.PlayAudioStream(stream);
    }
}
