namespace Engine;

/// <summary>
/// Splits sliced and tiled images into quads along the sprite's border: corners keep their pixel size (the border
/// over the multiplier, in canvas units); a sliced image stretches its edges and middle, a tiled one repeats them
/// at their pixel size from the bottom-left, cutting the last row and column. Borders wider than the rect shrink in
/// proportion so they still meet.
/// </summary>
internal static class ImageSlicing
{
    // A tiny picture over a large rect would ask for millions of quads; tiles grow until this many cover it.
    internal const int MaxTiles = 16250;

    public static void AddSliced(UIDrawList drawList, Image image, Rect rect, float pixelsPerUnit, Texture2D picture, Rect source, Vector4 border) =>
        Add(drawList, image, rect, pixelsPerUnit, picture, source, border, tiled: false);

    public static void AddTiled(UIDrawList drawList, Image image, Rect rect, float pixelsPerUnit, Texture2D picture, Rect source, Vector4 border) =>
        Add(drawList, image, rect, pixelsPerUnit, picture, source, border, tiled: true);

    private static void Add(UIDrawList drawList, Image image, Rect rect, float pixelsPerUnit, Texture2D picture, Rect source, Vector4 border, bool tiled)
    {
        if (rect.width <= 0f || rect.height <= 0f)
            return;
        float scale = pixelsPerUnit / image.pixelsPerUnitMultiplier;
        float left = border.x * scale, bottom = border.y * scale, right = border.z * scale, top = border.w * scale;
        if (left + right > rect.width)
            (left, right) = (left * rect.width / (left + right), right * rect.width / (left + right));
        if (bottom + top > rect.height)
            (bottom, top) = (bottom * rect.height / (bottom + top), top * rect.height / (bottom + top));
        Span<float> columns = [0f, left, rect.width - right, rect.width];
        Span<float> rows = [0f, bottom, rect.height - top, rect.height];
        Span<float> sourceColumns = [0f, border.x, source.width - border.z, source.width];
        Span<float> sourceRows = [0f, border.y, source.height - border.w, source.height];
        // Tiles repeat the middle of the picture at its pixel size.
        float tileWidth = (sourceColumns[2] - sourceColumns[1]) * scale;
        float tileHeight = (sourceRows[2] - sourceRows[1]) * scale;
        if (tiled && !(tileWidth > 0f && tileHeight > 0f))
            tiled = false;
        if (tiled)
        {
            double across = Math.Ceiling((columns[2] - columns[1]) / tileWidth);
            double up = Math.Ceiling((rows[2] - rows[1]) / tileHeight);
            double tiles = across * up + 2 * (across + up);
            if (tiles > MaxTiles)
            {
                float grow = (float)Math.Sqrt(tiles / MaxTiles) * 1.01f;
                (tileWidth, tileHeight) = (tileWidth * grow, tileHeight * grow);
            }
        }
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && !image.fillCenter)
                    continue;
                // Cells count up from the bottom-left corner, in pixels from the rect's and the source's.
                var cell = Rect.MinMaxRect(columns[column], rows[row], columns[column + 1], rows[row + 1]);
                var part = new Rect(
                    source.x + sourceColumns[column],
                    source.y + sourceRows[row],
                    sourceColumns[column + 1] - sourceColumns[column],
                    sourceRows[row + 1] - sourceRows[row]);
                if (cell.width <= 0f || cell.height <= 0f)
                    continue;
                float stepX = tiled && column == 1 ? tileWidth : cell.width;
                float stepY = tiled && row == 1 ? tileHeight : cell.height;
                AddCell(drawList, image.color, picture, rect, cell, part, stepX, stepY);
            }
        }
    }

    /// <summary>Covers a cell with copies of <paramref name="part"/> every step; a copy cut short shows as much of the part.</summary>
    private static void AddCell(UIDrawList drawList, Color color, Texture2D picture, Rect rect, Rect cell, Rect part, float stepX, float stepY)
    {
        for (float y = cell.yMin; y < cell.yMax; y += stepY)
        {
            float height = MathF.Min(stepY, cell.yMax - y);
            for (float x = cell.xMin; x < cell.xMax; x += stepX)
            {
                float width = MathF.Min(stepX, cell.xMax - x);
                // The screen's y runs down from the rect's top edge.
                var screen = new Rect(rect.x + x, rect.yMax - y - height, width, height);
                var shown = new Rect(part.x, part.y, part.width * width / stepX, part.height * height / stepY);
                drawList.Add(UIDrawCommand.Quad(screen, color, picture, shown));
            }
        }
    }
}
