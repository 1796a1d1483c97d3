/*
 * Checks how sound files become AudioClips: bytes go through AssetCodec.Decode as for a load,
 * through AssetCodec.Encode as for a bundle build, or straight into AudioDecoder. WAVE input is
 * built with AudioFixtures.Wav, broken Ogg with TestMedia, and the real tones come from fixture
 * files. Two failures are kept apart: a header outside the mixer's limits throws
 * InvalidDataException with an exact reason, while a readable header with undecodable audio loads
 * as an empty clip and logs an error. The build throws in both cases.
 */
using System.Buffers.Binary;
using Engine;
using static Engine.Tests.Audio.AudioFixtures;

namespace Engine.Tests.Audio;

public sealed class AudioDecodingTests
{
    private readonly EngineLoop loop = new(new NullBackend());

    /// <summary>
    /// Columns are a label for the test name, the WAVE format tag (1 PCM, 3 float), the bit width
    /// and little-endian sample bytes. 8-bit samples are centred on 128, so 192 gives (192 - 128) /
    /// 128 = 0.5; wider PCM is signed, so 0xE000 is -8192 / 32768 = -0.25.
    /// </summary>
    public static TheoryData<string, int, int, byte[]> WavSamples => new()
    {
        // Each holds the values 0.5 and -0.25, then the format's most negative value (-1).
        { "8-bit unsigned", 1, 8, [192, 96, 0] },
        { "16-bit", 1, 16, [0x00, 0x40, 0x00, 0xE0, 0x00, 0x80] },
        { "24-bit", 1, 24, [0, 0, 0x40, 0, 0, 0xE0, 0, 0, 0x80] },
        { "32-bit", 1, 32, [0, 0, 0, 0x40, 0, 0, 0, 0xE0, 0, 0, 0, 0x80] },
        { "32-bit float", 3, 32, [.. BitConverter.GetBytes(0.5f), .. BitConverter.GetBytes(-0.25f), .. BitConverter.GetBytes(-1f)] },
        { "64-bit float", 3, 64, [.. BitConverter.GetBytes(0.5), .. BitConverter.GetBytes(-0.25), .. BitConverter.GetBytes(-1.0)] },
    };

    [Theory]
    [MemberData(nameof(WavSamples))]
    public void Wav_samples_of_every_width_decode_to_floats(string _, int format, int bits, byte[] raw)
    {
        // This Wav comes from AudioFixtures through the static using and takes the format tag
        // first, unlike TestMedia.Wav.
        var clip = (AudioClip)AssetCodec.Decode(AssetKind.AudioClip, "sound/s.wav", Wav(format, 1, 8000, bits, raw));
        var data = new float[3];

        Assert.True(clip.GetData(data, 0));
        // Compared without tolerance, since each of these values is exact in a float.
        Assert.Equal([0.5f, -0.25f, -1f], data);
        Assert.Equal(3, clip.samples);
    }

    [Theory]
    [InlineData("tone.ogg")]
    [InlineData("tone.mp3")]
    public void Ogg_and_mp3_decode_to_the_tone_they_hold(string file)
    {
        // A quarter second of a 440 Hz sine at half scale, mono, 44.1 kHz.
        var clip = (AudioClip)AssetCodec.Decode(AssetKind.AudioClip, "sound/" + file, Fixture(file));
        // samples counts per channel, so the interleaved buffer needs samples × channels values.
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);

        Assert.Equal((1, 44100), (clip.channels, clip.frequency));
        Assert.InRange(clip.length, 0.24f, 0.30f);   // encoders pad the end
        // A tenth of a second is cut from each end to keep encoder padding out of the count. About
        // 0.05 s remains, where one crossing more or less moves the result by about 20 Hz, hence
        // the width of the range.
        Assert.InRange(ToneFrequency(data[4410..^4410], 1, 44100), 420, 460);
        // The peak should be near 0.5; the slack is for lossy coding.
        Assert.InRange(data.Max(), 0.4f, 0.6f);
    }

    [Fact]
    public void A_file_that_does_not_decode_plays_as_silence_with_one_error()
    {
        // The handler hangs on a static event, so the finally block must remove it, or it would go
        // on collecting errors from later tests.
        var errors = new List<string>();
        Application.LogCallback onLog = (message, _, type) => { if (type == LogType.Error) errors.Add(message); };
        Application.logMessageReceived += onLog;
        try
        {
            // A valid Ogg identification header with no audio behind it.
            var clip = (AudioClip)AssetCodec.Decode(AssetKind.AudioClip, "sound/broken.ogg", TestMediaOgg());
            Assert.Equal(0, clip.samples);
            Assert.False(clip.GetData(new float[4], 0));
        }
        finally
        {
            Application.logMessageReceived -= onLog;
        }
        // Exactly one error may match; the clip's name in it is the file name without folder or
        // extension.
        Assert.Single(errors, e => e.StartsWith("AudioClip broken cannot be played:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_sound_fails_the_bundle_build()
    {
        // The same bytes that load as silence above must stop a build.
        var error = Assert.Throws<InvalidDataException>(() => AssetCodec.Encode(AssetKind.AudioClip, TestMediaOgg()));
        Assert.Contains("does not decode", error.Message);
    }

    [Fact]
    public void A_sound_longer_than_ten_minutes_of_48_kHz_stereo_is_refused()
    {
        // At 8 bits mono each byte is one sample, so this file is a single sample over the limit.
        byte[] huge = Wav(1, 1, 48000, 8, new byte[AudioDecoder.MaxSamples + 1]);

        var error = Assert.Throws<InvalidDataException>(() => AssetCodec.Encode(AssetKind.AudioClip, huge));
        Assert.Contains("10 minutes", error.Message);
        // Create has its own check: 28,800,001 stereo frames is one frame past ten minutes at 48
        // kHz.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("long", 10 * 60 * 48000 + 1, 2, 48000));
    }

    // Field offsets in the header that AudioFixtures.Wav writes.
    private static readonly Dictionary<string, (int offset, int size)> headerFields = new()
    {
        ["format"] = (20, 2), ["channels"] = (22, 2), ["rate"] = (24, 4), ["byte rate"] = (28, 4),
        ["block align"] = (32, 2), ["bits"] = (34, 2), ["data size"] = (40, 4),
    };

    /// <summary>
    /// Each row spoils one field and leaves the rest, so a row can break several rules at once: 3
    /// channels also contradicts the block align of 2. The exact messages therefore fix the order
    /// of the checks too: channels, rate and sample format are reported ahead of block align and
    /// byte rate.
    /// </summary>
    [Theory]
    [InlineData("channels", 65535, "a sound of 65535 channels; the mixer plays 1 or 2")]
    [InlineData("channels", 3, "a sound of 3 channels; the mixer plays 1 or 2")]
    [InlineData("rate", 4_000_000_000, "a sound at 4000000000 Hz; the mixer plays 1000 to 384000 Hz")]
    [InlineData("rate", 384_001, "a sound at 384001 Hz; the mixer plays 1000 to 384000 Hz")]
    [InlineData("rate", 999, "a sound at 999 Hz; the mixer plays 1000 to 384000 Hz")]
    [InlineData("bits", 12, "a WAVE file of format 1 with 12-bit samples; PCM of 8, 16, 24 or 32 bits and float of 32 or 64 bits play")]
    [InlineData("format", 2, "a WAVE file of format 2 with 16-bit samples; PCM of 8, 16, 24 or 32 bits and float of 32 or 64 bits play")]
    [InlineData("block align", 4, "a WAVE file whose frames are 4 bytes long, not 2 for 1 × 16-bit samples")]
    [InlineData("byte rate", 8000, "a WAVE file whose byte rate is 8000, not 16000 for 8000 Hz × 2-byte frames")]
    [InlineData("data size", 7, "a WAVE file whose data chunk claims 7 bytes where the file has 6 left")]
    [InlineData("data size", 4_294_967_295, "a WAVE file whose data chunk claims 4294967295 bytes where the file has 6 left")]
    public void A_header_the_mixer_cannot_play_as_declared_is_refused_by_the_load_the_build_and_the_decoder(string field, long value, string reason)
    {
        // The sound base file: 3 mono frames of 2 bytes, so block align 2, byte rate 16000 and 6
        // data bytes.
        var file = Wav(1, 1, 8000, 16, [1, 0, 2, 0, 3, 0]);
        var (offset, size) = headerFields[field];
        // Values are long and written unsigned because 4,000,000,000 and 4,294,967,295 do not fit
        // an int.
        if (size == 2)
            BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(offset), (ushort)value);
        else
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(offset), (uint)value);

        Assert.Equal(reason, Assert.Throws<InvalidDataException>(() => AssetCodec.Decode(AssetKind.AudioClip, "sound/bad.wav", file)).Message);
        Assert.Equal(reason, Assert.Throws<InvalidDataException>(() => AssetCodec.Encode(AssetKind.AudioClip, file)).Message);
        Assert.Equal(reason, Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode(file)).Message);
    }

    [Theory]
    [InlineData(1, 1000)]
    [InlineData(2, 384_000)]
    public void Mono_and_stereo_at_the_ends_of_the_rate_range_load_and_play(int channels, int frequency)
    {
        // Four frames of 2-byte samples: 8 data bytes in mono, 16 in stereo.
        var clip = (AudioClip)AssetCodec.Decode(AssetKind.AudioClip, "sound/edge.wav", Wav(1, channels, frequency, 16, new byte[channels * 2 * 4]));
        var data = new float[4 * channels];

        Assert.Equal((channels, frequency, 4), (clip.channels, clip.frequency, clip.samples));
        Assert.True(clip.GetData(data, 0));
    }

    [Theory]
    [InlineData(3, 44100, "a sound of 3 channels; the mixer plays 1 or 2")]
    [InlineData(1, 400_000, "a sound at 400000 Hz; the mixer plays 1000 to 384000 Hz")]
    public void A_vorbis_header_the_mixer_cannot_play_is_refused(int channels, int frequency, string reason)
    {
        // The page after the header holds only zero bytes, yet the expected reason names the
        // header field, so the limits must be checked before the audio is decoded.
        var ogg = Engine.Tests.Assets.TestMedia.OggVorbis(serial: 1, channels, frequency, 100);

        Assert.Equal(reason, Assert.Throws<InvalidDataException>(() => AssetCodec.Decode(AssetKind.AudioClip, "sound/bad.ogg", ogg)).Message);
    }

    [Fact]
    public void Create_makes_silence_that_set_data_fills_and_get_data_reads_with_wrap()
    {
        var clip = AudioClip.Create("made", 4, 2, 22050);
        Assert.Equal((4, 2, 22050), (clip.samples, clip.channels, clip.frequency));
        // Length is frames over frequency; the channel count does not enter into it.
        Assert.Equal(4f / 22050, clip.length);

        // The offset counts frames, so 1 skips two values and the six given fill indices 2 to 7.
        // NaN is stored as 0.
        clip.SetData([1f, 2f, 3f, 4f, float.NaN, 6f], 1);
        var data = new float[8];
        clip.GetData(data, 0);

        Assert.Equal([0f, 0f, 1f, 2f, 3f, 4f, 0f, 6f], data);
        var wrapped = new float[4];
        // Frame 3 holds 0 (the NaN) and 6; the read then wraps to frame 0, which is still silent.
        clip.GetData(wrapped, 3);
        Assert.Equal([0f, 6f, 0f, 0f], wrapped);
    }

    /// <summary>
    /// The first page declares mono at 44.1 kHz; the second holds 40 zero bytes where Vorbis
    /// expects its comment and setup headers, so the limits pass and decoding fails.
    /// </summary>
    private static byte[] TestMediaOgg() => Engine.Tests.Assets.TestMedia.OggVorbis(serial: 1, channels: 1, frequency: 44100, 100);
}
