namespace Engine;

/// <summary>
/// The part of a filled image that its fill amount shows: a cut quad for horizontal and vertical fills, a fan of
/// triangles for radial ones. Geometry is worked out in the unit square (y up) and mapped onto the rect and source.
/// </summary>
internal static class ImageFill
{
    private const float Epsilon = 1e-6f;

    public static void Add(UIDrawList drawList, Image image, Rect rect, Texture2D? picture, Rect source)
    {
        float amount = image.fillAmount;
        if (amount <= 0f)
            return;
        switch (image.fillMethod)
        {
            case Image.FillMethod.Horizontal:
                AddCut(drawList, image, rect, picture, source, axis: 0, fromEnd: image.fillOrigin == (int)Image.OriginHorizontal.Right);
                break;
            case Image.FillMethod.Vertical:
                AddCut(drawList, image, rect, picture, source, axis: 1, fromEnd: image.fillOrigin == (int)Image.OriginVertical.Top);
                break;
            default:
                AddRadial(drawList, image, rect, picture, source);
                break;
        }
    }

    private static void AddCut(UIDrawList drawList, Image image, Rect rect, Texture2D? picture, Rect source, int axis, bool fromEnd)
    {
        float amount = image.fillAmount;
        float start = fromEnd ? 1f - amount : 0f;
        var (screen, part) = axis == 0
            ? (new Rect(rect.x + rect.width * start, rect.y, rect.width * amount, rect.height),
               new Rect(source.x + source.width * start, source.y, source.width * amount, source.height))
            // The screen's y runs down: a fill from the bottom keeps the rect's lower part.
            : (new Rect(rect.x, rect.y + rect.height * (1f - start - amount), rect.width, rect.height * amount),
               new Rect(source.x, source.y + source.height * start, source.width, source.height * amount));
        drawList.Add(UIDrawCommand.Quad(screen, image.color, picture, part));
    }

    private static void AddRadial(UIDrawList drawList, Image image, Rect rect, Texture2D? picture, Rect source)
    {
        var (center, startAngle, range) = Sector(image.fillMethod, image.fillOrigin, image.fillClockwise);
        float sweep = range * image.fillAmount;
        float direction = image.fillClockwise ? -1f : 1f;

        // The fan's rim: where the start ray leaves the square, the corners passed, where the end ray leaves it.
        Span<float> rim = stackalloc float[6];
        int rimCount = 0;
        rim[rimCount++] = 0f;
        Span<Vector2> corners = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        foreach (var corner in corners)
        {
            var offset = corner - center;
            if (offset.sqrMagnitude < Epsilon)
                continue;
            float turned = Wrap((MathF.Atan2(offset.y, offset.x) - startAngle) * direction);
            if (turned > Epsilon && turned < sweep - Epsilon)
                rim[rimCount++] = turned;
        }
        rim[rimCount++] = sweep;
        rim[1..(rimCount - 1)].Sort();

        int first = drawList.BeginTriangles();
        var hub = Vertex(image, rect, source, center);
        var previous = Vertex(image, rect, source, Exit(center, startAngle));
        for (int i = 1; i < rimCount; i++)
        {
            var next = Vertex(image, rect, source, Exit(center, startAngle + direction * rim[i]));
            drawList.AddVertex(hub);
            drawList.AddVertex(previous);
            drawList.AddVertex(next);
            previous = next;
        }
        drawList.EndTriangles(first, image.color, picture);
    }

    /// <summary>The fill's centre in the unit square, the angle it starts from (radians, counter-clockwise from +x) and its full sweep.</summary>
    private static (Vector2 center, float startAngle, float range) Sector(Image.FillMethod method, int origin, bool clockwise)
    {
        switch (method)
        {
            case Image.FillMethod.Radial90:
            {
                // From a corner; clockwise starts along the edge that a clockwise quarter turn brings onto the other.
                var (corner, clockwiseStart) = (Image.Origin90)(origin & 3) switch
                {
                    Image.Origin90.BottomLeft => (new Vector2(0f, 0f), 90f),
                    Image.Origin90.TopLeft => (new Vector2(0f, 1f), 0f),
                    Image.Origin90.TopRight => (new Vector2(1f, 1f), 270f),
                    _ => (new Vector2(1f, 0f), 180f),
                };
                return (corner, Radians(clockwise ? clockwiseStart : clockwiseStart - 90f), MathF.PI / 2f);
            }
            case Image.FillMethod.Radial180:
            {
                // From the middle of an edge; clockwise starts a quarter turn clockwise from the edge's outward side.
                var (edge, outward) = (Image.Origin180)(origin & 3) switch
                {
                    Image.Origin180.Bottom => (new Vector2(0.5f, 0f), 270f),
                    Image.Origin180.Left => (new Vector2(0f, 0.5f), 180f),
                    Image.Origin180.Top => (new Vector2(0.5f, 1f), 90f),
                    _ => (new Vector2(1f, 0.5f), 0f),
                };
                return (edge, Radians(clockwise ? outward - 90f : outward + 90f), MathF.PI);
            }
            default:
            {
                float start = (Image.Origin360)(origin & 3) switch
                {
                    Image.Origin360.Bottom => 270f,
                    Image.Origin360.Right => 0f,
                    Image.Origin360.Top => 90f,
                    _ => 180f,
                };
                return (new Vector2(0.5f, 0.5f), Radians(start), MathF.PI * 2f);
            }
        }
    }

    /// <summary>Where a ray from <paramref name="center"/> at <paramref name="angle"/> leaves the unit square.</summary>
    private static Vector2 Exit(Vector2 center, float angle)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float distance = float.MaxValue;
        // Near-zero components count as zero, so a ray along an edge is not stopped by the edge it runs on.
        if (MathF.Abs(dx) > Epsilon)
            distance = MathF.Min(distance, ((dx > 0f ? 1f : 0f) - center.x) / dx);
        if (MathF.Abs(dy) > Epsilon)
            distance = MathF.Min(distance, ((dy > 0f ? 1f : 0f) - center.y) / dy);
        var exit = new Vector2(center.x + dx * distance, center.y + dy * distance);
        return new Vector2(Math.Clamp(exit.x, 0f, 1f), Math.Clamp(exit.y, 0f, 1f));
    }

    private static UIVertex Vertex(Image image, Rect rect, Rect source, Vector2 unit) => new(
        new Vector2(rect.x + unit.x * rect.width, rect.yMax - unit.y * rect.height),
        new Vector2(source.x + unit.x * source.width, source.y + unit.y * source.height),
        image.color);

    private static float Radians(float degrees) => degrees * MathF.PI / 180f;

    private static float Wrap(float angle)
    {
        float full = MathF.PI * 2f;
        angle %= full;
        return angle < 0f ? angle + full : angle;
    }
}
