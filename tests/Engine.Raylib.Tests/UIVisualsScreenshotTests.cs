using Engine;
using Engine.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>A sample of every image type, a masked list, wrapped Chinese text and a grid, drawn in a window.</summary>
public sealed class UIVisualsScreenshotTests : IDisposable
{
    /// <summary>
    /// Edge and Middle repeat the two colours written by FrameTexture and must change with them;
    /// Black is what shows where nothing is drawn.
    /// </summary>
    private static readonly (int, int, int) Edge = (40, 90, 230);
    private static readonly (int, int, int) Middle = (250, 150, 40);
    private static readonly (int, int, int) Black = (0, 0, 0);

    private readonly string gameDir = Directory.CreateTempSubdirectory("lantern_hop_window_").FullName;
    private readonly RaylibBackend backend;
    private readonly EngineLoop loop;
    private readonly GameObject canvas;
    private readonly Sprite frame;

    public UIVisualsScreenshotTests()
    {
        backend = new RaylibBackend();
        loop = new EngineLoop(backend);
        Application.dataPath = gameDir;
        canvas = new GameObject("UICanvas", typeof(RectTransform), typeof(Canvas));
        frame = Sprite.Create(FrameTexture(), new Rect(0f, 0f, 32f, 32f), new Vector2(0.5f, 0.5f));
        frame.border = new Vector4(8f, 8f, 8f, 8f);
    }

    public void Dispose()
    {
        backend.Dispose();
        Directory.Delete(gameDir, true);
    }

    [WindowFact]
    public void Image_types_masks_wrapped_text_and_a_grid_reach_the_screenshot()
    {
        Picture("simple", Image.Type.Simple, new Vector2(-450f, 200f), new Vector2(200f, 120f));
        Picture("sliced", Image.Type.Sliced, new Vector2(-200f, 200f), new Vector2(200f, 120f));
        // Without a border the whole picture repeats, which shows the tiles.
        Picture("tiled", Image.Type.Tiled, new Vector2(50f, 200f), new Vector2(200f, 120f)).sprite =
            Sprite.Create(frame.texture, frame.rect, frame.pivot);
        // Its centre is pixel (1090, 160). A fill of 0.375 is 135 degrees, so (1100, 200), about
        // 166 degrees clockwise from the top, must stay black.
        var radial = Picture("radial", Image.Type.Filled, new Vector2(450f, 200f), new Vector2(120f, 120f));
        (radial.fillOrigin, radial.fillAmount) = ((int)Image.Origin360.Top, 0.375f);
        // Spans columns 990 to 1189, so half of it ends at 1090, between the two probes at 1060
        // and 1150.
        var bar = Picture("bar", Image.Type.Filled, new Vector2(450f, 60f), new Vector2(200f, 30f));
        (bar.fillMethod, bar.fillAmount) = (Image.FillMethod.Horizontal, 0.5f);
        MaskedList();
        WrappedText();
        Grid();

        using var shot = Capture("ui_visuals.png");

        // Simple stretches the whole picture; sliced keeps an 8-pixel edge; tiles repeat every 32 pixels.
        Assert.Equal(Middle, shot.Rgb(190, 160));
        // The image covers columns 340 to 539: 344 and 536 fall within the 8 pixel borders and 440
        // in the stretched middle.
        Assert.Equal([Edge, Middle, Edge], new[] { shot.Rgb(344, 160), shot.Rgb(440, 160), shot.Rgb(536, 160) });
        // Tiles start at the bottom-left corner, column 590 and row 219. Column 594 is 4 pixels
        // into the first tile, on its edge, and 606 is 16 in, at its middle; 626 and 638 repeat
        // this one tile on.
        Assert.Equal([Edge, Middle, Edge, Middle], new[] { shot.Rgb(594, 216), shot.Rgb(606, 204), shot.Rgb(626, 216), shot.Rgb(638, 204) });
        // Three eighths clockwise from the top: the top-right quarter and the slice down to the bottom-right corner.
        Assert.Equal([Middle, Edge, Black, Black], new[] { shot.Rgb(1115, 135), shot.Rgb(1140, 170), shot.Rgb(1065, 135), shot.Rgb(1100, 200) });
        Assert.Equal([Middle, Black], new[] { shot.Rgb(1060, 300), shot.Rgb(1150, 300) });
        // The list's items run on below and above its viewport but show only inside it.
        Assert.Equal([Black, (200, 60, 60), (60, 160, 220), Black], new[] { shot.Rgb(240, 345), shot.Rgb(240, 365), shot.Rgb(240, 555), shot.Rgb(240, 575) });
        // The text wraps onto several lines inside its rect.
        int inkedRows = Enumerable.Range(0, 5).Count(line => shot.Ink(500, 360 + line * 40, 300, 40).count > 150);
        // Each band is 40 rows of the 200 pixel rect; a band counts once it has over 150 lit
        // pixels, so stray dots do not pass for a line.
        Assert.InRange(inkedRows, 3, 5);
        // The rect ends at column 789, so any ink from 805 on would be text that failed to wrap.
        Assert.Equal(0, shot.Ink(805, 360, 60, 200).count);
        // Four 60-pixel cells to a row, 10 apart, from the top-left corner, coloured as a chessboard.
        Assert.Equal([(200, 60, 60), Black, (60, 160, 220), (60, 160, 220)], new[] { shot.Rgb(920, 390), shot.Rgb(955, 390), shot.Rgb(990, 390), shot.Rgb(920, 460) });
    }

    /// <summary>
    /// Gives each picture the shared bordered sprite. The image is returned so the caller can set
    /// its fill or put in another sprite, as the tiled one does.
    /// </summary>
    private Image Picture(string name, Image.Type type, Vector2 position, Vector2 size)
    {
        var rect = Child(canvas.transform, name, typeof(Image));
        (rect.anchoredPosition, rect.sizeDelta) = (position, size);
        var image = rect.GetComponent<Image>()!;
        (image.sprite, image.type) = (frame, type);
        return image;
    }

    /// <summary>A 300 x 200 viewport over a list of eight items scrolled up by 30.</summary>
    private void MaskedList()
    {
        // Covers columns 90 to 389 and rows 360 to 559; the probes at rows 345 and 575 lie just
        // outside it.
        var viewport = Child(canvas.transform, "viewport", typeof(RectMask2D));
        (viewport.anchoredPosition, viewport.sizeDelta) = (new Vector2(-400f, -100f), new Vector2(300f, 200f));
        var content = Child(viewport, "content", typeof(VerticalLayoutGroup), typeof(ContentSizeFitter));
        (content.anchorMin, content.anchorMax, content.pivot) = (new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
        (content.sizeDelta, content.anchoredPosition) = (Vector2.zero, new Vector2(0f, 30f));
        // Items are 40 high with gaps of 4, a step of 44 from row 330. Row 365 is in item 0, red,
        // and row 555 in item 5, blue. Forced expansion is off so that the items keep this height.
        var list = content.GetComponent<VerticalLayoutGroup>()!;
        (list.spacing, list.childForceExpandHeight) = (4f, false);
        // The content takes its height from its items, 8 x 40 + 7 x 4 = 348, which is more than
        // the viewport's 200.
        content.GetComponent<ContentSizeFitter>()!.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 8; i++)
        {
            var item = Child(content, $"item{i}", typeof(Image), typeof(LayoutElement));
            item.GetComponent<LayoutElement>()!.preferredHeight = 40f;
            item.GetComponent<Image>()!.color = Alternate(i);
        }
    }

    private void WrappedText()
    {
        var rect = Child(canvas.transform, "tip", typeof(Text));
        (rect.anchoredPosition, rect.sizeDelta) = (new Vector2(0f, -100f), new Vector2(300f, 200f));
        var text = rect.GetComponent<Text>()!;
        // Mixes Chinese, which has no spaces to break at, with English words, so wrapping has to
        // deal with both.
        text.text = "首次解压游戏数据（不消耗流量），请耐心等待。Loading the game data for the first time.";
        text.fontSize = 28;
    }

    private void Grid()
    {
        // The grid starts at pixel (890, 360). Four cells take 4 x 60 + 3 x 10 = 270 of the 300
        // width and a fifth would need 340, so the row breaks after four.
        var rect = Child(canvas.transform, "grid", typeof(GridLayoutGroup));
        (rect.anchoredPosition, rect.sizeDelta) = (new Vector2(400f, -100f), new Vector2(300f, 200f));
        var grid = rect.GetComponent<GridLayoutGroup>()!;
        (grid.cellSize, grid.spacing) = (new Vector2(60f, 60f), new Vector2(10f, 10f));
        // Adding i / 4 shifts the colours by one in the second row: cell 4 gets 4 + 1 = 5, blue,
        // below the red cell 0.
        for (int i = 0; i < 8; i++)
            Child(rect, $"cell{i}", typeof(Image)).GetComponent<Image>()!.color = Alternate(i + i / 4);
    }

    private static Color Alternate(int i) => i % 2 == 0 ? new Color32(200, 60, 60, 255) : new Color32(60, 160, 220, 255);

    /// <summary>32 x 32: an 8-pixel blue edge round an orange middle.</summary>
    private static Texture2D FrameTexture()
    {
        var texture = new Texture2D(32, 32);
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                // Leaves a 16 x 16 middle, from 8 to 23 both ways. The pattern is symmetric, so it
                // looks the same when flipped.
                bool edge = x < 8 || y < 8 || x >= 24 || y >= 24;
                texture.SetPixel(x, y, edge ? new Color32(40, 90, 230, 255) : new Color32(250, 150, 40, 255));
            }
        }
        texture.Apply();
        return texture;
    }

    private Screenshot Capture(string fileName) => Screenshot.Take(loop, backend, fileName);

    private static RectTransform Child(Transform parent, string name, params Type[] components)
    {
        // RectTransform is put in the list for each child, which is what makes the cast below
        // valid; the caller names only the other components.
        var child = new GameObject(name, [typeof(RectTransform), .. components]);
        child.transform.SetParent(parent, false);
        return (RectTransform)child.transform;
    }
}
