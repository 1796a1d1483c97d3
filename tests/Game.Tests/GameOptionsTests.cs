/*
 * Checks how GameOptions.Parse turns command-line arguments into settings. On success it returns
 * an options object and an empty error; on a bad argument it returns null and a message. Paths are
 * checked while parsing, so the success case first creates a real folder and script.
 */
using Engine;

namespace Game.Tests;

public sealed class GameOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        string dir = Directory.CreateTempSubdirectory("options-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "Assets"));
        string script = Path.Combine(dir, "auto.lua");
        // The script must exist, because --exec with a missing file is refused, as the cases below
        // show.
        File.WriteAllText(script, "-- nothing");

        var options = GameOptions.Parse(
            ["--frames", "3", "--seconds", "1.5", "--screenshot", "shot.png", "--game-dir", dir, "--persistent-dir", dir,
             "--platform", "Android", "--device", "--update", "--exec", script, "--scene", "Scenes/x.scene.json", "--audio-out", "mix.wav"], out string error);

        Assert.Equal("", error);
        Assert.NotNull(options);
        Assert.Equal(3, options.Frames);
        Assert.Equal(1.5f, options.Seconds);
        Assert.Equal("shot.png", options.Screenshot);
        Assert.Equal(dir, options.GameDir);
        Assert.Equal(RuntimePlatform.Android, options.Platform);
        Assert.True(options.Device && options.Update);
        Assert.Equal(script, options.Exec);
        Assert.Equal("Scenes/x.scene.json", options.Scene);
        // The audio path comes back absolute, resolved against the current directory, while the
        // screenshot path stays as given.
        Assert.Equal(Path.GetFullPath("mix.wav"), options.AudioOut);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The cases cover an unknown name, a missing value, numbers that are zero, negative, NaN or
    /// not numeric, an unknown platform, unsupported file extensions and paths that do not exist.
    /// One pair is refused for its combination: a headless run cannot take a screenshot.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--platform", "amiga")]
    [InlineData("--screenshot", "shot.bmp")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--game-dir", "/no/such/folder")]
    [InlineData("--exec", "/no/such/file.lua")]
    [InlineData("--scene")]
    [InlineData("--audio-out", "mix.mp3")]
    [InlineData("--audio-out")]
    public void A_bad_option_or_value_is_refused_with_a_message(params string[] args)
    {
        Assert.Null(GameOptions.Parse(args, out string error));
        Assert.NotEqual("", error);
    }

    /// <summary>
    /// Plain desktop names select the editor variant of the platform, so the Linux player needs its
    /// own name. Lower case works here, and "Android" with a capital is accepted above.
    /// </summary>
    [Theory]
    [InlineData("ios", RuntimePlatform.IPhonePlayer)]
    [InlineData("webgl", RuntimePlatform.WebGLPlayer)]
    [InlineData("linux", RuntimePlatform.LinuxEditor)]
    [InlineData("linux-player", RuntimePlatform.LinuxPlayer)]
    [InlineData("windows", RuntimePlatform.WindowsEditor)]
    [InlineData("osx", RuntimePlatform.OSXEditor)]
    public void Platform_names_map_to_simulated_platforms(string name, RuntimePlatform platform) =>
        Assert.Equal(platform, GameOptions.Parse(["--platform", name], out _)!.Platform);
}
