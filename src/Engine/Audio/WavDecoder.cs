/*
 * Turns the bytes of a WAVE file into interleaved floats by first walking its chunks and only then
 * converting. Decode notes the format fields and the span of sample bytes as it meets them, so the
 * fmt chunk may stand before or after the data chunk. Once the walk ends it checks what it found,
 * then passes each sample's bytes to Sample, which scales them by format and width. Unusable input
 * ends in InvalidDataException.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Decodes the samples of a WAVE file: PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, plain or extensible.</summary>
/// <remarks>Any thread.</remarks>
internal static class WavDecoder
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    public static DecodedAudio Decode(byte[] file)
    {
        ReadOnlySpan<byte> data = file;
        if (data.Length < 12 || !data[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("a RIFF file that is not WAVE");
        int tag = 0, channels = 0, frequency = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        bool sawData = false;
        // Kept as a long because a chunk size can reach 4294967295, and adding that to an int
        // offset would overflow.
        long position = 12;
        while (position + 8 <= data.Length)
        {
            var chunk = data.Slice((int)position, 8);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long body = position + 8;
            // The 16 bytes read below must lie within the file; a shorter fmt chunk is skipped
            // like an unknown one.
            if (chunk.StartsWith("fmt "u8) && size >= 16 && body + 16 <= data.Length)
            {
                var format = data.Slice((int)body, (int)Math.Min(size, data.Length - body));
                tag = BinaryPrimitives.ReadUInt16LittleEndian(format);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
                // A rate above int.MaxValue is capped, since a plain cast would turn it negative.
                frequency = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(format[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(format[14..]);
                // An extensible header names the real format in the first two bytes of its sub-format.
                if (tag == FormatExtensible && format.Length >= 26)
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(format[24..]);
            }
            else if (chunk.StartsWith("data"u8) && !sawData)
            {
                sawData = true;
                // A size running past the end of the file is cut to the bytes present, so a
                // truncated file still yields its samples.
                samples = data.Slice((int)body, (int)Math.Min(size, data.Length - body));
            }
            // Chunks are padded to an even length: a body of 5 bytes at 20 puts the next chunk at
            // 26, not 25.
            position = body + size + (size & 1);
        }
        if (channels == 0 || frequency == 0)
            throw new InvalidDataException("a WAVE file without a usable fmt chunk");
        if (!sawData)
            throw new InvalidDataException("a WAVE file without a data chunk");
        // Sample relies on this check: its fallback arms take whatever width is left to be 64-bit
        // float or 32-bit PCM.
        bool supported = (tag == FormatPcm && bits is 8 or 16 or 24 or 32) || (tag == FormatFloat && bits is 32 or 64);
        if (!supported)
            throw new InvalidDataException($"a WAVE file of format {tag} with {bits}-bit samples; PCM of 8, 16, 24 or 32 bits and float of 32 or 64 bits play");
        int bytes = bits / 8;
        long count = samples.Length / bytes;
        // Drops an incomplete last frame: 7 samples in 2 channels become 6.
        count -= count % channels;
        AudioDecoder.CheckLength(count);
        var output = new float[count];
        for (int i = 0; i < output.Length; i++)
            output[i] = Sample(samples.Slice(i * bytes, bytes), tag, bits);
        return new DecodedAudio(output, channels, frequency);
    }

    /// <summary>
    /// The 24-bit arm builds the value in the top three bytes of an int, so the shift back down
    /// copies the sign: FF FF FF gives -1, not 16777215.
    /// </summary>
    private static float Sample(ReadOnlySpan<byte> s, int tag, int bits) => (tag, bits) switch
    {
        (FormatFloat, 32) => Finite(BinaryPrimitives.ReadSingleLittleEndian(s)),
        (FormatFloat, _) => Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
        // 8-bit samples are unsigned around 128; the wider ones are signed.
        (_, 8) => (s[0] - 128) / 128f,
        (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
        (_, 24) => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
        _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
    };

    /// <summary>A NaN or infinity in a crafted file would poison every sound mixed with it.</summary>
    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}
