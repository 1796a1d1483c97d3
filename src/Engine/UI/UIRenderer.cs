namespace Engine;

/// <summary>
/// Builds the frame's UI draw list without any window: fits root canvases to the screen, then
/// walks them by sorting order, each one depth-first in sibling order so later siblings draw above.
/// Inactive objects, disabled canvases and disabled graphics are skipped with what lies below them.
/// </summary>
public sealed class UIRenderer
{
    private readonly List<UIDrawCommand> commands = [];
    private readonly List<Canvas> canvases = [];
    private readonly List<Graphic> graphics = [];
    private readonly Vector3[] corners = new Vector3[4];

    /// <summary>The draw list of the last <see cref="Build"/>, back to front.</summary>
    public IReadOnlyList<UIDrawCommand> Commands => commands;

    public void Build(int screenWidth, int screenHeight)
    {
        commands.Clear();
        canvases.Clear();
        foreach (var canvas in Canvas.Enabled)
        {
            if (canvas.IsAlive && canvas.isRootCanvas)
                InsertInDrawOrder(canvas);
        }
        foreach (var canvas in canvases)
        {
            canvas.FitToScreen(screenWidth, screenHeight);
            AddNode(canvas.transform, screenHeight, 1f);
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

    private void AddNode(Transform node, int screenHeight, float groupAlpha)
    {
        var gameObject = node.gameObject;
        if (!gameObject.IsAlive || !gameObject.activeInHierarchy)
            return;
        if (gameObject.GetComponent<Canvas>() is { enabled: false })
            return;
        (groupAlpha, _) = CanvasGroup.Apply(gameObject, groupAlpha, true);
        if (node is RectTransform rectTransform)
        {
            graphics.Clear();
            var components = gameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { IsAlive: true, enabled: true } graphic)
                    graphics.Add(graphic);
            }
            if (graphics.Count > 0)
                AddGraphics(rectTransform, screenHeight, groupAlpha);
        }
        for (int i = 0; i < node.childCount; i++)
            AddNode(node.GetChild(i), screenHeight, groupAlpha);
    }

    private void AddGraphics(RectTransform rectTransform, int screenHeight, float groupAlpha)
    {
        rectTransform.GetWorldCorners(corners);
        float xMin = MathF.Min(MathF.Min(corners[0].x, corners[1].x), MathF.Min(corners[2].x, corners[3].x));
        float xMax = MathF.Max(MathF.Max(corners[0].x, corners[1].x), MathF.Max(corners[2].x, corners[3].x));
        float yMin = MathF.Min(MathF.Min(corners[0].y, corners[1].y), MathF.Min(corners[2].y, corners[3].y));
        float yMax = MathF.Max(MathF.Max(corners[0].y, corners[1].y), MathF.Max(corners[2].y, corners[3].y));
        // World space is screen pixels with y up; the backend wants y down from the top edge.
        var screenRect = new Rect(xMin, screenHeight - yMax, xMax - xMin, yMax - yMin);
        float pixelsPerUnit = MathF.Abs(rectTransform.lossyScale.y);
        foreach (var graphic in graphics)
        {
            int first = commands.Count;
            graphic.AddDrawCommands(commands, screenRect, pixelsPerUnit);
            var tint = graphic.TintNow();
            tint.a *= groupAlpha;
            TintFrom(first, tint);
        }
    }

    /// <summary>Multiplies a control's state tint and its groups' alpha into the commands its graphic just added.</summary>
    private void TintFrom(int first, Color tint)
    {
        if (tint == Color.white)
            return;
        for (int i = first; i < commands.Count; i++)
            commands[i] = commands[i] with { Color = commands[i].Color * tint };
    }
}
