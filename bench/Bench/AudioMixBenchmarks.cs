using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One second of sound from 32 playing sources: half of them stereo clips at the output rate, half mono at
/// 22.05 kHz with a pitch, so rate conversion and interpolation take their real share.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBenchmarks
{
    private EngineLoop loop = null!;

    [Params(32)]
    public int Voices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        loop = new EngineLoop(new NullBackend());
        for (int i = 0; i < Voices; i++)
        {
            bool stereo = i % 2 == 0;
            int rate = stereo ? AudioMixer.OutputRate : AudioMixer.OutputRate / 2;
            var clip = AudioClip.Create("voice", rate * 3, stereo ? 2 : 1, rate);
            clip.SetData(Enumerable.Range(0, clip.samples * clip.channels).Select(n => MathF.Sin(n * 0.01f * (i + 1)) * 0.02f).ToArray(), 0);
            var source = new GameObject("voice").AddComponent<AudioSource>();
            source.clip = clip;
            source.loop = true;
            source.volume = 0.8f;
            source.pitch = stereo ? 1f : 1.1f;
            source.Play();
        }
    }

    /// <summary>The mixing of one second, as sixty frames would ask for it.</summary>
    [Benchmark]
    public void MixOneSecond()
    {
        for (int frame = 0; frame < 60; frame++)
            loop.Audio.Mix(1f / 60);
    }
}
