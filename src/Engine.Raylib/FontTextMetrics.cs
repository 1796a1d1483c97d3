namespace Engine.Raylib;

/// <summary>Lays UI text out with the window font's own glyph widths, so lines break where the glyphs really end.</summary>
/// <remarks>Window thread only, as the font.</remarks>
internal sealed class FontTextMetrics(DynamicFont font) : TextMetrics
{
    public override float Advance(int codepoint) => codepoint < 32 ? 0f : font.AdvancePerEm(codepoint);

    public override float LineHeight => font.LineHeightPerEm;
}
