namespace Engine;

/// <summary>
/// A small ring of interleaved stereo frames between the mixer and an output device. When the device falls
/// behind, the oldest frames make room: the buffer never grows and the device never hears stale sound.
/// </summary>
/// <remarks>Main thread: the mixer writes and the window backend reads on the same thread.</remarks>
public sealed class AudioOutputBuffer(int capacityFrames)
{
    private readonly float[] ring = new float[capacityFrames * 2];
    private int start;
    private int count;

    public int CapacityFrames => ring.Length / 2;

    /// <summary>Frames waiting to be read.</summary>
    public int Frames => count / 2;

    public void Write(ReadOnlySpan<float> samples)
    {
        if (samples.Length > ring.Length)
            samples = samples[^ring.Length..];
        int overflow = count + samples.Length - ring.Length;
        if (overflow > 0)
        {
            start = (start + overflow) % ring.Length;
            count -= overflow;
        }
        int end = (start + count) % ring.Length;
        int first = Math.Min(samples.Length, ring.Length - end);
        samples[..first].CopyTo(ring.AsSpan(end));
        samples[first..].CopyTo(ring);
        count += samples.Length;
    }

    /// <summary>Fills <paramref name="target"/> with the oldest samples; returns how many samples it had.</summary>
    public int Read(Span<float> target)
    {
        int taken = Math.Min(target.Length, count);
        int first = Math.Min(taken, ring.Length - start);
        ring.AsSpan(start, first).CopyTo(target);
        ring.AsSpan(0, taken - first).CopyTo(target[first..]);
        start = (start + taken) % ring.Length;
        count -= taken;
        return taken;
    }
}
