using Engine;
using Engine.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>The window run plays the mix through the audio device, or runs on silent where there is none.</summary>
public sealed class AudioOutputTests : IDisposable
{
    private readonly List<string> warnings = [];
    private readonly RaylibBackend backend;
    private readonly EngineLoop loop;

    public AudioOutputTests()
    {
        backend = new RaylibBackend();
        loop = new EngineLoop(backend);
        Application.logMessageReceived += Collect;
    }

    public void Dispose()
    {
        backend.Dispose();
        Application.logMessageReceived -= Collect;
    }

    [WindowFact]
    public void A_window_run_keeps_mixing_in_time_with_at_most_one_warning_for_a_missing_device()
    {
        var clip = AudioClip.Create("tone", AudioMixer.OutputRate, 1, AudioMixer.OutputRate);
        clip.SetData(Enumerable.Range(0, AudioMixer.OutputRate).Select(n => MathF.Sin(n * 0.06f) * 0.2f).ToArray(), 0);
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();

        for (int frame = 0; frame < 30; frame++)
            loop.Step(1f / 60);

        Assert.Equal(30 * AudioMixer.OutputRate / 60, loop.Audio.MixedFrames);
        Assert.Equal(30 * AudioMixer.OutputRate / 60, source.timeSamples);
        Assert.True(warnings.Count(w => w == "No audio device: the game runs without sound") <= 1);
        Assert.True(loop.Audio.Output.Frames <= loop.Audio.Output.CapacityFrames);
        Console.WriteLine(warnings.Count == 0 ? "audio device: present" : "audio device: none");
    }

    private void Collect(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Warning)
            warnings.Add(message);
    }
}
