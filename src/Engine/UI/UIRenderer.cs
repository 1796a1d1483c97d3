namespace Engine;

/// <summary>
/// Builds the frame's UI draw list without any window: fits root canvases to the screen, brings changed layouts up
/// to date, then walks the canvases by sorting order, each one depth-first in sibling order so later siblings draw
/// above. Inactive objects, disabled canvases and disabled graphics are skipped with what lies below them. Masks
/// clip what lies below them to their rect, nested ones to the overlap of all of them.
/// </summary>
public sealed class UIRenderer
{
    private readonly UIDrawList drawList = new();
    private readonly List<Canvas> canvases = [];
    private readonly List<Graphic> graphics = [];
    private readonly Vector3[] corners = new Vector3[4];
    private readonly HierarchyWalk<Inherited> walk = new();

    /// <summary>The draw list of the last <see cref="Build"/>, back to front.</summary>
    public IReadOnlyList<UIDrawCommand> Commands => drawList.Commands;

    /// <summary>The corners of the last <see cref="Build"/>'s triangle commands.</summary>
    public IReadOnlyList<UIVertex> Vertices => drawList.Vertices;

    internal void Build(UIRegistry ui, int screenWidth, int screenHeight)
    {
        drawList.Clear();
        canvases.Clear();
        var enabled = ui.Canvases;
        for (int i = 0; i < enabled.Count; i++)
        {
            if (enabled[i].IsAlive && enabled[i].isRootCanvas)
                InsertInDrawOrder(enabled[i]);
        }
        foreach (var canvas in canvases)
            canvas.FitToScreen(screenWidth, screenHeight);
        LayoutRebuilder.RebuildChanged(ui, canvases);
        foreach (var canvas in canvases)
        {
            walk.Start(canvas.transform, new Inherited(Clipped: false, Rect.zero, GroupAlpha: 1f));
            while (walk.Next(out var node, out var inherited))
            {
                if (AddNode(node, screenHeight, inherited) is { } below)
                    walk.Descend(below);
            }
        }
    }

    /// <summary>Sorting order first, then creation order; an insertion keeps the frame free of allocations.</summary>
    private void InsertInDrawOrder(Canvas canvas)
    {
        int index = canvases.Count;
        while (index > 0 && DrawsAfter(canvases[index - 1], canvas))
            index--;
        canvases.Insert(index, canvas);
    }

    private static bool DrawsAfter(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder
        ? a.sortingOrder > b.sortingOrder
        : a.GetInstanceID() > b.GetInstanceID();

    /// <summary>Draws the node's graphics; what the nodes below inherit, or null when they are skipped with it.</summary>
    private Inherited? AddNode(Transform node, int screenHeight, Inherited inherited)
    {
        var gameObject = node.gameObject;
        if (!gameObject.IsAlive || !gameObject.activeInHierarchy)
            return null;
        if (gameObject.GetComponent<Canvas>() is { enabled: false })
            return null;
        var (clipped, clip, groupAlpha) = inherited;
        (groupAlpha, _) = CanvasGroup.Apply(gameObject, groupAlpha, true);
        if (node is RectTransform rectTransform)
        {
            graphics.Clear();
            bool rectMasked = false, masked = false, hidesGraphics = false;
            var components = gameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case Graphic { IsAlive: true, enabled: true } graphic:
                        graphics.Add(graphic);
                        break;
                    case RectMask2D { IsAlive: true, enabled: true }:
                        rectMasked = true;
                        break;
                    case Mask { IsAlive: true, enabled: true } mask when mask.graphic is { IsAlive: true }:
                        masked = true;
                        hidesGraphics |= !mask.showMaskGraphic;
                        break;
                }
            }
            if (graphics.Count > 0 || rectMasked || masked)
            {
                var screenRect = ScreenRect(rectTransform, screenHeight);
                // A rect mask clips the graphics on its own object too, so overflowing text stays inside.
                if (rectMasked)
                    (clipped, clip) = (true, clipped ? Intersect(clip, screenRect) : screenRect);
                if (!hidesGraphics)
                    AddGraphics(rectTransform, screenRect, clipped, clip, groupAlpha);
                if (masked)
                    (clipped, clip) = (true, clipped ? Intersect(clip, screenRect) : screenRect);
            }
        }
        return new Inherited(clipped, clip, groupAlpha);
    }

    /// <summary>Draws the graphics gathered for the node, tinted and clipped to the masks above it; those wholly outside are skipped.</summary>
    private void AddGraphics(RectTransform rectTransform, Rect screenRect, bool clipped, Rect clip, float groupAlpha)
    {
        float pixelsPerUnit = MathF.Abs(rectTransform.lossyScale.y);
        foreach (var graphic in graphics)
        {
            bool masked = clipped && graphic is MaskableGraphic { maskable: true };
            if (graphic is MaskableGraphic maskableGraphic)
            {
                // Outside no mask, or no longer maskable, a graphic shows again.
                bool outside = masked && !Overlaps(screenRect, clip);
                maskableGraphic.SetCulled(outside);
                if (outside)
                    continue;
            }
            int first = drawList.Count;
            graphic.AddDrawCommands(drawList, screenRect, pixelsPerUnit);
            // A control's state tint and its groups' alpha multiply into what its graphic just added.
            var tint = graphic.TintNow();
            tint.a *= groupAlpha;
            if (tint != Color.white)
                drawList.TintFrom(first, tint);
            if (masked)
                drawList.ClipFrom(first, clip);
        }
    }

    /// <summary>The rect's bounds on screen, in pixels with y down from the top edge.</summary>
    private Rect ScreenRect(RectTransform rectTransform, int screenHeight)
    {
        rectTransform.GetWorldCorners(corners);
        float xMin = MathF.Min(MathF.Min(corners[0].x, corners[1].x), MathF.Min(corners[2].x, corners[3].x));
        float xMax = MathF.Max(MathF.Max(corners[0].x, corners[1].x), MathF.Max(corners[2].x, corners[3].x));
        float yMin = MathF.Min(MathF.Min(corners[0].y, corners[1].y), MathF.Min(corners[2].y, corners[3].y));
        float yMax = MathF.Max(MathF.Max(corners[0].y, corners[1].y), MathF.Max(corners[2].y, corners[3].y));
        // World space is screen pixels with y up.
        return new Rect(xMin, screenHeight - yMax, xMax - xMin, yMax - yMin);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float xMin = MathF.Max(a.xMin, b.xMin), yMin = MathF.Max(a.yMin, b.yMin);
        float xMax = MathF.Max(xMin, MathF.Min(a.xMax, b.xMax)), yMax = MathF.Max(yMin, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    /// <summary>Touching edges do not overlap: a graphic just beside its mask shows nothing.</summary>
    private static bool Overlaps(Rect rect, Rect clip) =>
        rect.xMax > clip.xMin && rect.xMin < clip.xMax && rect.yMax > clip.yMin && rect.yMin < clip.yMax;

    /// <summary>What a node hands the nodes below it: the masks' clip, if any, and its groups' alpha.</summary>
    private readonly record struct Inherited(bool Clipped, Rect Clip, float GroupAlpha);
}
