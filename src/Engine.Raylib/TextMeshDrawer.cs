namespace Engine.Raylib;

using Raylib_cs;

/// <summary>
/// Draws 3D texts inside a camera pass: each glyph a textured quad from the font atlas, laid out in the text's xy
/// plane as the window lays out UI text, moved into the world by the text's matrix and wound clockwise seen from its
/// -z side, so the pass's culling keeps only the readable face.
/// </summary>
/// <remarks>Window thread only.</remarks>
internal sealed unsafe class TextMeshDrawer(DynamicFont font)
{
    /// <summary>Notes the glyphs the frame's texts need, before the font's atlas is refreshed.</summary>
    public void Require(SceneRenderer scene)
    {
        foreach (var text in scene.Texts)
            font.Require(text.Text);
    }

    /// <summary>Draws the texts of pass <paramref name="pass"/>, far to near, blending over the scene without writing depth.</summary>
    public void Draw(IReadOnlyList<TextDrawCommand> texts, int pass)
    {
        bool any = false;
        foreach (var text in texts)
        {
            if (text.Pass != pass)
                continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                any = true;
            }
            DrawText(text);
        }
        if (!any)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawText(in TextDrawCommand text)
    {
        var atlas = font.Font;
        // Raylib's size is the full line height; the text's is the em.
        float size = text.EmSize * font.HeightPerEm;
        float scale = size / atlas.BaseSize;
        float spacing = font.Spacing(size);
        float advance = size * text.LineSpacing;
        var whole = text.Text.AsSpan();
        int lines = whole.Count('\n') + 1;
        float blockWidth = 0f;
        foreach (var line in whole.Split('\n'))
            blockWidth = MathF.Max(blockWidth, Measure(whole[line], atlas, scale, spacing));
        float blockHeight = size + (lines - 1) * advance;
        int column = (int)text.Anchor % 3, row = (int)text.Anchor / 3;
        float left = -blockWidth * column / 2f;
        float top = blockHeight * row / 2f;
        var tint = text.Color.ToRaylib();
        foreach (var range in whole.Split('\n'))
        {
            var line = whole[range];
            float width = Measure(line, atlas, scale, spacing);
            float x = left + (blockWidth - width) * (int)text.Alignment / 2f;
            foreach (var rune in line.EnumerateRunes())
            {
                int index = Raylib.GetGlyphIndex(atlas, rune.Value);
                if (rune.Value != ' ' && rune.Value != '\t')
                    DrawGlyph(atlas, index, x, top, scale, text.Model, tint);
                x += Advance(atlas, index, scale) + spacing;
            }
            top -= advance;
        }
    }

    private static float Measure(ReadOnlySpan<char> line, Font atlas, float scale, float spacing)
    {
        float width = 0f;
        int count = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            width += Advance(atlas, Raylib.GetGlyphIndex(atlas, rune.Value), scale);
            count++;
        }
        return count == 0 ? 0f : width + spacing * (count - 1);
    }

    private static float Advance(Font atlas, int index, float scale)
    {
        var glyph = atlas.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX * scale : atlas.Recs[index].Width * scale;
    }

    /// <summary>One glyph's quad with its top-left corner placed as Raylib places it from the pen and line top.</summary>
    private static void DrawGlyph(Font atlas, int index, float penX, float lineTop, float scale, Matrix4x4 model, Color tint)
    {
        var glyph = atlas.Glyphs[index];
        var rec = atlas.Recs[index];
        float padding = atlas.GlyphPadding;
        float x0 = penX + (glyph.OffsetX - padding) * scale;
        float y0 = lineTop - (glyph.OffsetY - padding) * scale;
        float x1 = x0 + (rec.Width + 2f * padding) * scale;
        float y1 = y0 - (rec.Height + 2f * padding) * scale;
        float width = atlas.Texture.Width, height = atlas.Texture.Height;
        float u0 = (rec.X - padding) / width, v0 = (rec.Y - padding) / height;
        float u1 = (rec.X + rec.Width + padding) / width, v1 = (rec.Y + rec.Height + padding) / height;

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Top-left, top-right, bottom-right, bottom-left: clockwise seen from -z.
        Corner(model, x0, y0, u0, v0);
        Corner(model, x1, y0, u1, v0);
        Corner(model, x1, y1, u1, v1);
        Corner(model, x0, y1, u0, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Matrix4x4 model, float x, float y, float u, float v)
    {
        var world = model.MultiplyPoint3x4(new Vector3(x, y, 0f));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(world.x, world.y, world.z);
    }
}
