namespace Engine;

/// <summary>
/// A label laid out inside its rect: lines break at "\n" and, when <see cref="horizontalOverflow"/> wraps, where the
/// rect's width ends; the block sits in the rect by <see cref="alignment"/>. Layout uses <see cref="TextMetrics.Current"/>
/// and is kept until the text, its settings, its rect's size or the metrics change.
/// </summary>
public sealed class Text : MaskableGraphic, ILayoutElement
{
    private readonly List<TextLine> lines = [];
    private readonly List<(string text, Rect rect)> drawnLines = [];
    private string m_Text = "";
    private int m_FontSize = 14;
    private float m_LineSpacing = 1f;
    private bool m_SupportRichText = true;
    private HorizontalWrapMode m_HorizontalOverflow;
    private VerticalWrapMode m_VerticalOverflow;
    private bool m_ResizeTextForBestFit;
    private int m_ResizeTextMinSize = 10;
    private int m_ResizeTextMaxSize = 40;
    private string shownText = "";
    private string? strippedFrom;
    private bool strippedRich;
    private ArrangeKey arranged;
    private int settingsVersion;   // bumped by every change of the text or a layout setting

    public string text
    {
        get => m_Text;
        set => Change(ref m_Text, value ?? "");
    }

    /// <summary>The glyphs' em size in canvas units; the canvas scale turns it into pixels.</summary>
    public int fontSize
    {
        get => m_FontSize;
        set => Change(ref m_FontSize, value);
    }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Accepted and kept; the UI font draws every style alike.</summary>
    public FontStyle fontStyle { get; set; }

    /// <summary>The distance between lines as a multiple of the font's line height.</summary>
    public float lineSpacing
    {
        get => m_LineSpacing;
        set => Change(ref m_LineSpacing, value);
    }

    /// <summary>When true, style tags such as "&lt;b&gt;" and "&lt;color=#ff0000&gt;" are taken out of what is shown.</summary>
    public bool supportRichText
    {
        get => m_SupportRichText;
        set => Change(ref m_SupportRichText, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => Change(ref m_HorizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_VerticalOverflow;
        set => Change(ref m_VerticalOverflow, value);
    }

    /// <summary>Draws at the largest whole size from <see cref="resizeTextMinSize"/> to <see cref="resizeTextMaxSize"/> whose lines fit the rect.</summary>
    public bool resizeTextForBestFit
    {
        get => m_ResizeTextForBestFit;
        set => Change(ref m_ResizeTextForBestFit, value);
    }

    public int resizeTextMinSize
    {
        get => m_ResizeTextMinSize;
        set => Change(ref m_ResizeTextMinSize, value);
    }

    public int resizeTextMaxSize
    {
        get => m_ResizeTextMaxSize;
        set => Change(ref m_ResizeTextMaxSize, value);
    }

    /// <summary>The size the last drawing used: <see cref="fontSize"/>, or the best fit's choice.</summary>
    public int fontSizeUsedForBestFit => arranged.FittedSize == 0 ? m_FontSize : arranged.FittedSize;

    public float minWidth => 0f;

    /// <summary>The widest line when nothing wraps.</summary>
    public float preferredWidth => MaxWidth(Shown(), m_FontSize, float.PositiveInfinity);

    /// <summary>The height of all lines as they wrap at the rect's current width.</summary>
    public float preferredHeight => BlockHeight(BreakShown(m_FontSize, WrapWidth(rectTransform.rect.width)), m_FontSize);

    public float flexibleWidth => -1f;

    public float minHeight => 0f;

    public float flexibleHeight => -1f;

    public int layoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    internal override void AddDrawCommands(UIDrawList drawList, Rect screenRect, float pixelsPerUnit)
    {
        if (m_Text.Length == 0 || !(pixelsPerUnit > 0f) || (m_FontSize <= 0 && !m_ResizeTextForBestFit))
            return;
        Arrange(new Vector2(screenRect.width / pixelsPerUnit, screenRect.height / pixelsPerUnit));
        float pixelSize = arranged.FittedSize * pixelsPerUnit;
        // Each line is placed already; the alignment's column tells the window which end to hold if its glyphs differ.
        var lineAlignment = (TextAnchor)((int)alignment % 3);
        foreach (var (shown, local) in drawnLines)
        {
            var rect = new Rect(
                screenRect.x + local.x * pixelsPerUnit,
                screenRect.y + local.y * pixelsPerUnit,
                local.width * pixelsPerUnit,
                local.height * pixelsPerUnit);
            drawList.Add(UIDrawCommand.Label(rect, color, shown, pixelSize, lineAlignment));
        }
    }

    /// <summary>Lays the lines out in a rect of <paramref name="size"/> canvas units, unless nothing changed since the last time.</summary>
    private void Arrange(Vector2 size)
    {
        var key = new ArrangeKey(settingsVersion, alignment, size, TextMetrics.Current, FittedSize: 0);
        if (key with { FittedSize = arranged.FittedSize } == arranged)
            return;
        var metrics = TextMetrics.Current;
        string shown = Shown();
        int fitted = m_ResizeTextForBestFit ? BestFit(size) : m_FontSize;
        var broken = BreakShown(fitted, WrapWidth(size.x));
        float lineHeight = metrics.LineHeight * fitted;
        float pitch = lineHeight * m_LineSpacing;
        int shownLines = broken.Count;
        if (m_VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // Only whole lines show; a rect too short for one shows none.
            while (shownLines > 0 && (shownLines - 1) * pitch + lineHeight > size.y + 0.001f)
                shownLines--;
        }
        float block = shownLines == 0 ? 0f : (shownLines - 1) * pitch + lineHeight;
        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float top = (size.y - block) * row / 2f;
        drawnLines.Clear();
        for (int i = 0; i < shownLines; i++)
        {
            var line = broken[i];
            float x = (size.x - line.Width) * column / 2f;
            drawnLines.Add((shown.Substring(line.Start, line.Length), new Rect(x, top + i * pitch, line.Width, lineHeight)));
        }
        arranged = key with { FittedSize = fitted };
    }

    /// <summary>The largest size whose lines all fit the rect, found by halving; the smallest when none fits.</summary>
    private int BestFit(Vector2 size)
    {
        int low = Math.Max(1, m_ResizeTextMinSize);
        int high = Math.Max(low, m_ResizeTextMaxSize);
        if (!Fits(low, size))
            return low;
        while (low < high)
        {
            int middle = low + (high - low + 1) / 2;
            if (Fits(middle, size))
                low = middle;
            else
                high = middle - 1;
        }
        return low;
    }

    private bool Fits(int size, Vector2 rect)
    {
        var broken = BreakShown(size, WrapWidth(rect.x));
        return MaxWidth(broken) <= rect.x + 0.001f && BlockHeight(broken, size) <= rect.y + 0.001f;
    }

    private float WrapWidth(float rectWidth) => m_HorizontalOverflow == HorizontalWrapMode.Wrap ? rectWidth : float.PositiveInfinity;

    private List<TextLine> BreakShown(int size, float wrapWidth)
    {
        TextLayout.Break(Shown(), size, wrapWidth, TextMetrics.Current, lines);
        return lines;
    }

    private float MaxWidth(string shown, int size, float wrapWidth)
    {
        TextLayout.Break(shown, size, wrapWidth, TextMetrics.Current, lines);
        return MaxWidth(lines);
    }

    private static float MaxWidth(List<TextLine> broken)
    {
        float widest = 0f;
        foreach (var line in broken)
            widest = MathF.Max(widest, line.Width);
        return widest;
    }

    private float BlockHeight(List<TextLine> broken, int size)
    {
        if (m_Text.Length == 0 || broken.Count == 0)
            return 0f;
        float lineHeight = TextMetrics.Current.LineHeight * size;
        return (broken.Count - 1) * lineHeight * m_LineSpacing + lineHeight;
    }

    /// <summary>The text as shown: without its style tags when rich text is on.</summary>
    private string Shown()
    {
        if (!ReferenceEquals(strippedFrom, m_Text) || strippedRich != m_SupportRichText)
        {
            shownText = m_SupportRichText ? RichText.Strip(m_Text) : m_Text;
            (strippedFrom, strippedRich) = (m_Text, m_SupportRichText);
        }
        return shownText;
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        settingsVersion++;
        SetLayoutDirty();
    }

    /// <summary>What the last layout was made from; <see cref="FittedSize"/> is its result, 0 before the first one.</summary>
    private readonly record struct ArrangeKey(int Version, TextAnchor Alignment, Vector2 Size, TextMetrics? Metrics, int FittedSize);
}
