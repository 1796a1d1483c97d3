namespace Engine;

/// <summary>Splits a sliced image into nine quads and a tiled image into repeats of its picture.</summary>
internal static class ImageSlicing
{
    // A tiny picture over a large rect would ask for millions of quads; tiles grow until this many cover it.
    internal const int MaxTiles = 16250;

    /// <summary>
    /// Corners keep their pixel size (the border over the multiplier, in canvas units), edges stretch along one
    /// axis, the middle along both. Borders wider than the rect shrink in proportion so they still meet.
    /// </summary>
    public static void AddSliced(UIDrawList drawList, Image image, Rect rect, float pixelsPerUnit, Texture2D picture, Rect source, Vector4 border)
    {
        float scale = pixelsPerUnit / image.pixelsPerUnitMultiplier;
        float left = border.x * scale, bottom = border.y * scale, right = border.z * scale, top = border.w * scale;
        if (left + right > rect.width && left + right > 0f)
        {
            float shrink = rect.width / (left + right);
            left *= shrink;
            right *= shrink;
        }
        if (bottom + top > rect.height && bottom + top > 0f)
        {
            float shrink = rect.height / (bottom + top);
            bottom *= shrink;
            top *= shrink;
        }
        Span<float> columns = [0f, left, rect.width - right, rect.width];
        Span<float> rows = [0f, bottom, rect.height - top, rect.height];
        Span<float> sourceColumns = [0f, border.x, source.width - border.z, source.width];
        Span<float> sourceRows = [0f, border.y, source.height - border.w, source.height];
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && !image.fillCenter)
                    continue;
                float width = columns[column + 1] - columns[column];
                float height = rows[row + 1] - rows[row];
                if (width <= 0f || height <= 0f)
                    continue;
                // Rows count up from the bottom; the screen's y runs down from the top.
                var screen = new Rect(rect.x + columns[column], rect.yMax - rows[row + 1], width, height);
                var part = new Rect(
                    source.x + sourceColumns[column],
                    source.y + sourceRows[row],
                    sourceColumns[column + 1] - sourceColumns[column],
                    sourceRows[row + 1] - sourceRows[row]);
                drawList.Add(UIDrawCommand.Quad(screen, image.color, picture, part));
            }
        }
    }

    /// <summary>Repeats the picture at its pixel size from the bottom-left corner; the last row and column are cut.</summary>
    public static void AddTiled(UIDrawList drawList, Image image, Rect rect, float pixelsPerUnit, Texture2D picture, Rect source)
    {
        float scale = pixelsPerUnit / image.pixelsPerUnitMultiplier;
        float tileWidth = source.width * scale;
        float tileHeight = source.height * scale;
        if (!(tileWidth > 0f) || !(tileHeight > 0f) || rect.width <= 0f || rect.height <= 0f)
            return;
        double tiles = Math.Ceiling(rect.width / tileWidth) * Math.Ceiling(rect.height / tileHeight);
        if (tiles > MaxTiles)
        {
            float grow = (float)Math.Sqrt(tiles / MaxTiles) * 1.01f;
            tileWidth *= grow;
            tileHeight *= grow;
        }
        for (float y = 0f; y < rect.height; y += tileHeight)
        {
            float height = MathF.Min(tileHeight, rect.height - y);
            for (float x = 0f; x < rect.width; x += tileWidth)
            {
                float width = MathF.Min(tileWidth, rect.width - x);
                var screen = new Rect(rect.x + x, rect.yMax - y - height, width, height);
                var part = new Rect(source.x, source.y, source.width * width / tileWidth, source.height * height / tileHeight);
                drawList.Add(UIDrawCommand.Quad(screen, image.color, picture, part));
            }
        }
    }
}
