using Engine;
using Tools;

namespace Game.Tests;

/// <summary>--audio-out of a headless run: the WAV file holds what the scripts played, as real samples.</summary>
public sealed class AudioOutTests : IDisposable
{
    private const int Rate = AudioMixer.OutputRate;
    private const int EffectFrames = Rate / 10;

    private readonly string root = Directory.CreateTempSubdirectory("audio-out-").FullName;
    public void Dispose() => Directory.Delete(root, true);

    [Theory]
    [InlineData(1, 0.25f)]   // music 0.5 at the stored volume 0.5
    [InlineData(0, 0f)]      // "IsMusicOn" stored off: no music
    public async Task The_file_holds_the_music_at_the_stored_volume_and_the_effect_mixed_in_at_its_time(int musicOn, float music)
    {
        string gameDir = Path.Combine(root, "game");
        GameFolder.CopyGame(gameDir);
        string sounds = Path.Combine(gameDir, "Assets", ResourceBuilder.SourceFolder, "sound");
        // Constant clips, so the mix reads back as volumes: music 0.5 for a second (looping), the effect 0.25 for a tenth.
        File.WriteAllBytes(Path.Combine(sounds, "probe_music.wav"), Wav(Rate, 16384));
        File.WriteAllBytes(Path.Combine(sounds, "probe_hit.wav"), Wav(EffectFrames, 8192));
        string script = Path.Combine(root, "sound.lua");
        File.WriteAllText(script, """
            local manager = host.Shell.SoundManager.Instance
            manager:PlayBGM("probe_music")
            manager:PlaySound("probe_hit")
            """);
        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);
        string persistent = Directory.CreateDirectory(Path.Combine(root, "persistent")).FullName;
        File.WriteAllText(Path.Combine(persistent, Prefs.FileName), $$"""
            { "strings": { "GameServer": "127.0.0.1:{{server.EndPoint.Port}}" }, "floats": { "Sound": 0.5 }, "ints": { "IsMusicOn": {{musicOn}} } }
            """);
        string wav = Path.Combine(root, "mix.wav");

        var (exitCode, output) = GameProcess.Run("--headless", "--frames", "300", "--exec", script, "--audio-out", wav,
            "--game-dir", gameDir, "--persistent-dir", persistent);

        Assert.Equal(0, exitCode);
        var left = LeftChannel(wav);
        float effect = 0.125f;
        // Both start in the block of the frame that ran the script; the title's own sound, if any, plays before it.
        int start = Array.FindIndex(left, sample => Math.Abs(sample - (music + effect)) < 1e-4f);
        Assert.True(start >= 0, output);
        Assert.True(left.Length - start > 2 * Rate, $"only {left.Length - start} samples after the script ran");
        Assert.All(left[start..(start + EffectFrames)], sample => Assert.Equal(music + effect, sample, 4));
        Assert.All(left[(start + EffectFrames)..], sample => Assert.Equal(music, sample, 4));
    }

    private static float[] LeftChannel(string path)
    {
        var clip = (AudioClip)AssetCodec.Decode(AssetKind.AudioClip, path, File.ReadAllBytes(path));
        Assert.Equal((2, Rate), (clip.channels, clip.frequency));
        var data = new float[clip.samples * 2];
        clip.GetData(data, 0);
        return [.. data.Where((_, i) => i % 2 == 0)];
    }

    /// <summary>A mono 16-bit WAVE file at the mixer's rate whose every sample is <paramref name="value"/>.</summary>
    private static byte[] Wav(int samples, short value) =>
        WavWriter.Write(Enumerable.Repeat(value / (float)short.MaxValue, samples).ToArray(), Rate);
}
