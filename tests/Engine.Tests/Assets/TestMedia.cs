using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine;

namespace Engine.Tests.Assets;

/// <summary>Small image and sound files written byte by byte, so each test shows exactly what the decoder gets.</summary>
internal static class TestMedia
{
    /// <summary>An RGBA PNG; <paramref name="topDown"/> holds the top row first, as image files do.</summary>
    public static byte[] Png(int width, int height, Color32[] topDown)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);   // filter: none
            for (int x = 0; x < width; x++)
            {
                var c = topDown[y * width + x];
                raw.Write([c.r, c.g, c.b, c.a]);
            }
        }
        var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            raw.WriteTo(zlib);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        PngChunk(png, "IHDR", header);
        PngChunk(png, "IDAT", compressed.ToArray());
        PngChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A baseline grey JPEG 8 pixels wide made of flat 8x8 blocks, one grey level per block from the top down.
    /// Flat blocks need only a DC coefficient, so the file decodes back to the same levels.
    /// </summary>
    public static byte[] GreyJpeg(params byte[] blockLevels)
    {
        var jpeg = new MemoryStream();
        jpeg.Write([0xFF, 0xD8]);
        JpegSegment(jpeg, 0xDB, [0x00, .. Enumerable.Repeat((byte)1, 64)]);   // quantisation: all 1
        int height = 8 * blockLevels.Length;
        JpegSegment(jpeg, 0xC0, [8, (byte)(height >> 8), (byte)height, 0, 8, 1, 1, 0x11, 0]);
        // DC table: categories 0..11, each a 4-bit code equal to its number; AC table: end-of-block only, code "0".
        JpegSegment(jpeg, 0xC4, [0x00, 0, 0, 0, 12, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11]);
        JpegSegment(jpeg, 0xC4, [0x10, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        JpegSegment(jpeg, 0xDA, [1, 1, 0x00, 0, 63, 0]);
        var bits = new JpegBitWriter(jpeg);
        int previous = 0;
        foreach (byte level in blockLevels)
        {
            int dc = 8 * (level - 128);
            int diff = dc - previous;
            previous = dc;
            int category = diff == 0 ? 0 : 32 - int.LeadingZeroCount(Math.Abs(diff));
            bits.Write(category, 4);
            bits.Write(diff >= 0 ? diff : diff + (1 << category) - 1, category);
            bits.Write(0, 1);
        }
        bits.Flush();
        jpeg.Write([0xFF, 0xD9]);
        return jpeg.ToArray();
    }

    /// <summary>A PCM WAVE file of silence; <paramref name="extraChunk"/> goes before "data" (an odd size tests the padding).</summary>
    public static byte[] Wav(int channels, int frequency, int bitsPerSample, int frames, byte[]? extraChunk = null)
    {
        int blockAlign = channels * bitsPerSample / 8;
        var body = new MemoryStream();
        body.Write("WAVE"u8);
        var format = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(format, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(format.AsSpan(4), frequency);
        BinaryPrimitives.WriteInt32LittleEndian(format.AsSpan(8), frequency * blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(12), (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(14), (ushort)bitsPerSample);
        RiffChunk(body, "fmt ", format);
        if (extraChunk is not null)
            RiffChunk(body, "LIST", extraChunk);
        RiffChunk(body, "data", new byte[frames * blockAlign]);
        var wav = new MemoryStream();
        RiffChunk(wav, "RIFF", body.ToArray());
        return wav.ToArray();
    }

    /// <summary>Ogg pages of a Vorbis stream: the identification header, then one page per granule position.</summary>
    public static byte[] OggVorbis(uint serial, int channels, int frequency, params long[] granules)
    {
        var identification = new MemoryStream();
        identification.WriteByte(1);
        identification.Write("vorbis"u8);
        identification.Write(new byte[4]);   // version 0
        identification.WriteByte((byte)channels);
        var numbers = new byte[4 + 12];
        BinaryPrimitives.WriteInt32LittleEndian(numbers, frequency);
        identification.Write(numbers);   // rate, then three bitrates left 0
        identification.Write([0xB8, 1]);   // block sizes, framing bit
        var ogg = new MemoryStream();
        OggPage(ogg, serial, 0, 0, identification.ToArray());
        for (int i = 0; i < granules.Length; i++)
            OggPage(ogg, serial, i + 1, granules[i], new byte[40]);
        return ogg.ToArray();
    }

    public static void OggPage(Stream ogg, uint serial, int sequence, long granule, byte[] packet)
    {
        var header = new byte[27];
        "OggS"u8.CopyTo(header);
        header[5] = (byte)(sequence == 0 ? 2 : 0);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(14), serial);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(18), sequence);
        header[26] = 1;
        ogg.Write(header);
        ogg.WriteByte((byte)packet.Length);
        ogg.Write(packet);
    }

    /// <summary>MPEG-1 layer III frames at 128 kbit/s and 44.1 kHz (417 bytes, 1152 samples each), after an ID3v2 tag and before an ID3v1 tag.</summary>
    public static byte[] Mp3(int frames, bool mono)
    {
        var mp3 = new MemoryStream();
        mp3.Write([(byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0, 0, 20]);
        mp3.Write(new byte[20]);
        for (int i = 0; i < frames; i++)
        {
            var frame = new byte[417];
            frame[0] = 0xFF;
            frame[1] = 0xFB;
            frame[2] = 0x90;
            frame[3] = (byte)(mono ? 0xC0 : 0x00);
            mp3.Write(frame);
        }
        mp3.Write("TAG"u8);
        mp3.Write(new byte[125]);
        return mp3.ToArray();
    }

    private static void PngChunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute(typed));
        png.Write(crc);
    }

    private static void JpegSegment(Stream jpeg, byte marker, byte[] body)
    {
        int length = body.Length + 2;
        jpeg.Write([0xFF, marker, (byte)(length >> 8), (byte)length]);
        jpeg.Write(body);
    }

    private static void RiffChunk(Stream riff, string id, byte[] body)
    {
        riff.Write(Encoding.ASCII.GetBytes(id));
        var size = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(size, body.Length);
        riff.Write(size);
        riff.Write(body);
        if (body.Length % 2 == 1)
            riff.WriteByte(0);
    }
}
