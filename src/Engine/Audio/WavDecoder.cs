using System.Buffers.Binary;

namespace Engine;

/// <summary>Decodes the samples of a WAVE file: PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, plain or extensible.</summary>
/// <remarks>Any thread.</remarks>
internal static class WavDecoder
{
    public static DecodedAudio Decode(byte[] file)
    {
        var header = WavHeader.Read(file);
        var samples = file.AsSpan(header.DataOffset, header.DataLength);
        int bytes = header.BitsPerSample / 8;
        long count = samples.Length / bytes;
        count -= count % header.Channels;
        AudioDecoder.CheckLength(count);
        var output = new float[count];
        for (int i = 0; i < output.Length; i++)
            output[i] = Sample(samples.Slice(i * bytes, bytes), header.Format, header.BitsPerSample);
        return new DecodedAudio(output, header.Channels, header.Frequency);
    }

    private static float Sample(ReadOnlySpan<byte> s, int tag, int bits) => (tag, bits) switch
    {
        (WavHeader.FormatFloat, 32) => Finite(BinaryPrimitives.ReadSingleLittleEndian(s)),
        (WavHeader.FormatFloat, _) => Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
        // 8-bit samples are unsigned around 128; the wider ones are signed.
        (_, 8) => (s[0] - 128) / 128f,
        (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
        (_, 24) => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
        _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
    };

    /// <summary>A NaN or infinity in a crafted file would poison every sound mixed with it.</summary>
    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}
