namespace Engine;

/// <summary>
/// Finds the graphics of its canvas under a screen point: those with <see cref="Graphic.raycastTarget"/> whose rect
/// holds the point, in draw order. Inactive objects, disabled graphics and groups that do not block raycasts are
/// passed over. A canvas adds one to itself; a canvas inside another is searched by the outer one's.
/// </summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    private readonly Vector3[] corners = new Vector3[4];
    // Each raycaster walks with its own, so a copy must not share it.
    [NonSerialized] private readonly HierarchyWalk<bool> walk = new();
    private Canvas? canvas;
    private int depth;

    /// <summary>Graphics facing away are not hit.</summary>
    public bool ignoreReversedGraphics { get; set; } = true;

    protected override void OnEnable() => World.UIEvents.AddRaycaster(this);

    protected override void OnDisable() => World.UIEvents.RemoveRaycaster(this);

    /// <summary>Adds every hit graphic to <paramref name="resultAppendList"/>, unsorted; the event system orders them.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        canvas ??= GetComponent<Canvas>();
        if (canvas is not { IsAlive: true, isActiveAndEnabled: true } || !canvas.isRootCanvas)
            return;
        // A copied or loaded canvas may carry a second raycaster next to the one it added itself; one searches.
        if (GetComponent<GraphicRaycaster>() != this)
            return;
        depth = 0;
        walk.Start(canvas.transform, true);
        while (walk.Next(out var node, out bool blocks))
        {
            if (Visit(node, eventData.position, blocks, resultAppendList) is { } below)
                walk.Descend(below);
        }
    }

    /// <summary>Adds the node's hit graphics; whether the nodes below block raycasts, or null when they are passed over with it.</summary>
    private bool? Visit(Transform node, Vector2 point, bool blocks, List<RaycastResult> results)
    {
        var gameObject = node.gameObject;
        if (!gameObject.IsAlive || !gameObject.activeInHierarchy)
            return null;
        if (node != canvas!.transform && gameObject.GetComponent<Canvas>() is { enabled: false })
            return null;
        (_, blocks) = CanvasGroup.Apply(gameObject, 1f, blocks);
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsAlive: true, enabled: true } graphic)
                continue;
            // Every drawn graphic takes a depth, so depths follow the draw order whether or not they are hit.
            depth++;
            if (blocks && graphic.raycastTarget && Contains(graphic, point))
                results.Add(new RaycastResult
                {
                    gameObject = gameObject,
                    module = this,
                    depth = depth,
                    sortingOrder = canvas.sortingOrder,
                    canvasOrder = canvas.GetInstanceID(),
                    screenPosition = point,
                });
        }
        return blocks;
    }

    /// <summary>The same rect that the graphic is drawn in: the bounds of its world corners.</summary>
    private bool Contains(Graphic graphic, Vector2 point)
    {
        var rectTransform = graphic.rectTransform;
        rectTransform.GetWorldCorners(corners);
        if (ignoreReversedGraphics && Vector3.Dot(rectTransform.rotation * Vector3.forward, Vector3.forward) < 0f)
            return false;
        float xMin = MathF.Min(MathF.Min(corners[0].x, corners[1].x), MathF.Min(corners[2].x, corners[3].x));
        float xMax = MathF.Max(MathF.Max(corners[0].x, corners[1].x), MathF.Max(corners[2].x, corners[3].x));
        float yMin = MathF.Min(MathF.Min(corners[0].y, corners[1].y), MathF.Min(corners[2].y, corners[3].y));
        float yMax = MathF.Max(MathF.Max(corners[0].y, corners[1].y), MathF.Max(corners[2].y, corners[3].y));
        return point.x >= xMin && point.x <= xMax && point.y >= yMin && point.y <= yMax;
    }
}
