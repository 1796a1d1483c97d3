/*
 * Runs the game executable with a small Lua script that brings up one screen, then checks colours
 * in the PNG it leaves behind. Each test goes through Capture, which starts a server, writes the
 * script, runs the process to its end and wraps the picture in a Screenshot for Rgb and CountGold
 * to read. Script and picture lie in a temporary root folder beside a copy of the game, which
 * Dispose deletes.
 */
using StbImageSharp;
using Tools;

namespace Game.Tests;

/// <summary>Each screen drawn in the window and read back from the executable's screenshot.</summary>
[Collection(Windows.Name)]
public sealed class ScreenShotTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("screen-shots-").FullName;
    private readonly string gameDir;

    public ScreenShotTests()
    {
        // xUnit builds a new instance for each case, so each one works on its own copy of the
        // game.
        gameDir = Path.Combine(root, "game");
        GameFolder.CopyGame(gameDir);
    }

    public void Dispose() => Directory.Delete(root, true);

    // show: Lua that brings the screen up; (x, y): a point of the screen's panel, from the top left.
    [WindowTheory]
    [InlineData("settings", "Screens.Show('settings')", 280, 360, 90)]
    [InlineData("leaderboard", "Screens.Show('leaderboard')", 280, 360, 100)]
    [InlineData("pause", "Screens.StartGame() Run.onPauseRequested()", 380, 360, 230)]
    [InlineData("gameover", "Screens.StartGame() Run.onEnd({ score = 1234, duration = 60, lanterns = 31, maxCombo = 7, revived = true })", 280, 360, 150)]
    public async Task An_overlay_screen_draws_its_panel_and_its_gold_title(string screen, string show, int x, int y, int titleY)
    {
        var shot = await Capture(screen, show);

        var (r, g, b) = shot.Rgb(x, y);
        // The panel's dark violet; what lies behind it is hidden.
        Assert.True(Math.Abs(r - 22) <= 8 && Math.Abs(g - 19) <= 8 && Math.Abs(b - 38) <= 8, $"panel at ({x}, {y}) is {(r, g, b)}");
        // The strip is 600 by 60 pixels: for the settings title at 90 it covers rows 60 to 119.
        Assert.True(shot.CountGold(340, titleY - 30, 940, titleY + 30) > 200, $"no gold title around y {titleY}");
    }

    [WindowFact]
    public async Task The_title_draws_its_menu_with_the_first_button_selected()
    {
        var shot = await Capture("title", "");

        // The play button wears the selection's amber tint; the settings button under it does not.
        var play = shot.Rgb(500, 430);
        var settings = shot.Rgb(500, 530);
        // The two conditions exclude each other for one colour, so the test fails if both buttons
        // look alike: (90, 70, 50) passes as play, since 90 > 70, and fails as settings.
        Assert.True(play.r > play.b + 20 && settings.b > settings.r - 20, $"play {play}, settings {settings}");
    }

    private async Task<Screenshot> Capture(string name, string show)
    {
        await using var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);
        string script = Path.Combine(root, name + ".lua");
        // Only doubled braces interpolate here, so Lua's single braces stay literal. The stub has
        // no onPauseRequested or onEnd; the scripts calling them run Screens.StartGame() first.
        File.WriteAllText(script, $$"""
            Run = { Start = function() end, Pause = function() end, Resume = function() end, Quit = function() end,
                IsRunning = function() return true end }
            {{show}}
            """);
        string png = Path.Combine(root, name + ".png");
        var (exitCode, output) = GameProcess.Run("--frames", "240", "--screenshot", png, "--exec", script,
            "--game-dir", gameDir, "--persistent-dir", GameFolder.PersistentDir(root, "127.0.0.1:" + server.EndPoint.Port));
        Assert.True(exitCode == 0, output);
        // A script error may be logged while the process still exits with 0.
        Assert.DoesNotContain("Error: ", output);
        return new Screenshot(png);
    }

    private sealed class Screenshot(string path)
    {
        private readonly ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);

        public (int r, int g, int b) Rgb(int x, int y)
        {
            // Rows follow each other at three bytes a pixel, as the decoder was asked for RGB: at
            // width 100, (5, 2) starts at byte 615.
            int at = (y * image.Width + x) * 3;
            return (image.Data[at], image.Data[at + 1], image.Data[at + 2]);
        }

        public int CountGold(int left, int top, int right, int bottom)
        {
            int count = 0;
            for (int y = top; y < bottom; y++)
            {
                for (int x = left; x < right; x++)
                {
                    var (r, g, b) = Rgb(x, y);
                    // Low blue keeps white text out, and high red keeps the dark panel out.
                    if (r > 200 && g > 150 && b < 150)
                        count++;
                }
            }
            return count;
        }
    }
}
