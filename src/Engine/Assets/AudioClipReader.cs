/*
 * Turns an encoded sound file into an AudioClip by walking its headers, without decoding a sample.
 * Read picks the parser from the leading bytes, with MP3 as the fallback, so input that is no
 * known format fails there. WAV takes its length from the header, Ogg from the last page's
 * position, and MP3 by adding up its frames. The methods share only constant tables, so calls
 * don't affect each other.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Reads length, frequency and channels from the headers of WAV, Ogg Vorbis and MP3 files; the sound stays encoded.</summary>
internal static class AudioClipReader
{
    /// <summary>
    /// Kilobits per second, indexed by layer minus one, then by the header's bitrate index. Rows
    /// stop at index 14, so Frame must refuse 15 before the lookup.
    /// </summary>
    private static readonly int[][] mpeg1Bitrates =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],
    ];
    private static readonly int[][] mpeg2Bitrates =
    [
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
    ];
    /// <summary>
    /// MPEG 2 halves these and MPEG 2.5 quarters them: 44100 becomes 22050 or 11025.
    /// </summary>
    private static readonly int[] mpeg1Rates = [44100, 48000, 32000];

    /// <summary>The format comes from the content, not the file name; <see cref="InvalidDataException"/> for anything unknown.</summary>
    /// <remarks>Any thread.</remarks>
    public static AudioClip Read(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        var clip = span.StartsWith("RIFF"u8) ? ReadWav(span)
            : span.StartsWith("OggS"u8) ? ReadOggVorbis(span)
            : ReadMp3(span);
        // The clip keeps this same array, not a copy, and decodes from it on first use, so the
        // caller must not change it afterwards.
        clip.data = data;
        return clip;
    }

    private static AudioClip ReadWav(ReadOnlySpan<byte> data)
    {
        var header = WavHeader.Read(data);
        return new AudioClip
        {
            format = "wav",
            channels = header.Channels,
            frequency = header.Frequency,
            length = (float)((double)header.DataLength / header.ByteRate),
        };
    }

    private static AudioClip ReadOggVorbis(ReadOnlySpan<byte> data)
    {
        const int pageHeader = 27;
        // Byte 26 counts the entries of the segment table that precedes the packet. The 16 bytes
        // run through the sample rate; with one segment the packet starts at 28 and the file needs
        // 44 bytes.
        if (data.Length < pageHeader || data.Length < pageHeader + data[pageHeader - 1] + 16)
            throw new InvalidDataException("truncated Ogg page");
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(data[14..]);
        var packet = data[(pageHeader + data[pageHeader - 1])..];
        // The identification header: type 1, "vorbis", version, channels, rate.
        if (packet[0] != 1 || !packet[1..7].SequenceEqual("vorbis"u8))
            throw new InvalidDataException("an Ogg stream that does not start with a Vorbis identification header");
        int channels = packet[11];
        long frequency = BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]);
        if (channels == 0 || frequency == 0)
            throw new InvalidDataException("a Vorbis header with no channels or no sample rate");
        // The rate is an unsigned 32-bit field held in a long, so it is checked before the cast to
        // int below.
        AudioDecoder.CheckFormat(channels, frequency);
        return new AudioClip
        {
            format = "ogg",
            channels = channels,
            frequency = (int)frequency,
            length = (float)((double)LastGranule(data, serial) / frequency),
        };
    }

    /// <summary>The sample count that the stream's last page ends at; 0 when no page gives one.</summary>
    private static long LastGranule(ReadOnlySpan<byte> data, uint serial)
    {
        int end = data.Length;
        while (end > 0)
        {
            int page = data[..end].LastIndexOf("OggS"u8);
            if (page < 0)
                return 0;
            // Moving the end back to this match makes the next search find an earlier one, so the
            // loop terminates. The serial test skips pages of other streams.
            end = page;
            if (page + 27 > data.Length || BinaryPrimitives.ReadUInt32LittleEndian(data[(page + 14)..]) != serial)
                continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(data[(page + 6)..]);
            // -1 marks a page on which no packet ends.
            if (granule >= 0)
                return granule;
        }
        return 0;
    }

    private static AudioClip ReadMp3(ReadOnlySpan<byte> data)
    {
        int position = 0;
        if (data.StartsWith("ID3"u8) && data.Length >= 10)
        {
            // A tag size is 4 bytes of 7 bits each; a footer adds 10 bytes.
            int size = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
            position = 10 + size + ((data[5] & 0x10) != 0 ? 10 : 0);
        }
        // Steps over stray bytes until a header fits. A tag size may point past the end, hence the
        // clamped slices below, which then give no frame.
        while (position + 4 <= data.Length && Frame(data[position..]) is null)
            position++;
        if (Frame(data[Math.Min(position, data.Length)..]) is not { } first)
            throw new InvalidDataException("not a WAV, Ogg Vorbis or MP3 file");
        long samples = 0;
        // Summing frames keeps the length right when the bitrate varies. The walk ends at the
        // first bytes that are no frame, such as a trailing tag, or at a change of rate.
        while (Frame(data[Math.Min(position, data.Length)..]) is { } frame && frame.frequency == first.frequency)
        {
            samples += frame.samples;
            position += frame.bytes;
        }
        return new AudioClip
        {
            format = "mp3",
            channels = first.channels,
            frequency = first.frequency,
            length = (float)((double)samples / first.frequency),
        };
    }

    /// <summary>The MPEG audio frame header at the start of <paramref name="data"/>, or null when there is none.</summary>
    private static (int bytes, int samples, int frequency, int channels)? Frame(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4 || data[0] != 0xFF || (data[1] & 0xE0) != 0xE0)
            return null;
        int version = (data[1] >> 3) & 3;   // 0: MPEG 2.5, 2: MPEG 2, 3: MPEG 1
        int layer = 4 - ((data[1] >> 1) & 3);   // the bits count down from layer I
        int bitrateIndex = data[2] >> 4;
        int rateIndex = (data[2] >> 2) & 3;
        // Refuses reserved values, which would index outside the tables, and bitrate index 0,
        // which gives no frame size. Accepted frames therefore have a positive size and the walk
        // in ReadMp3 advances.
        if (version == 1 || layer == 4 || bitrateIndex is 0 or 15 || rateIndex == 3)
            return null;
        int bitrate = (version == 3 ? mpeg1Bitrates : mpeg2Bitrates)[layer - 1][bitrateIndex] * 1000;
        int frequency = mpeg1Rates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        int padding = (data[2] >> 1) & 1;
        int samples = layer == 1 ? 384 : layer == 3 && version != 3 ? 576 : 1152;
        int bytes = layer == 1 ? (12 * bitrate / frequency + padding) * 4 : samples / 8 * bitrate / frequency + padding;
        int channels = data[3] >> 6 == 3 ? 1 : 2;
        return (bytes, samples, frequency, channels);
    }
}
