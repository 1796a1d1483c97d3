namespace Engine;

/// <summary>
/// Brings layouts up to date in four passes over a tree: elements work out their horizontal input (children before
/// parents), controllers set widths (parents before children, size fitters before groups on one object), then the
/// same for heights. The frame rebuilds every canvas before drawing when an input changed since the last layout.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays the tree below <paramref name="layoutRoot"/> out now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        Rebuild(layoutRoot);
    }

    /// <summary>
    /// Asks for a new layout before the next frame draws when a layout reads the sizes <paramref name="rect"/> asks
    /// for: a size fitter or group on its own object, or a group on its parent.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (HasController(rect) || rect.parent is { } parent && HasController(parent))
            rect.World.UI.LayoutDirty = true;
    }

    /// <summary>Notes that some layout input changed; the next frame rebuilds before it draws.</summary>
    public static void MarkDirty()
    {
        if (EngineLoop.CurrentOrNull is { } loop)
            loop.UI.LayoutDirty = true;
    }

    /// <summary>Rebuilds the given canvases when a setting changed or a group's children or size did.</summary>
    /// <remarks>Walks its lists by index: an enumerator through the interface would allocate every frame.</remarks>
    internal static void RebuildChanged(UIRegistry ui, List<Canvas> rootCanvases)
    {
        var groups = ui.LayoutGroups;
        for (int i = 0; i < groups.Count && !ui.LayoutDirty; i++)
        {
            if (groups[i].IsAlive && groups[i].LaidOutInputs != groups[i].Inputs())
                ui.LayoutDirty = true;
        }
        if (!ui.LayoutDirty)
            return;
        ui.LayoutDirty = false;
        for (int i = 0; i < rootCanvases.Count; i++)
            Rebuild((RectTransform)rootCanvases[i].transform);
        for (int i = 0; i < groups.Count; i++)
        {
            if (groups[i].IsAlive)
                groups[i].LaidOutInputs = groups[i].Inputs();
        }
    }

    private static bool HasController(Transform node)
    {
        var components = node.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController && LayoutUtility.IsOn(components[i]))
                return true;
        }
        return false;
    }

    private static void Rebuild(RectTransform root)
    {
        var walk = new HierarchyWalk(reportsLeaving: true);
        CalculateInputs(walk, root, vertical: false);
        Control(walk, root, vertical: false);
        CalculateInputs(walk, root, vertical: true);
        Control(walk, root, vertical: true);
    }

    /// <summary>Children before their parents; an inactive object and what lies below it are left out.</summary>
    private static void CalculateInputs(HierarchyWalk walk, Transform root, bool vertical)
    {
        walk.Start(root);
        while (walk.Next(out var node, out _, out bool leaving))
        {
            if (leaving)
                CalculateOwnInputs(node, vertical);
            else if (node.gameObject.activeInHierarchy)
                walk.Descend();
        }
    }

    private static void CalculateOwnInputs(Transform node, bool vertical)
    {
        foreach (var component in node.gameObject.Components)
        {
            if (component is not ILayoutElement element || !LayoutUtility.IsOn(component))
                continue;
            if (vertical)
                element.CalculateLayoutInputVertical();
            else
                element.CalculateLayoutInputHorizontal();
        }
    }

    /// <summary>Parents before their children; an inactive object and what lies below it are left out.</summary>
    private static void Control(HierarchyWalk walk, Transform root, bool vertical)
    {
        walk.Start(root);
        while (walk.Next(out var node))
        {
            if (!node.gameObject.activeInHierarchy)
                continue;
            ControlOwn(node, vertical);
            walk.Descend();
        }
    }

    private static void ControlOwn(Transform node, bool vertical)
    {
        // A size fitter settles its own rect before a group on the same object places children in it.
        foreach (var component in node.gameObject.Components)
        {
            if (component is ContentSizeFitter fitter && LayoutUtility.IsOn(fitter))
                Apply(fitter, vertical);
        }
        foreach (var component in node.gameObject.Components)
        {
            if (component is ILayoutController controller and not ContentSizeFitter && LayoutUtility.IsOn(component))
                Apply(controller, vertical);
        }
    }

    private static void Apply(ILayoutController controller, bool vertical)
    {
        if (vertical)
            controller.SetLayoutVertical();
        else
            controller.SetLayoutHorizontal();
    }
}
