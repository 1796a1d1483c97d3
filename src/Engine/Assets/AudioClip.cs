namespace Engine;

/// <summary>
/// A sound: the encoded file with what its header says, decoded to interleaved float samples the first time
/// something plays or reads it, or samples made with <see cref="Create"/>.
/// </summary>
/// <remarks>Main thread, like the mixer that reads it.</remarks>
public sealed class AudioClip : EngineObject
{
    public byte[] data = [];

    /// <summary>"wav", "ogg" or "mp3"; empty for a clip made with <see cref="Create"/>.</summary>
    public string format = "";

    /// <summary>Seconds.</summary>
    public float length;

    /// <summary>Samples per second of one channel.</summary>
    public int frequency;

    public int channels;

    private float[]? pcm;

    /// <summary>Length in samples of one channel.</summary>
    public int samples => channels > 0 ? Samples.Length / channels : 0;

    /// <summary>Interleaved samples in -1..1; empty when the file does not decode (logged once).</summary>
    internal float[] Samples => pcm ??= DecodeOrSilence();

    /// <summary>A clip of silence to fill with <see cref="SetData"/>; <paramref name="stream"/> is accepted, every clip is held whole.</summary>
    /// <exception cref="ArgumentException">A size that is not positive, or longer than ten minutes of 48 kHz stereo.</exception>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        if (lengthSamples <= 0 || channels <= 0 || frequency <= 0)
            throw new ArgumentException($"AudioClip.Create needs a positive length, channel count and frequency, not {lengthSamples}, {channels}, {frequency}");
        long total = (long)lengthSamples * channels;
        if (total > AudioDecoder.MaxSamples)
            throw new ArgumentException($"AudioClip.Create: {total} samples is more than {AudioDecoder.MaxSamples} (10 minutes of 48 kHz stereo)");
        return new AudioClip
        {
            name = name,
            channels = channels,
            frequency = frequency,
            length = (float)lengthSamples / frequency,
            pcm = new float[total],
        };
    }

    /// <summary>Copies interleaved samples from sample <paramref name="offsetSamples"/> on, wrapping past the end; false for a clip with no samples.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        var source = Samples;
        if (source.Length == 0 || data.Length == 0)
            return source.Length > 0;
        int start = Start(offsetSamples, source.Length);
        for (int i = 0; i < data.Length; i++)
            data[i] = source[(start + i) % source.Length];
        return true;
    }

    /// <summary>Overwrites interleaved samples from sample <paramref name="offsetSamples"/> on, wrapping past the end; NaN and infinities become silence.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        var target = Samples;
        if (target.Length == 0)
            return false;
        int start = Start(offsetSamples, target.Length);
        for (int i = 0; i < data.Length; i++)
            target[(start + i) % target.Length] = float.IsFinite(data[i]) ? data[i] : 0f;
        return true;
    }

    internal override void DestroyNow() => MarkDead();

    private int Start(int offsetSamples, int total) => (int)((long)Math.Max(0, offsetSamples) * channels % total);

    private float[] DecodeOrSilence()
    {
        try
        {
            var decoded = AudioDecoder.Decode(data);
            channels = decoded.Channels;
            frequency = decoded.Frequency;
            length = (float)((double)decoded.Samples.Length / decoded.Channels / decoded.Frequency);
            return decoded.Samples;
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"AudioClip {name} cannot be played: {e.Message}");
            return [];
        }
    }
}
