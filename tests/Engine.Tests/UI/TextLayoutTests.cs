using Engine;

namespace Engine.Tests.UI;

/// <summary>Layout with the fallback metrics: full-width characters one em wide, others half an em, lines one em apart.</summary>
public sealed class TextLayoutTests
{
    private readonly UIFixture ui = new();

    private Text Label(string content, float width, float height, int fontSize = 10)
    {
        var label = UIFixture.Child(UIFixture.Canvas("UICanvas"), "label", typeof(Text)).GetComponent<Text>()!;
        label.text = content;
        label.fontSize = fontSize;
        label.rectTransform.sizeDelta = new Vector2(width, height);
        return label;
    }

    /// <summary>
    /// Runs a new frame on each call, so it shows the label's settings as they are at that moment.
    /// </summary>
    private string[] Lines() => [.. ui.Frame().Select(c => c.Text)];

    /// <summary>
    /// "aaaa bbbb" takes 9 x 5 = 45 of 50, so the third word wraps. In the punctuation row four
    /// characters would fit in 40, but the comma would then open the next line, so the character
    /// before it moves down too. An empty line still gives a command with empty text.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb cccc", 50f, new[] { "aaaa bbbb", "cccc" })]               // Latin wraps at spaces
    [InlineData("aaaa    bbbb", 40f, new[] { "aaaa", "bbbb" })]                      // spaces at a wrap hang and vanish
    [InlineData("abcdefghijkl", 30f, new[] { "abcdef", "ghijkl" })]                  // a word wider than the line is cut
    [InlineData("首次解压游戏数据", 35f, new[] { "首次解", "压游戏", "数据" })]        // CJK wraps anywhere
    [InlineData("首次解压，游戏", 40f, new[] { "首次解", "压，游戏" })]                // never before closing punctuation
    [InlineData("下载 update now", 60f, new[] { "下载 update", "now" })]
    [InlineData("第一行\n\n第三行", 100f, new[] { "第一行", "", "第三行" })]
    public void Wrapping_breaks_lines_by_script(string content, float width, string[] expected)
    {
        Label(content, width, 200f);
        Assert.Equal(expected, Lines());
    }

    [Fact]
    public void Overflow_keeps_lines_whole_and_truncate_drops_those_below_the_rect()
    {
        // Two lines of 10 fit into the height of 25.
        var label = Label("aaaa bbbb cccc dddd", 50f, 25f);
        Assert.Equal(["aaaa bbbb", "cccc dddd"], Lines());

        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(["aaaa bbbb cccc dddd"], Lines());

        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        // Each word fills the width of 20 exactly and still fits. The four lines need 40, and only
        // the first two lie inside 25.
        label.rectTransform.sizeDelta = new Vector2(20f, 25f);
        Assert.Equal(["aaaa", "bbbb"], Lines());

        label.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(["aaaa", "bbbb", "cccc", "dddd"], Lines());

        // Not even one line of 10 fits into 5, so truncating leaves nothing to draw.
        label.rectTransform.sizeDelta = new Vector2(20f, 5f);
        label.verticalOverflow = VerticalWrapMode.Truncate;
        Assert.Empty(Lines());
    }

    // The label's rect is 100 x 60 at the screen's centre: pixels 590..690 across, 330..390 down.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 590f, 330f, 590f)]
    [InlineData(TextAnchor.MiddleCenter, 615f, 345f, 630f)]
    [InlineData(TextAnchor.LowerRight, 640f, 360f, 670f)]
    public void Alignment_places_each_line_in_the_rect(TextAnchor alignment, float firstX, float firstY, float secondX)
    {
        var label = Label("abcdefghij\n首次", 100f, 60f);
        // Lines start 20 apart, so the block is 10 + 20 = 30 high. Centred, it begins at 330 + (60
        // - 30) / 2 = 345; at the bottom, at 390 - 30 = 360. The lines are 50 and 20 wide, and
        // each is aligned by itself.
        label.lineSpacing = 2f;
        label.alignment = alignment;

        var lines = ui.Frame();

        Assert.Equal(new Rect(firstX, firstY, 50f, 10f), lines[0].Rect);
        Assert.Equal(new Rect(secondX, firstY + 20f, 20f, 10f), lines[1].Rect);
        // Anchors are numbered in rows of three, so the remainder keeps left, centre or right and
        // drops the vertical part, which the line's rect already holds.
        Assert.Equal((TextAnchor)((int)alignment % 3), lines[1].Alignment);
    }

    /// <summary>
    /// At 12 the eight characters take 96 of 100; at 13 they need 104. At 33 three take 99 across,
    /// and three lines take 99 down.
    /// </summary>
    [Theory]
    [InlineData("首次解压游戏数据", 100f, 20f, 12)]          // 8 on a line at 12; at 13 only 7 fit and two lines do not
    [InlineData("首次解压游戏数据", 100f, 100f, 33)]         // three lines of three; at 34, four lines
    [InlineData("首次解压游戏数据", 10f, 10f, 6)]            // nothing fits: the smallest size
    [InlineData("ab", 1000f, 1000f, 40)]                     // everything fits: the largest size
    public void Best_fit_takes_the_largest_size_whose_lines_fit(string content, float width, float height, int size)
    {
        var label = Label(content, width, height);
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 6;
        label.resizeTextMaxSize = 40;

        var lines = ui.Frame();

        // The chosen size is reported by the label and must also be the one drawn.
        Assert.Equal(size, label.fontSizeUsedForBestFit);
        Assert.All(lines, l => Assert.Equal(size, l.FontSize));
    }

    /// <summary>
    /// The label is wide enough that nothing wraps, so the text left between the tags comes out as
    /// one line. An unknown tag, a bare "&lt;" and an unclosed tag stay as typed.
    /// </summary>
    [Theory]
    [InlineData("<b>粗</b><color=#ff0000>红</color> <size=20>x</size><i>y</i>", true, "粗红 xy")]
    [InlineData("<quad material=1 size=20>a<material=2>b</material>", true, "ab")]
    [InlineData("<u>a</u> 1<2 <b", true, "<u>a</u> 1<2 <b")]           // not tags we know
    [InlineData("<b>粗</b>", false, "<b>粗</b>")]
    public void Rich_text_tags_are_taken_out_when_supported(string content, bool rich, string shown)
    {
        var label = Label(content, 1000f, 100f);
        label.supportRichText = rich;
        Assert.Equal([shown], Lines());
    }

    [Fact]
    public void Preferred_width_is_the_widest_line_unwrapped_and_preferred_height_wraps_at_the_rect_width()
    {
        var label = Label("aaaa bbbb\n首次", 25f, 10f);
        label.lineSpacing = 1.5f;

        // The longest line is 9 x 5 = 45, although the rect is just 25 wide.
        Assert.Equal(45f, label.preferredWidth);
        // Wrapped at 25 there are three lines, one of 10 and two more steps of 10 x 1.5. The
        // rect's own height of 10 plays no part.
        Assert.Equal(10f + 2 * 15f, label.preferredHeight);   // "aaaa", "bbbb", "首次"
    }

    [Fact]
    public void Layout_follows_the_metrics_in_use()
    {
        var label = Label("abcd", 30f, 100f);
        Assert.Equal(["abcd"], Lines());
        try
        {
            TextMetrics.Current = new WideGlyphs();
            // Four letters at 10 each need 40, so three fit into 30. The label itself was not
            // touched, so the change of metrics alone must renew its layout.
            Assert.Equal(["abc", "d"], Lines());
        }
        finally
        {
            // Setting null brings the fallback back, as checked below. It has to happen even on
            // failure, because the setting is shared by all labels.
            TextMetrics.Current = null;
        }
        Assert.Equal(["abcd"], Lines());
        Assert.Same(TextMetrics.Fallback, TextMetrics.Current);
        _ = label;
    }

    /// <summary>
    /// Makes every character one em wide, which doubles the width of Latin letters.
    /// </summary>
    private sealed class WideGlyphs : TextMetrics
    {
        public override float Advance(int codepoint) => 1f;

        public override float LineHeight => 1f;
    }
}
