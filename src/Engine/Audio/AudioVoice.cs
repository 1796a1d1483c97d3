namespace Engine;

/// <summary>One clip being played by a source: where it is in the clip and how loud it plays.</summary>
/// <remarks>Main thread.</remarks>
internal sealed class AudioVoice(AudioClip clip, float volumeScale)
{
    public AudioClip Clip { get; } = clip;

    public float VolumeScale { get; } = volumeScale;

    /// <summary>Position in sample frames of the clip; fractional because pitch and rate conversion step by fractions.</summary>
    public double Position { get; set; }

    /// <summary>
    /// Adds <paramref name="frames"/> output frames of this voice to <paramref name="mix"/> (interleaved stereo) from
    /// frame <paramref name="from"/> on, reading the clip <paramref name="step"/> frames per output frame with linear
    /// interpolation. False once a voice that does not loop has run off its clip.
    /// </summary>
    public bool Render(Span<float> mix, int from, int frames, double step, bool loop, float gain)
    {
        var samples = Clip.Samples;
        int channels = Math.Max(1, Clip.channels);
        int length = samples.Length / channels;
        if (length == 0)
            return false;
        int right = channels > 1 ? 1 : 0;
        double position = Position;
        for (int frame = from; frame < frames; frame++)
        {
            if (position >= length || position < 0)
            {
                if (!loop)
                {
                    Position = position;
                    return false;
                }
                position %= length;
                if (position < 0)
                    position += length;
            }
            int at = (int)position;
            int next = at + 1 < length ? at + 1 : loop ? 0 : at;
            float t = (float)(position - at);
            int a = at * channels, b = next * channels;
            mix[2 * frame] += (samples[a] + (samples[b] - samples[a]) * t) * gain;
            mix[2 * frame + 1] += (samples[a + right] + (samples[b + right] - samples[a + right]) * t) * gain;
            position += step;
        }
        Position = position;
        return loop || (position < length && position >= 0);
    }
}
