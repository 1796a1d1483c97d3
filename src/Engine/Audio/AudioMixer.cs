namespace Engine;

/// <summary>
/// The running loop's sound: mixes every enabled source once a frame, for the frame's duration, into stereo
/// float at <see cref="OutputRate"/>, then hands the block to <see cref="Output"/> (what a device pulls from)
/// and to <see cref="Recorder"/> when one is set.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class AudioMixer
{
    public const int OutputRate = 44100;

    /// <summary>Mixing goes in blocks of this many frames, so a long frame needs no larger buffer.</summary>
    private const int BlockFrames = 1024;

    /// <summary>A stalled frame mixes at most this much; sound for a stall nobody heard is not worth the work.</summary>
    private const double MaxFrameSeconds = 1.0;

    private readonly List<AudioSource> sources = [];
    private readonly List<AudioListener> listeners = [];
    private readonly float[] block = new float[BlockFrames * 2];
    private double mixedSeconds;
    private long mixedFrames;

    /// <summary>The last moments of the mix, for an output device to pull.</summary>
    public AudioOutputBuffer Output { get; } = new(OutputRate / 4);

    /// <summary>Receives every mixed block as well, when set (the --audio-out file).</summary>
    public WavFileRecorder? Recorder { get; set; }

    /// <summary>Sample frames mixed since the loop began.</summary>
    public long MixedFrames => mixedFrames;

    internal float ListenerVolume { get; set; } = 1f;

    internal bool Paused { get; set; }

    /// <summary>Mixes the sound of <paramref name="deltaSeconds"/> unscaled seconds.</summary>
    public void Mix(float deltaSeconds)
    {
        mixedSeconds += Math.Clamp(deltaSeconds, 0.0, MaxFrameSeconds);
        long due = (long)Math.Floor(mixedSeconds * OutputRate + 1e-6) - mixedFrames;
        var listener = listeners.Count > 0 ? listeners[0].transform.position : Vector3.zero;
        while (due > 0)
        {
            int frames = (int)Math.Min(due, BlockFrames);
            var mix = block.AsSpan(0, frames * 2);
            MixBlock(mix, frames, listener);
            Output.Write(mix);
            Recorder?.Write(mix);
            mixedFrames += frames;
            due -= frames;
        }
    }

    internal void AddSource(AudioSource source) => sources.Add(source);

    internal void RemoveSource(AudioSource source) => sources.Remove(source);

    internal void AddListener(AudioListener listener) => listeners.Add(listener);

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    private void MixBlock(Span<float> mix, int frames, Vector3 listener)
    {
        mix.Clear();
        if (Paused)
            return;
        foreach (var source in sources)
            source.MixInto(mix, frames, listener);
        float volume = ListenerVolume;
        for (int i = 0; i < mix.Length; i++)
            mix[i] = Math.Clamp(mix[i] * volume, -1f, 1f);
    }
}
