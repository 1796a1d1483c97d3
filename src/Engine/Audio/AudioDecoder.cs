using NLayer;
using NVorbis;

namespace Engine;

/// <summary>Decodes WAV, Ogg Vorbis and MP3 files to interleaved float samples, refusing anything that would decode past <see cref="MaxSamples"/>.</summary>
/// <remarks>Any thread.</remarks>
internal static class AudioDecoder
{
    /// <summary>Ten minutes of 48 kHz stereo: a crafted file must not make the decoder take all memory.</summary>
    public const long MaxSamples = 10L * 60 * 48000 * 2;

    /// <summary>The mixer mixes mono and stereo; further channels would be dropped, or mixed in as the wrong ones.</summary>
    public const int MaxChannels = 2;

    /// <summary>Telephone sound runs at 8 kHz; below 1 kHz a sound holds nothing above 500 Hz.</summary>
    public const int MinFrequency = 1000;

    /// <summary>The fastest rate in use (studio masters); the mixer then steps under 9 frames of it per frame it makes.</summary>
    public const int MaxFrequency = 384_000;

    private const int ChunkSamples = 16384;

    /// <summary>The format comes from the content, like the header reader's; <see cref="InvalidDataException"/> for anything that does not decode.</summary>
    public static DecodedAudio Decode(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith("RIFF"u8))
            return WavDecoder.Decode(data);
        try
        {
            return span.StartsWith("OggS"u8) ? DecodeVorbis(data) : DecodeMp3(data);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // The decoders report bad streams with a variety of exceptions; to a caller they all mean a broken file.
            throw new InvalidDataException($"the sound does not decode: {e.Message}", e);
        }
    }

    /// <summary>Throws when a sound of <paramref name="samples"/> interleaved samples is over the limit.</summary>
    public static void CheckLength(long samples)
    {
        if (samples > MaxSamples)
            throw new InvalidDataException($"the sound decodes to more than {MaxSamples} samples (10 minutes of 48 kHz stereo)");
    }

    /// <summary>Throws for a channel count or a rate that the mixer does not play.</summary>
    public static void CheckFormat(long channels, long frequency)
    {
        if (channels is < 1 or > MaxChannels)
            throw new InvalidDataException($"a sound of {channels} channels; the mixer plays 1 or {MaxChannels}");
        if (frequency is < MinFrequency or > MaxFrequency)
            throw new InvalidDataException($"a sound at {frequency} Hz; the mixer plays {MinFrequency} to {MaxFrequency} Hz");
    }

    private static DecodedAudio DecodeVorbis(byte[] data)
    {
        using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        if (reader.Channels <= 0 || reader.SampleRate <= 0)
            throw new InvalidDataException("a Vorbis stream with no channels or no sample rate");
        CheckFormat(reader.Channels, reader.SampleRate);
        var samples = ReadAll((buffer, offset, count) => reader.ReadSamples(buffer, offset, count), reader.Channels);
        return new DecodedAudio(samples, reader.Channels, reader.SampleRate);
    }

    private static DecodedAudio DecodeMp3(byte[] data)
    {
        // The header reader found a frame; NLayer reads the same stream.
        AudioClipReader.Read(data);
        var file = new MpegFile(new MemoryStream(data, writable: false));
        try
        {
            if (file.Channels <= 0 || file.SampleRate <= 0)
                throw new InvalidDataException("an MP3 stream with no channels or no sample rate");
            CheckFormat(file.Channels, file.SampleRate);
            var samples = ReadAll((buffer, offset, count) => file.ReadSamples(buffer, offset, count), file.Channels);
            return new DecodedAudio(samples, file.Channels, file.SampleRate);
        }
        finally
        {
            file.Dispose();
        }
    }

    /// <summary>Reads chunk by chunk until the decoder ends, so a lying length field cannot make it allocate or run past the limit.</summary>
    private static float[] ReadAll(Func<float[], int, int, int> read, int channels)
    {
        var all = new List<float[]>();
        long total = 0;
        int chunk = ChunkSamples - ChunkSamples % channels;
        while (true)
        {
            var buffer = new float[chunk];
            int filled = 0;
            while (filled < chunk)
            {
                int got = read(buffer, filled, chunk - filled);
                if (got <= 0)
                    break;
                filled += got;
            }
            if (filled == 0)
                break;
            total += filled;
            CheckLength(total);
            if (filled < chunk)
                Array.Resize(ref buffer, filled);
            all.Add(buffer);
            if (filled < chunk)
                break;
        }
        var samples = new float[total - total % channels];
        long position = 0;
        foreach (var part in all)
        {
            int count = (int)Math.Min(part.Length, samples.Length - position);
            Array.Copy(part, 0, samples, position, count);
            position += count;
        }
        return samples;
    }
}
