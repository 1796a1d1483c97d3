using NLayer;
using NVorbis;

namespace Engine;

/// <summary>Decodes WAV, Ogg Vorbis and MP3 files to interleaved float samples, refusing anything that would decode past <see cref="MaxSamples"/>.</summary>
/// <remarks>Any thread.</remarks>
internal static class AudioDecoder
{
    /// <summary>Ten minutes of 48 kHz stereo: a crafted file must not make the decoder take all memory.</summary>
    public const long MaxSamples = 10L * 60 * 48000 * 2;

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

    private static DecodedAudio DecodeVorbis(byte[] data)
    {
        using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        if (reader.Channels <= 0 || reader.SampleRate <= 0)
            throw new InvalidDataException("a Vorbis stream with no channels or no sample rate");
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
