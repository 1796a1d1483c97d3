using System.Buffers.Binary;
using Engine;

namespace Engine.Tests.Audio;

/// <summary>Clips, WAVE files and a way to hear what the mixer made, for the audio tests.</summary>
internal static class AudioFixtures
{
    /// <summary>One frame at 60 frames a second: 735 sample frames at 44.1 kHz.</summary>
    public const float Frame = 1f / 60;

    public const int FrameSamples = AudioMixer.OutputRate / 60;

    public static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name));

    /// <summary>A mono clip at <paramref name="frequency"/> holding one value throughout.</summary>
    public static AudioClip Constant(float value, int frames, int frequency = AudioMixer.OutputRate)
    {
        var clip = AudioClip.Create("constant", frames, 1, frequency);
        clip.SetData(Enumerable.Repeat(value, frames).ToArray(), 0);
        return clip;
    }

    /// <summary>A mono clip whose sample n is n / <paramref name="frames"/>, so a position reads back from the sound.</summary>
    public static AudioClip Ramp(int frames, int frequency = AudioMixer.OutputRate)
    {
        var clip = AudioClip.Create("ramp", frames, 1, frequency);
        clip.SetData(Enumerable.Range(0, frames).Select(n => (float)n / frames).ToArray(), 0);
        return clip;
    }

    public static AudioSource Source(AudioClip clip, float volume = 1f)
    {
        var source = new GameObject("source").AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = volume;
        return source;
    }

    /// <summary>Steps <paramref name="frames"/> frames and returns the left channel of everything mixed in them.</summary>
    public static float[] StepAndListen(EngineLoop loop, int frames, float dt = Frame)
    {
        var left = new List<float>();
        var buffer = new float[loop.Audio.Output.CapacityFrames * 2];
        for (int i = 0; i < frames; i++)
        {
            loop.Step(dt);
            int read = loop.Audio.Output.Read(buffer);
            for (int s = 0; s < read; s += 2)
                left.Add(buffer[s]);
        }
        return [.. left];
    }

    /// <summary>A WAVE file of <paramref name="format"/> (1 PCM, 3 float) holding the given raw sample bytes.</summary>
    public static byte[] Wav(int format, int channels, int frequency, int bits, byte[] samples)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), frequency);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), frequency * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        var wav = new MemoryStream();
        wav.Write("RIFF"u8);
        wav.Write(BitConverter.GetBytes(4 + 8 + fmt.Length + 8 + samples.Length));
        wav.Write("WAVE"u8);
        wav.Write("fmt "u8);
        wav.Write(BitConverter.GetBytes(fmt.Length));
        wav.Write(fmt);
        wav.Write("data"u8);
        wav.Write(BitConverter.GetBytes(samples.Length));
        wav.Write(samples);
        return wav.ToArray();
    }

    /// <summary>How often the sound crosses zero upwards per second: its pitch, for a pure tone.</summary>
    public static double ToneFrequency(float[] samples, int channels, int rate)
    {
        int crossings = 0;
        for (int i = channels; i < samples.Length; i += channels)
        {
            if (samples[i - channels] < 0 && samples[i] >= 0)
                crossings++;
        }
        return crossings / ((double)samples.Length / channels / rate);
    }
}
