/*
 * Holds hand-set layout sizes for its object, plus a flag that takes the object out of its
 * parent's group. LayoutUtility and LayoutGroup read these values during a rebuild. Setters,
 * enabling and disabling go through SetDirty, which requests a rebuild if a layout controller on
 * this object or its parent would notice.
 */
namespace Engine;

/// <summary>Overrides the sizes that the other elements of its object ask for; values below zero leave them be.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool m_IgnoreLayout;
    /// <summary>
    /// Negative means no request, so a new element overrides nothing until a value is set.
    /// </summary>
    private float m_MinWidth = -1f;
    private float m_MinHeight = -1f;
    private float m_PreferredWidth = -1f;
    private float m_PreferredHeight = -1f;
    private float m_FlexibleWidth = -1f;
    private float m_FlexibleHeight = -1f;
    /// <summary>
    /// One above the 0 that layout groups report, so values set here win over a group on the same
    /// object.
    /// </summary>
    private int m_LayoutPriority = 1;

    /// <summary>True makes the parent's layout group leave this object where it is.</summary>
    public bool ignoreLayout
    {
        get => m_IgnoreLayout;
        set => Change(ref m_IgnoreLayout, value);
    }

    public float minWidth
    {
        get => m_MinWidth;
        set => Change(ref m_MinWidth, value);
    }

    public float minHeight
    {
        get => m_MinHeight;
        set => Change(ref m_MinHeight, value);
    }

    public float preferredWidth
    {
        get => m_PreferredWidth;
        set => Change(ref m_PreferredWidth, value);
    }

    public float preferredHeight
    {
        get => m_PreferredHeight;
        set => Change(ref m_PreferredHeight, value);
    }

    public float flexibleWidth
    {
        get => m_FlexibleWidth;
        set => Change(ref m_FlexibleWidth, value);
    }

    public float flexibleHeight
    {
        get => m_FlexibleHeight;
        set => Change(ref m_FlexibleHeight, value);
    }

    public int layoutPriority
    {
        get => m_LayoutPriority;
        set => Change(ref m_LayoutPriority, value);
    }

    /// <summary>
    /// Nothing to work out: the values are set directly, not derived from children.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    internal override void HandleEnable() => SetDirty();

    internal override void HandleDisable() => SetDirty();

    private void Change<T>(ref T field, T value)
    {
        field = value;
        SetDirty();
    }

    private void SetDirty()
    {
        // Without a RectTransform there is no rect to lay out, so the change is only stored.
        if (transform is RectTransform rect)
            LayoutRebuilder.MarkLayoutForRebuild(rect);
    }
}
