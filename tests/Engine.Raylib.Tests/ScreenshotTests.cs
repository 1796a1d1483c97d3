using Engine;
using Engine.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>Draws real frames in a window and reads the saved screenshots back.</summary>
public sealed class ScreenshotTests : IDisposable
{
    private const string Tip = "首次解压游戏数据（不消耗流量）";

    private readonly string gameDir = Directory.CreateTempSubdirectory("lantern_hop_window_").FullName;
    private readonly List<string> warnings = [];
    private readonly RaylibBackend backend;
    private readonly EngineLoop loop;

    public ScreenshotTests()
    {
        // A game folder without fonts: the system's Chinese font must be found.
        backend = new RaylibBackend();
        loop = new EngineLoop(backend);
        Application.dataPath = gameDir;
        Application.logMessageReceived += Collect;
    }

    public void Dispose()
    {
        backend.Dispose();
        Application.logMessageReceived -= Collect;
        Directory.Delete(gameDir, true);
    }

    [WindowFact]
    public void Loading_bar_and_chinese_tip_reach_the_screenshot()
    {
        var canvas = new GameObject("UICanvas", typeof(RectTransform), typeof(Canvas));
        var bar = Child(canvas, "bar", typeof(Image));
        bar.GetComponent<Image>()!.color = new Color32(40, 200, 90, 255);
        bar.pivot = new Vector2(0f, 0.5f);
        bar.sizeDelta = new Vector2(1062f, 20f);
        // With the pivot at the left middle, the bar starts at 640 - 551 = 89 and ends before 89 +
        // 1062 = 1151; its centre row is 360 + 300 = 660, with 10 pixels to each side.
        bar.localPosition = new Vector3(-551f, -300f, 0f);
        var tip = Child(canvas, "tip", typeof(Text));
        tip.sizeDelta = new Vector2(800f, 60f);
        var text = tip.GetComponent<Text>()!;
        text.text = Tip;
        text.fontSize = 32;
        text.alignment = TextAnchor.MiddleCenter;

        using var shot = Capture("loading_view.png");

        Assert.Equal(1280, shot.Width);
        Assert.Equal(720, shot.Height);
        // The bar spans pixels 89..1150 across and 650..669 down.
        foreach (var (x, y) in new[] { (90, 651), (620, 660), (1149, 668) })
            Assert.Equal((40, 200, 90), shot.Rgb(x, y));
        // These points lie two or three pixels outside the bar on each side, while the ones above
        // lie just inside it, so a small shift or a wrong size fails.
        foreach (var (x, y) in new[] { (87, 660), (1152, 660), (620, 647), (620, 672) })
            Assert.Equal((0, 0, 0), shot.Rgb(x, y));
        // The area is the tip's own rect: 800 x 60 centred in 1280 x 720 starts at (240, 330).
        var (inked, left, right) = shot.Ink(240, 330, 800, 60);
        Assert.True(inked > 1500, $"only {inked} text pixels");
        Assert.InRange(right - left, 380, 520);   // 15 full-width glyphs at 32 px, centred
        Assert.InRange((left + right) / 2, 620, 660);   // ink, not advances: the closing bracket inks its left half
        // Finding a font outside the empty game folder must not log a warning either.
        Assert.Empty(warnings);
    }

    [WindowFact]
    public void Texture_edits_show_after_apply()
    {
        var canvas = new GameObject("UICanvas", typeof(RectTransform), typeof(Canvas));
        var texture = new Texture2D(2, 2);
        // The first frame is expected to show these pixels without a call to Apply; the later edit
        // is the one that must wait for it.
        Fill(texture, new Color32(255, 0, 0, 255));
        var icon = Child(canvas, "icon", typeof(Image));
        icon.GetComponent<Image>()!.texture = texture;
        icon.sizeDelta = new Vector2(200f, 200f);

        using (var red = Capture("texture_red.png"))
            Assert.Equal((255, 0, 0), red.Rgb(640, 360));

        // Changes the texture's pixels only; the window must go on showing red until Apply.
        Fill(texture, new Color32(0, 0, 255, 255));
        using (var unapplied = Capture("texture_unapplied.png"))
            Assert.Equal((255, 0, 0), unapplied.Rgb(640, 360));

        texture.Apply();
        using var blue = Capture("texture_blue.png");
        Assert.Equal((0, 0, 255), blue.Rgb(640, 360));
    }

    [WindowFact]
    public void A_sprite_shows_only_its_rect_counted_from_the_bottom_row()
    {
        var canvas = new GameObject("UICanvas", typeof(RectTransform), typeof(Canvas));
        var texture = new Texture2D(2, 4);
        // The first four pixels are the two bottom rows, green; the other four are the two top
        // rows, red.
        texture.SetPixels32([.. Enumerable.Repeat(new Color32(0, 255, 0, 255), 4), .. Enumerable.Repeat(new Color32(255, 0, 0, 255), 4)]);
        texture.Apply();
        var icon = Child(canvas, "icon", typeof(Image));
        icon.GetComponent<Image>()!.sprite = Sprite.Create(texture, new Rect(0f, 0f, 2f, 2f), new Vector2(0.5f, 0.5f));
        // Two texel rows over 200 pixels make 100 each, from row 260 to 459. Row 320 is 60 below
        // the top edge, beyond the half texel of 50.
        icon.sizeDelta = new Vector2(200f, 200f);

        using var shot = Capture("sprite_bottom_half.png");

        Assert.Equal((0, 255, 0), shot.Rgb(640, 360));
        Assert.Equal((0, 255, 0), shot.Rgb(640, 320));   // past half a texel from the edge, where filtering would blend in the red row above
    }

    private Screenshot Capture(string fileName) => Screenshot.Take(loop, backend, fileName);

    /// <summary>
    /// Expects a canvas or another UI object as parent. Passing false keeps the local values, so a
    /// new child sits at its parent's centre until it is moved.
    /// </summary>
    private static RectTransform Child(GameObject parent, string name, Type component)
    {
        var child = new GameObject(name, typeof(RectTransform), component);
        child.transform.SetParent(parent.transform, false);
        return (RectTransform)child.transform;
    }

    private static void Fill(Texture2D texture, Color32 color) =>
        texture.SetPixels32(Enumerable.Repeat(color, texture.width * texture.height).ToArray());

    /// <summary>
    /// Keeps warnings, errors and exceptions alike and drops plain log lines. The audio message is
    /// matched by its full text, so rewording it would fail the test on a machine without sound.
    /// </summary>
    private void Collect(string message, string stackTrace, LogType type)
    {
        // A machine without sound says so once; that is not what these tests look at.
        if (type != LogType.Log && message != "No audio device: the game runs without sound")
            warnings.Add(message);
    }
}
