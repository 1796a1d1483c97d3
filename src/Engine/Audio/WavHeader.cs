using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The format and the place of the samples of a WAVE file, checked so that what it declares is what the decoder
/// reads and the mixer plays. The header reader and the decoder both read it, so a clip that loads also plays.
/// </summary>
/// <remarks>Any thread.</remarks>
internal sealed record WavHeader(int Format, int Channels, int Frequency, int BitsPerSample, long ByteRate, int DataOffset, int DataLength)
{
    public const int FormatPcm = 1;
    public const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    /// <exception cref="InvalidDataException">The file is no WAVE file, or one that does not play as it declares.</exception>
    public static WavHeader Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("a RIFF file that is not WAVE");
        int tag = 0, channels = 0, bits = 0, blockAlign = 0, dataOffset = -1, dataLength = 0;
        long frequency = 0, byteRate = 0;
        long position = 12;
        while (position + 8 <= file.Length)
        {
            var chunk = file.Slice((int)position, 8);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long body = position + 8;
            if (chunk.StartsWith("fmt "u8) && size >= 16 && body + 16 <= file.Length)
            {
                var format = file.Slice((int)body, (int)Math.Min(size, file.Length - body));
                tag = BinaryPrimitives.ReadUInt16LittleEndian(format);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
                frequency = BinaryPrimitives.ReadUInt32LittleEndian(format[4..]);
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(format[8..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(format[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(format[14..]);
                // An extensible header names the real format in the first two bytes of its sub-format.
                if (tag == FormatExtensible && format.Length >= 26)
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(format[24..]);
            }
            else if (chunk.StartsWith("data"u8) && dataOffset < 0)
            {
                if (size > file.Length - body)
                    throw new InvalidDataException($"a WAVE file whose data chunk claims {size} bytes where the file has {file.Length - body} left");
                (dataOffset, dataLength) = ((int)body, (int)size);
            }
            // Chunks are padded to an even size.
            position = body + size + (size & 1);
        }
        if (channels == 0 || frequency == 0)
            throw new InvalidDataException("a WAVE file without a usable fmt chunk");
        if (dataOffset < 0)
            throw new InvalidDataException("a WAVE file without a data chunk");
        bool supported = (tag == FormatPcm && bits is 8 or 16 or 24 or 32) || (tag == FormatFloat && bits is 32 or 64);
        if (!supported)
            throw new InvalidDataException($"a WAVE file of format {tag} with {bits}-bit samples; PCM of 8, 16, 24 or 32 bits and float of 32 or 64 bits play");
        AudioDecoder.CheckFormat(channels, frequency);
        if (blockAlign != channels * bits / 8)
            throw new InvalidDataException($"a WAVE file whose frames are {blockAlign} bytes long, not {channels * bits / 8} for {channels} × {bits}-bit samples");
        if (byteRate != frequency * blockAlign)
            throw new InvalidDataException($"a WAVE file whose byte rate is {byteRate}, not {frequency * blockAlign} for {frequency} Hz × {blockAlign}-byte frames");
        return new WavHeader(tag, channels, (int)frequency, bits, byteRate, dataOffset, dataLength);
    }
}
