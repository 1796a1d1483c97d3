/*
 * Builds media files in memory, so tests can choose the exact size, colour and sample values. Png
 * compresses the raw rows, then writes the signature and three chunks through WriteChunk, which
 * adds the length and the checksum from Crc32. Wav passes scaled samples to Tools.WavWriter.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Shell.Tests;

/// <summary>Small real media files for bundle sources: a solid-colour PNG and a silent WAV.</summary>
internal static class TestMedia
{
    public static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var rows = new MemoryStream();
        // Disposing the stream writes the last compressed bytes and the trailing checksum, so rows
        // may only be read after this block. A 4 by 2 picture puts in 2 * (1 + 4 * 4) = 34 bytes.
        using (var zlib = new ZLibStream(rows, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                zlib.WriteByte(0);   // no row filter
                for (int x = 0; x < width; x++)
                    zlib.Write([r, g, b, 255]);
            }
        }
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", rows.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A mono 16-bit WAVE file whose every sample is <paramref name="value"/> (silence by default).</summary>
    public static byte[] Wav(int frequency, int samples, short value = 0) =>
        Tools.WavWriter.Write(Enumerable.Repeat(value / (float)short.MaxValue, samples).ToArray(), frequency);

    /// <summary>
    /// The length counts the data alone, but the checksum covers type and data. IEND has length 0
    /// and still gets a checksum.
    /// </summary>
    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        byte[] typeBytes = [.. type.Select(c => (byte)c)];
        png.Write(typeBytes);
        png.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. typeBytes, .. data]));
        png.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 with the reflected polynomial, as PNG requires; it starts from all ones and
    /// inverts the result.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int bit = 0; bit < 8; bit++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
