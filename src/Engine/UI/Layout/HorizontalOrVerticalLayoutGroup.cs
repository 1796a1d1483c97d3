/*
 * Shared arithmetic for groups that line children up in a row or a column; the caller picks the
 * direction through isVertical. CalcAlongAxis sums or maximises the children's sizes into the
 * group's own totals, and SetChildrenAlongAxis later divides the group's actual size using those
 * totals. For a given axis the first must therefore run before the second, on the same child list.
 * Both read children through ChildSizes, so what is asked for and what is handed out follow the
 * same rules.
 */
namespace Engine;

/// <summary>
/// Lines its children up along one axis with <see cref="spacing"/> between them, and sizes or aligns them across
/// the other. Along the line, children get their min size, grow towards their preferred size as room allows, and
/// share what room is left by their flexible sizes.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float m_Spacing;
    private bool m_ChildForceExpandWidth = true;
    private bool m_ChildForceExpandHeight = true;
    private bool m_ChildControlWidth = true;
    private bool m_ChildControlHeight = true;
    private bool m_ChildScaleWidth;
    private bool m_ChildScaleHeight;
    private bool m_ReverseArrangement;

    public float spacing
    {
        get => m_Spacing;
        set => Change(ref m_Spacing, value);
    }

    /// <summary>Children take a flexible size of at least 1, so they share the spare room.</summary>
    public bool childForceExpandWidth
    {
        get => m_ChildForceExpandWidth;
        set => Change(ref m_ChildForceExpandWidth, value);
    }

    public bool childForceExpandHeight
    {
        get => m_ChildForceExpandHeight;
        set => Change(ref m_ChildForceExpandHeight, value);
    }

    /// <summary>The group sets its children's widths; otherwise it only moves them and reads their widths.</summary>
    public bool childControlWidth
    {
        get => m_ChildControlWidth;
        set => Change(ref m_ChildControlWidth, value);
    }

    public bool childControlHeight
    {
        get => m_ChildControlHeight;
        set => Change(ref m_ChildControlHeight, value);
    }

    /// <summary>Children take the room of their size times their scale.</summary>
    public bool childScaleWidth
    {
        get => m_ChildScaleWidth;
        set => Change(ref m_ChildScaleWidth, value);
    }

    public bool childScaleHeight
    {
        get => m_ChildScaleHeight;
        set => Change(ref m_ChildScaleHeight, value);
    }

    /// <summary>Places the last child first.</summary>
    public bool reverseArrangement
    {
        get => m_ReverseArrangement;
        set => Change(ref m_ReverseArrangement, value);
    }

    /// <summary>Works out the group's own sizes along <paramref name="axis"/> from its children's.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        bool forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True when this axis runs across the line: width in a vertical group, height in a
        // horizontal one.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis, controlSize, forceExpand);
            if (useScale)
            {
                // Scales the sizes so the totals match the room the child visibly takes.
                float scale = child.localScale[axis];
                (min, preferred, flexible) = (min * scale, preferred * scale, flexible * scale);
            }
            if (alongOtherAxis)
            {
                // Across the line the largest child decides: minimums of 50 and 80 with padding 20
                // make 100, not 150.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Along the line sizes add up, each followed by a spacing; the one after the last
                // child is taken back below.
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }
        // Without children no spacing was added, so an empty group asks for its padding alone.
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }
        // Preferred is raised to at least the minimum, which keeps the min-to-preferred range used
        // in placement from running backwards.
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    /// <summary>Sizes and places the children along <paramref name="axis"/>.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.rect.size[axis];
        bool controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        bool forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = rectChildren.Count;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < count; i++)
            {
                var child = rectChildren[i];
                // Across the line a child fills the inner size, but not below its minimum, nor
                // above its preferred size unless it is flexible. With inner size 200, minimum 50
                // and preferred 120, it gets 120, or 200 when flexible; with inner size 30 it gets
                // 50 and sticks out.
                var (min, preferred, flexible) = ChildSizes(child, axis, controlSize, forceExpand);
                float scaleFactor = useScale ? child.localScale[axis] : 1f;
                // Mathf's clamp, not Math's: a group smaller than a child's min size must not throw.
                float requiredSpace = Mathf.Clamp(innerSize, min, flexible > 0f ? size : preferred);
                // Alignment uses the scaled size, while the rect itself is given the unscaled one.
                float startOffset = GetStartOffset(axis, requiredSpace * scaleFactor);
                if (controlSize)
                {
                    SetChildAlongAxisWithScale(child, axis, startOffset, requiredSpace, scaleFactor);
                }
                else
                {
                    // The child keeps its own size and is aligned within the space reserved for
                    // it: 50 wide in a space of 200, centred, it shifts by 75.
                    float offsetInCell = (requiredSpace - child.sizeDelta[axis]) * alignmentOnAxis;
                    SetChildAlongAxisWithScale(child, axis, startOffset + offsetInCell, scaleFactor);
                }
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexibleMultiplier = 0f;
        // Room beyond the preferred total, which already includes padding and spacing. It stays
        // unused, and the children are aligned as a block, when nothing is flexible; otherwise it
        // is shared out.
        float surplusSpace = size - GetTotalPreferredSize(axis);
        if (surplusSpace > 0f)
        {
            // GetStartOffset adds the padding itself, so it is taken off the total here to avoid
            // counting it twice.
            if (GetTotalFlexibleSize(axis) == 0f)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (GetTotalFlexibleSize(axis) > 0f)
                itemFlexibleMultiplier = surplusSpace / GetTotalFlexibleSize(axis);
        }
        // How far children grow from minimum to preferred. A group of 150 with totals of 100 and
        // 200 gives 0.5; below the minimum total it stays 0 and children overflow. Equal totals
        // skip the division, which would be by zero.
        float minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int n = 0; n < count; n++)
        {
            // Reversal changes which child is taken next, while positions still advance from the
            // left or top.
            var child = rectChildren[m_ReverseArrangement ? count - 1 - n : n];
            var (min, preferred, flexible) = ChildSizes(child, axis, controlSize, forceExpand);
            float scaleFactor = useScale ? child.localScale[axis] : 1f;
            // Halfway between a minimum of 40 and a preferred 80 is 60; the flexible part adds
            // nothing unless there was surplus room.
            float childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxisWithScale(child, axis, pos, childSize, scaleFactor);
            }
            else
            {
                float offsetInCell = (childSize - child.sizeDelta[axis]) * alignmentOnAxis;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scaleFactor);
            }
            // Advances by the scaled size, matching how the totals were summed.
            pos += childSize * scaleFactor + m_Spacing;
        }
    }

    /// <summary>A child the group does not size asks for exactly the size it has.</summary>
    private static (float min, float preferred, float flexible) ChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand)
    {
        float min, preferred, flexible;
        if (controlSize)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // Minimum and preferred are equal, so such a child neither shrinks nor grows with the
            // group.
            min = preferred = child.sizeDelta[axis];
            flexible = 0f;
        }
        // Raises the flexible size to 1 but keeps a larger one, so a child asking for 3 still gets
        // three shares. For a child the group does not size, this widens the space around it, not
        // the child.
        if (forceExpand)
            flexible = MathF.Max(flexible, 1f);
        return (min, preferred, flexible);
    }

    /// <summary>
    /// Stores the value and marks layouts dirty without comparing it with the old one.
    /// </summary>
    private void Change<T>(ref T field, T value)
    {
        field = value;
        SetDirty();
    }
}
