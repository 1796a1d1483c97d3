using Engine;
using Shell;

namespace Tools.Tests;

public sealed class GameSoundsTests
{
    [Fact]
    public void The_committed_sounds_are_what_make_sounds_writes_and_decode_as_audible_clips_within_full_scale()
    {
        string repoGame = SourceTree.FindGameDir() ?? throw new InvalidOperationException("no game/ folder above the test binaries");
        using var copy = new TempGameFolder();
        _ = new EngineLoop(new NullBackend());

        var written = GameSounds.Write(copy.GameDir);

        Assert.Contains(written, file => Path.GetFileName(file) == "play.wav");
        foreach (string file in written)
        {
            // On failure: dotnet run --project src/Tools -- make-sounds, and commit the sounds.
            string committed = Path.Combine(repoGame, GameSounds.Folder, Path.GetFileName(file));
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(committed));
            var clip = (AudioClip)AssetCodec.Decode(AssetKind.AudioClip, file, File.ReadAllBytes(file));
            Assert.Equal(1, clip.channels);
            var samples = new float[clip.samples];
            Assert.True(clip.GetData(samples, 0));
            float peak = samples.Max(MathF.Abs);
            Assert.True(peak is > 0.1f and <= 1f, $"{file}: peak {peak}");
        }
    }
}
