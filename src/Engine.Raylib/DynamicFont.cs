namespace Engine.Raylib;

using System.Numerics;
using Raylib_cs;

/// <summary>
/// The UI font: one atlas rendered at a large base size and drawn scaled, holding every glyph the
/// texts have asked for so far. Raylib needs the code points up front, so new ones rebuild the atlas.
/// </summary>
/// <remarks>Window thread only.</remarks>
internal sealed class DynamicFont : IDisposable
{
    private const int BaseSize = 64;
    private const int Padding = 4;
    private const int SkylinePacking = 1;

    private readonly byte[]? fontData;
    private readonly float heightPerEm;
    private readonly SortedSet<int> codepoints = [];
    private readonly Dictionary<int, float> advances = [];
    private Font font;
    private bool hasOwnAtlas;
    private bool stale = true;

    private DynamicFont(byte[]? fontData)
    {
        this.fontData = fontData;
        heightPerEm = fontData is null ? 1f : FontMetrics.HeightPerEm(fontData);
        for (int c = 32; c < 127; c++)
            codepoints.Add(c);
        font = Raylib.GetFontDefault();
    }

    /// <summary>Built from the first font source that reads, or the built-in font with one warning.</summary>
    public static DynamicFont Load()
    {
        var file = FontLocator.Find();
        if (file is not null)
        {
            try
            {
                return new DynamicFont(file.ReadFace());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
            {
                Debug.LogWarning($"Could not read the font {file.Path}: {e.Message}; text uses the built-in font, which has no Chinese glyphs");
                return new DynamicFont(null);
            }
        }
        Debug.LogWarning("No font found in the game's Fonts folder nor through fontconfig (:lang=zh-cn); text uses the built-in font, which has no Chinese glyphs");
        return new DynamicFont(null);
    }

    /// <summary>The atlas and glyph data as built by the last <see cref="Refresh"/>.</summary>
    public Font Font => font;

    /// <summary>The font's full line height over its em: Raylib sizes glyphs by the first, texts by the second.</summary>
    public float HeightPerEm => heightPerEm;

    private bool IsBuiltIn => fontData is null;

    /// <summary>The gap between glyphs at a Raylib size: the built-in font is tiny and expects a tenth of the size.</summary>
    public float Spacing(float fontSize) => IsBuiltIn ? fontSize / 10f : 0f;

    /// <summary>Notes the glyphs a text needs; the atlas grows at the next <see cref="Refresh"/>.</summary>
    public void Require(string text)
    {
        if (IsBuiltIn)
            return;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && codepoints.Add(rune.Value))
                stale = true;
        }
    }

    /// <summary>Rebuilds the atlas when glyphs were added since the last build.</summary>
    public unsafe void Refresh()
    {
        if (!stale || IsBuiltIn)
            return;
        stale = false;
        int[] points = [.. codepoints];
        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        fixed (int* wanted = points)
            glyphs = Raylib.LoadFontData(data, fontData!.Length, BaseSize, wanted, points.Length, FontType.Default);
        if (glyphs is null)
        {
            Debug.LogError("The font file could not be read as a font; text keeps its previous glyphs");
            return;
        }
        // Skyline packing: raylib's row packing overflows its own atlas estimate for large glyphs.
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, points.Length, BaseSize, Padding, SkylinePacking);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        if (hasOwnAtlas)
            Raylib.UnloadFont(font);
        font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = points.Length,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        hasOwnAtlas = true;
    }

    /// <summary>The distance between two lines' baselines, in ems: the size Raylib draws at.</summary>
    public float LineHeightPerEm => heightPerEm;

    /// <summary>How far a glyph moves the pen, in ems, read once per code point even before the atlas holds it.</summary>
    public unsafe float AdvancePerEm(int codepoint)
    {
        if (advances.TryGetValue(codepoint, out float known))
            return known;
        float advance;
        if (IsBuiltIn)
        {
            var glyph = Raylib.GetGlyphInfo(font, codepoint);
            float pixels = glyph.AdvanceX != 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(font, codepoint).Width;
            // The built-in font also puts a tenth of the size between glyphs.
            advance = pixels / font.BaseSize + 0.1f;
        }
        else
        {
            GlyphInfo* glyphs;
            fixed (byte* data = fontData)
                glyphs = Raylib.LoadFontData(data, fontData!.Length, BaseSize, &codepoint, 1, FontType.Default);
            if (glyphs is null)
            {
                advance = 0.5f;
            }
            else
            {
                float pixels = glyphs[0].AdvanceX != 0 ? glyphs[0].AdvanceX : glyphs[0].Image.Width + glyphs[0].OffsetX;
                advance = pixels * heightPerEm / BaseSize;
                Raylib.UnloadFontData(glyphs, 1);
            }
        }
        advances[codepoint] = advance;
        return advance;
    }

    /// <summary>Draws a label: its lines one under the other, the block placed in its rect by the alignment.</summary>
    public void Draw(in UIDrawCommand label)
    {
        var lines = label.Text.Split('\n');
        // Raylib's size is the font's full line height; the label's size is the em.
        float size = label.FontSize * heightPerEm;
        float spacing = Spacing(size);
        var rect = label.Rect;
        int column = (int)label.Alignment % 3;
        int row = (int)label.Alignment / 3;
        float blockHeight = lines.Length * size;
        float y = rect.y + row * (rect.height - blockHeight) / 2f;
        var tint = label.Color.ToRaylib();
        foreach (var line in lines)
        {
            float width = column == 0 ? 0f : Raylib.MeasureTextEx(font, line, size, spacing).X;
            float x = rect.x + column * (rect.width - width) / 2f;
            // Whole pixels keep the scaled glyphs from smearing across two pixel columns.
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, tint);
            y += size;
        }
    }

    public void Dispose()
    {
        if (hasOwnAtlas)
            Raylib.UnloadFont(font);
        hasOwnAtlas = false;
    }
}
