namespace Engine;

/// <summary>
/// Text in the 3D world, in the window's font (Chinese included): its lines lie in the object's xy plane, x to the
/// right and y up, readable from the object's -z side, as a quad faces. The glyphs' em is
/// <see cref="characterSize"/> × <see cref="fontSize"/> / 10 object units (font size 0 means 13); the object's
/// scale scales it further. <see cref="anchor"/> says which point of the text block sits at the object's position.
/// </summary>
public sealed class TextMesh : Renderer
{
    /// <summary>The size a font size of 0 stands for.</summary>
    public const int DefaultFontSize = 13;

    private string m_text = "";

    /// <summary>Lines split by "\n"; null reads back as empty.</summary>
    public string text
    {
        get => m_text;
        set => m_text = value ?? "";
    }

    public int fontSize { get; set; }

    public float characterSize { get; set; } = 1f;

    public TextAnchor anchor { get; set; } = TextAnchor.UpperLeft;

    public TextAlignment alignment { get; set; } = TextAlignment.Left;

    public Color color { get; set; } = Color.white;

    /// <summary>Line advance as a multiple of the font's line height.</summary>
    public float lineSpacing { get; set; } = 1f;

    /// <summary>
    /// A box sure to hold the text without knowing the font: every character counted as wide as a CJK one (1 em),
    /// which only the window can measure more closely.
    /// </summary>
    public override Bounds localBounds
    {
        get
        {
            int lines = 1, widest = 0, current = 0;
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value == '\n')
                {
                    lines++;
                    current = 0;
                    continue;
                }
                widest = Math.Max(widest, ++current);
            }
            float em = EmSize;
            float width = widest * em, height = em * (1 + (lines - 1) * MathF.Max(lineSpacing, 0f));
            int column = (int)anchor % 3, row = (int)anchor / 3;
            float left = -width * column / 2f, top = height * row / 2f;
            var box = new Bounds();
            box.SetMinMax(new Vector3(left, top - height, 0f), new Vector3(left + width, top, 0f));
            return box;
        }
    }

    /// <summary>The glyphs' em size in the object's units.</summary>
    internal float EmSize => characterSize * (fontSize > 0 ? fontSize : DefaultFontSize) / 10f;

    internal override Mesh? DrawnMesh => null;
}
