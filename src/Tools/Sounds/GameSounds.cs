namespace Tools;

/// <summary>
/// The game's music and effects, synthesised from sine voices with envelopes and written as 16-bit mono WAVE files
/// under Assets/AssetBundleRes/sound, so the sound bundle carries them. The same code always writes the same bytes.
/// </summary>
internal static class GameSounds
{
    public const string Folder = "Assets/AssetBundleRes/sound";
    public const int SampleRate = 22050;

    // A minor pentatonic on A: the night-market feel of the game's paper lanterns.
    private static readonly double[] Scale = [220.00, 261.63, 293.66, 329.63, 392.00, 440.00, 523.25, 587.33, 659.25, 783.99];

    /// <summary>Writes every sound; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string gameDir)
    {
        string folder = Path.Combine(gameDir, Folder);
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var (name, samples, rate) in Build())
        {
            string file = Path.Combine(folder, name + ".wav");
            File.WriteAllBytes(file, WavWriter.Write(samples, rate));
            written.Add(file);
        }
        return written;
    }

    private static IEnumerable<(string name, float[] samples, int rate)> Build()
    {
        yield return ("hop", Sweep(0.16, 330, 880, 0.5), SampleRate);
        yield return ("land", Thud(0.18), SampleRate);
        yield return ("pickup", Chime(0.45, [Scale[6], Scale[8]], 0.07), SampleRate);
        yield return ("combo", Chime(0.6, [Scale[5], Scale[7], Scale[9]], 0.06), SampleRate);
        yield return ("magnet", Warble(0.7), SampleRate);
        yield return ("fall", Sweep(0.9, 660, 110, 0.45), SampleRate);
        yield return ("revive", Chime(0.8, [Scale[0], Scale[2], Scale[4], Scale[6]], 0.1), SampleRate);
        // The music has nothing above 2 kHz, so half the rate keeps it whole at half the size.
        yield return ("play", Halve(Music()), SampleRate / 2);
    }

    /// <summary>Averages pairs of samples: a gentle low-pass and half the rate.</summary>
    private static float[] Halve(float[] samples)
    {
        var halved = new float[samples.Length / 2];
        for (int i = 0; i < halved.Length; i++)
            halved[i] = (samples[2 * i] + samples[2 * i + 1]) / 2;
        return halved;
    }

    /// <summary>A pitch glide with a fast attack and a linear fade.</summary>
    private static float[] Sweep(double seconds, double from, double to, double volume)
    {
        var samples = new float[Length(seconds)];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double t = i / (double)samples.Length;
            phase += 2 * Math.PI * (from + (to - from) * t) / SampleRate;
            samples[i] = (float)(volume * Math.Sin(phase) * Attack(i, 0.005) * (1 - t));
        }
        return samples;
    }

    /// <summary>A low sine drop with a little noise: feet meeting moss.</summary>
    private static float[] Thud(double seconds)
    {
        var samples = new float[Length(seconds)];
        var noise = new Random(7);
        double phase = 0, filtered = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double t = i / (double)SampleRate;
            phase += 2 * Math.PI * (140 - 260 * t) / SampleRate;
            filtered += 0.08 * (noise.NextDouble() * 2 - 1 - filtered);
            double decay = Math.Exp(-t * 22);
            samples[i] = (float)((0.7 * Math.Sin(phase) + 0.5 * filtered) * decay * Attack(i, 0.002));
        }
        return samples;
    }

    /// <summary>Bell-like notes one after another, each ringing out.</summary>
    private static float[] Chime(double seconds, double[] notes, double gap)
    {
        var samples = new float[Length(seconds + gap * notes.Length)];
        for (int n = 0; n < notes.Length; n++)
            AddBell(samples, Length(gap * n), notes[n], seconds, 0.35);
        return samples;
    }

    /// <summary>A hum whose pitch wobbles: the magnet's pull.</summary>
    private static float[] Warble(double seconds)
    {
        var samples = new float[Length(seconds)];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double t = i / (double)SampleRate;
            phase += 2 * Math.PI * (300 + 120 * t + 40 * Math.Sin(2 * Math.PI * 14 * t)) / SampleRate;
            double envelope = Attack(i, 0.02) * (1 - t / seconds);
            samples[i] = (float)(0.4 * (Math.Sin(phase) + 0.3 * Math.Sin(2 * phase)) * envelope);
        }
        return samples;
    }

    /// <summary>
    /// Eight bars at 96 beats a minute that loop seamlessly: a pad of two fifths, a plucked bass and a bell melody
    /// walking the pentatonic scale.
    /// </summary>
    private static float[] Music()
    {
        const double beat = 60.0 / 96;
        int[] melody = [5, 7, 8, 7, 5, 4, 5, -1, 4, 5, 7, 9, 8, 7, 5, -1, 7, 8, 9, 8, 7, 5, 4, 2, 4, 5, 4, 2, 0, 2, 4, -1];
        int[] roots = [0, 0, 3, 3, 2, 2, 0, 0];
        var samples = new float[Length(beat * 32)];
        for (int bar = 0; bar < roots.Length; bar++)
        {
            double root = Scale[roots[bar]] / 2;
            int start = Length(beat * 4 * bar);
            AddPad(samples, start, Length(beat * 4), root);
            AddBell(samples, start, root / 2, beat * 1.5, 0.22);
            AddBell(samples, start + Length(beat * 2), root / 2, beat * 1.5, 0.16);
        }
        for (int step = 0; step < melody.Length; step++)
        {
            if (melody[step] >= 0)
                AddBell(samples, Length(beat * step), Scale[melody[step]], beat * 2.2, 0.18);
        }
        // Notes that ring past the end wrap round to the start, so the loop has no seam.
        return samples;
    }

    private static void AddBell(float[] samples, int start, double frequency, double seconds, double volume)
    {
        int length = Length(seconds);
        for (int i = 0; i < length; i++)
        {
            double t = i / (double)SampleRate;
            double tone = Math.Sin(2 * Math.PI * frequency * t) + 0.35 * Math.Sin(2 * Math.PI * 2.01 * frequency * t) * Math.Exp(-t * 6);
            int at = (start + i) % samples.Length;
            samples[at] += (float)(volume * tone * Math.Exp(-t * 4.5 / seconds) * Attack(i, 0.004));
        }
    }

    private static void AddPad(float[] samples, int start, int length, double root)
    {
        for (int i = 0; i < length; i++)
        {
            double t = i / (double)SampleRate;
            double swell = Math.Sin(Math.PI * i / length);
            double tone = Math.Sin(2 * Math.PI * root * t) + 0.6 * Math.Sin(2 * Math.PI * root * 1.5 * t);
            samples[(start + i) % samples.Length] += (float)(0.08 * tone * swell);
        }
    }

    private static double Attack(int sample, double seconds) => Math.Min(1, sample / (seconds * SampleRate));

    private static int Length(double seconds) => (int)Math.Round(seconds * SampleRate);
}
