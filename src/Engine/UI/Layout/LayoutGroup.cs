namespace Engine;

/// <summary>
/// Places its object's active children that take part in layout, and asks its own parent's layout for the room they
/// need. Children are anchored at the group's top-left corner while the group places them.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    // Groups that are active and enabled; each frame their inputs are compared with the last layout's.

    private readonly List<RectTransform> m_RectChildren = [];
    private RectOffset m_Padding = new();
    private TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;
    private Vector2 totalMin;
    private Vector2 totalPreferred;
    private Vector2 totalFlexible;

    public RectOffset padding
    {
        get => m_Padding;
        set
        {
            m_Padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    /// <summary>Where children that do not fill the group sit inside it.</summary>
    public TextAnchor childAlignment
    {
        get => m_ChildAlignment;
        set
        {
            m_ChildAlignment = value;
            SetDirty();
        }
    }

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    public float minWidth => totalMin.x;

    public float preferredWidth => totalPreferred.x;

    public float flexibleWidth => totalFlexible.x;

    public float minHeight => totalMin.y;

    public float preferredHeight => totalPreferred.y;

    public float flexibleHeight => totalFlexible.y;

    public int layoutPriority => 0;

    internal static IReadOnlyList<LayoutGroup> Enabled => EngineLoop.Current.UI.LayoutGroups;

    /// <summary>The children placed by the group, as of the last horizontal input pass.</summary>
    protected List<RectTransform> rectChildren => m_RectChildren;

    /// <summary>What the last layout was made from; a change asks for a new layout.</summary>
    internal int LaidOutInputs { get; set; }

    /// <summary>Collects the children to place; derived groups then work out their horizontal sizes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        m_RectChildren.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is RectTransform child && child.gameObject.activeInHierarchy && !IgnoresLayout(child))
                m_RectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Folds the inputs a layout depends on into one number: the group's size and each child's place in it.</summary>
    internal int Inputs()
    {
        var hash = new HashCode();
        hash.Add(rectTransform.rect.size);
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            hash.Add(child.GetInstanceID());
            hash.Add(child.gameObject.activeSelf);
            hash.Add(child.localScale);
            if (child is RectTransform rect)
            {
                hash.Add(rect.sizeDelta);
                hash.Add(rect.pivot);
            }
        }
        return hash.ToHashCode();
    }

    internal override void HandleEnable()
    {
        World.UI.LayoutGroups.Add(this);
        SetDirty();
    }

    internal override void HandleDisable()
    {
        World.UI.LayoutGroups.Remove(this);
        SetDirty();
    }

    /// <summary>Forgets the groups of an earlier loop.</summary>

    protected void SetDirty() => LayoutRebuilder.MarkDirty();

    protected void SetLayoutInputForAxis(float totalMinSize, float totalPreferredSize, float totalFlexibleSize, int axis)
    {
        if (axis == 0)
            (totalMin.x, totalPreferred.x, totalFlexible.x) = (totalMinSize, totalPreferredSize, totalFlexibleSize);
        else
            (totalMin.y, totalPreferred.y, totalFlexible.y) = (totalMinSize, totalPreferredSize, totalFlexibleSize);
    }

    protected float GetTotalMinSize(int axis) => totalMin[axis];

    protected float GetTotalPreferredSize(int axis) => totalPreferred[axis];

    protected float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    /// <summary>0 for left or top, 0.5 for centre, 1 for right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0
        ? (int)m_ChildAlignment % 3 * 0.5f
        : (int)m_ChildAlignment / 3 * 0.5f;

    /// <summary>Where children that need <paramref name="requiredSpaceWithoutPadding"/> start, from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
        float surplus = rectTransform.rect.size[axis] - requiredSpace;
        return (axis == 0 ? m_Padding.left : m_Padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Moves a child to <paramref name="pos"/> from the group's left or top edge, keeping its size.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor) =>
        Place(rect, axis, pos, rect.sizeDelta[axis], scaleFactor);

    /// <summary>Sizes a child to <paramref name="size"/> and moves it to <paramref name="pos"/> from the left or top edge.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        var sizeDelta = rect.sizeDelta;
        sizeDelta[axis] = size;
        rect.sizeDelta = sizeDelta;
        Place(rect, axis, pos, size, scaleFactor);
    }

    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    private static void Place(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        var topLeft = new Vector2(0f, 1f);
        if (rect.anchorMin != topLeft)
            rect.anchorMin = topLeft;
        if (rect.anchorMax != topLeft)
            rect.anchorMax = topLeft;
        var anchored = rect.anchoredPosition;
        // Positions run right and down from the top-left corner; the anchored position is the pivot's, y up.
        anchored[axis] = axis == 0
            ? pos + size * rect.pivot[axis] * scaleFactor
            : -pos - size * (1f - rect.pivot[axis]) * scaleFactor;
        rect.anchoredPosition = anchored;
    }

    private static bool IgnoresLayout(RectTransform child)
    {
        foreach (var component in child.gameObject.Components)
        {
            if (component is ILayoutIgnorer { ignoreLayout: true } && LayoutUtility.IsOn(component))
                return true;
        }
        return false;
    }
}
