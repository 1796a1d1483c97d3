namespace Engine;

/// <summary>
/// A transform laid out inside its parent's rectangle: anchors pick a region of the parent's rect,
/// the pivot sits at <see cref="anchoredPosition"/> from the anchors' reference point, and
/// <see cref="sizeDelta"/> is the size beyond the anchored region. Without a rect parent, the
/// parent's rect is an empty one at the local origin, so the size is <see cref="sizeDelta"/>.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_AnchoredPosition;
    private Vector2 m_SizeDelta = new(100f, 100f);

    // The size depends on the parent's, so it is cached and marked stale with the world values, subtree and all:
    // layout reads every rect each frame, and working each out from the root made a deep chain's frame quadratic.
    [NonSerialized] private Vector2 size;
    // Apart from the transform's own, since world values are worked out from the sizes.
    [ThreadStatic] private static Stack<RectTransform>? staleSizes;

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    /// <summary>A side of the parent's rect.</summary>
    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    public Vector2 anchorMin
    {
        get => m_AnchorMin;
        set => Change(ref m_AnchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => m_AnchorMax;
        set => Change(ref m_AnchorMax, value);
    }

    /// <summary>The point the rect turns and scales about, in fractions of its size (0,0 bottom-left).</summary>
    public Vector2 pivot
    {
        get => m_Pivot;
        set => Change(ref m_Pivot, value);
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => m_AnchoredPosition;
        set => Change(ref m_AnchoredPosition, value);
    }

    /// <summary>The size minus the size of the anchored region of the parent.</summary>
    public Vector2 sizeDelta
    {
        get => m_SizeDelta;
        set => Change(ref m_SizeDelta, value);
    }

    /// <summary>Derived from <see cref="anchoredPosition"/> and the parent's rect; setting it moves the anchored position.</summary>
    public override Vector3 localPosition
    {
        get
        {
            var reference = AnchorReference();
            return new Vector3(reference.x + m_AnchoredPosition.x, reference.y + m_AnchoredPosition.y, base.localPosition.z);
        }
        set
        {
            var reference = AnchorReference();
            m_AnchoredPosition = new Vector2(value.x - reference.x, value.y - reference.y);
            base.localPosition = value;
        }
    }

    /// <summary>The rectangle in local units, with the pivot at the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-m_Pivot.x * size.x, -m_Pivot.y * size.y, size.x, size.y);
        }
    }

    /// <summary>The bottom-left corner relative to the bottom-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => m_AnchoredPosition - Vector2.Scale(m_SizeDelta, m_Pivot);
        set
        {
            var shift = value - offsetMin;
            m_SizeDelta -= shift;
            m_AnchoredPosition += Vector2.Scale(shift, Vector2.one - m_Pivot);
            InvalidateWorld();
        }
    }

    /// <summary>The top-right corner relative to the top-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => m_AnchoredPosition + Vector2.Scale(m_SizeDelta, Vector2.one - m_Pivot);
        set
        {
            var shift = value - offsetMax;
            m_SizeDelta += shift;
            m_AnchoredPosition += Vector2.Scale(shift, m_Pivot);
            InvalidateWorld();
        }
    }

    /// <summary>Fills four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        if (fourCornersArray is not { Length: >= 4 })
        {
            Debug.LogError("Calling GetWorldCorners with an array that is null or has less than 4 elements.");
            return;
        }
        var r = rect;
        fourCornersArray[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0f));
        fourCornersArray[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0f));
        fourCornersArray[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0f));
        fourCornersArray[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0f));
    }

    /// <summary>Makes the rect <paramref name="size"/> long along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var delta = m_SizeDelta;
        delta[i] = size - ParentSize()[i] * (m_AnchorMax[i] - m_AnchorMin[i]);
        sizeDelta = delta;
    }

    /// <summary>
    /// Pins the rect to one side of its parent: <paramref name="inset"/> away from that side and
    /// <paramref name="size"/> long across it, whatever the pivot; the other axis is left as it is.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int i = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool far = edge is Edge.Top or Edge.Right;
        float anchor = far ? 1f : 0f;
        var min = m_AnchorMin;
        var max = m_AnchorMax;
        var delta = m_SizeDelta;
        var position = m_AnchoredPosition;
        min[i] = max[i] = anchor;
        delta[i] = size;
        position[i] = far ? -inset - size * (1f - m_Pivot[i]) : inset + size * m_Pivot[i];
        anchorMin = min;
        anchorMax = max;
        sizeDelta = delta;
        anchoredPosition = position;
    }

    /// <summary>How many rect sizes this thread has worked out, for tests that check layout work grows with the element count.</summary>
    internal static long SizesComputed => sizesComputed;

    [ThreadStatic]
    private static long sizesComputed;

    /// <remarks>Stale ancestors are worked out first, from the top down.</remarks>
    private Vector2 Size()
    {
        if (!sizeStale)
            return size;
        if (parent is RectTransform { sizeStale: true } rectParent)
            rectParent.ComputeDownToHere();
        ComputeSize();
        return size;
    }

    /// <summary>Works out this size and its stale ancestors' from the top down, so each finds its parent's up to date.</summary>
    private void ComputeDownToHere()
    {
        var stale = staleSizes ??= new Stack<RectTransform>();
        stale.Clear();
        for (var node = this; node is { sizeStale: true }; node = node.parent as RectTransform)
            stale.Push(node);
        while (stale.TryPop(out var node))
            node.ComputeSize();
    }

    /// <summary>The size from the parent's, which is up to date.</summary>
    private void ComputeSize()
    {
        var parentSize = ParentSize();
        size = new Vector2(
            parentSize.x * (m_AnchorMax.x - m_AnchorMin.x) + m_SizeDelta.x,
            parentSize.y * (m_AnchorMax.y - m_AnchorMin.y) + m_SizeDelta.y);
        sizeStale = false;
        sizesComputed++;
    }

    private Vector2 ParentSize() => parent is RectTransform rectParent ? rectParent.Size() : Vector2.zero;

    /// <summary>Where a zero anchored position puts the pivot, in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        if (parent is not RectTransform rectParent)
            return Vector2.zero;
        var parentRect = rectParent.rect;
        var anchor = m_AnchorMin + Vector2.Scale(m_AnchorMax - m_AnchorMin, m_Pivot);
        return parentRect.min + Vector2.Scale(parentRect.size, anchor);
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        field = value;
        // Children derive their positions from this rect, so their world values go stale too.
        InvalidateWorld();
    }
}
