/*
 * Runs the bot's play-through in a real window for 600 frames, has the executable save a
 * screenshot, and counts pixels by colour to see that the islands and the score were drawn. The
 * thresholds are loose colour ranges, not a comparison with a stored picture, so small changes in
 * the drawing still pass.
 */
using Tools;

namespace Game.Tests;

/// <summary>A run of the game drawn in a window and read back from the executable's screenshot.</summary>
[Collection(Windows.Name)]
public sealed class RunWindowTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("run-window-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    [WindowFact]
    public async Task In_the_window_the_run_draws_its_islands_and_its_hud_over_the_night()
    {
        string gameDir = Path.Combine(root, "game");
        GameFolder.CopyGame(gameDir);
        // The title screen belongs to the screens, which hide it when a run starts.
        string bot = GameFolder.ExecFile(root, "bot.lua", "BOT_SEED = 7\nBOT_RUN_SECONDS = 30\nhost.Engine.GameObject.Find(\"TitleScreen\"):SetActive(false)\n",
            File.ReadAllText(Path.Combine(GameFolder.SourceRoot(), "game", "bot", "playthrough.lua")));
        // The picture goes beside the test binaries and not under root, so it is still there to
        // look at after Dispose.
        string folder = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;
        string shot = Path.Combine(folder, "run-play.png");
        // Removes the picture of an earlier run, which could otherwise pass for this one; a
        // missing file is no error.
        File.Delete(shot);
        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);

        var (exitCode, output) = GameProcess.Run("--frames", "600", "--screenshot", shot, "--exec", bot, "--game-dir", gameDir,
            "--persistent-dir", GameFolder.PersistentDir(root, "127.0.0.1:" + server.EndPoint.Port));

        Assert.Equal(0, exitCode);
        Assert.Contains("Run hop from ", output);
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // raylib returns an empty image when the file cannot be loaded, so a width of 0 means
            // there is no usable screenshot.
            Assert.True(image.Width > 0, "no screenshot at " + shot);
            int moss = 0, text = 0;
            // Steps of 2 both ways sample a quarter of the pixels, so 2000 samples stand for about
            // 8000 pixels.
            for (int y = 0; y < image.Height; y += 2)
            {
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    // Green has to lead red clearly: (40, 80, 50) counts, while a warm white such
                    // as (230, 200, 170) does not.
                    if (c.G > c.R + 20 && c.G > 60)
                        moss++;
                    // The score sits in the top-left corner in warm white.
                    if (x < 300 && y < 70 && c.R > 200 && c.G > 180)
                        text++;
                }
            }
            Assert.True(moss > 2000, $"island tops in view: {moss} sampled pixels");
            Assert.True(text > 50, $"the score drawn: {text} sampled pixels");
        }
        finally
        {
            // The pixels lie in native memory that the garbage collector does not free, hence the
            // finally.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
