/*
 * Resizes its own rect, axis by axis, from the layout sizes that LayoutUtility reports for its
 * object. LayoutRebuilder calls SetLayoutHorizontal and, once heights have been worked out,
 * SetLayoutVertical; both end in Fit. Changing a mode, enabling or disabling merely marks layouts
 * dirty, so the rect takes its new size at the next rebuild.
 */
namespace Engine;

/// <summary>Sizes its own rect to the min or preferred size that the elements on its object ask for.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    private FitMode m_HorizontalFit;
    private FitMode m_VerticalFit;

    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    public FitMode horizontalFit
    {
        get => m_HorizontalFit;
        set
        {
            m_HorizontalFit = value;
            LayoutRebuilder.MarkDirty();
        }
    }

    public FitMode verticalFit
    {
        get => m_VerticalFit;
        set
        {
            m_VerticalFit = value;
            LayoutRebuilder.MarkDirty();
        }
    }

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    public void SetLayoutHorizontal() => Fit(RectTransform.Axis.Horizontal, m_HorizontalFit);

    public void SetLayoutVertical() => Fit(RectTransform.Axis.Vertical, m_VerticalFit);

    internal override void HandleEnable() => LayoutRebuilder.MarkDirty();

    internal override void HandleDisable() => LayoutRebuilder.MarkDirty();

    private void Fit(RectTransform.Axis axis, FitMode fit)
    {
        // An unconstrained axis is left untouched, so a size set elsewhere stays.
        if (fit == FitMode.Unconstrained)
            return;
        var rect = rectTransform;
        // The enum value doubles as the axis index, 0 for width and 1 for height.
        float size = fit == FitMode.MinSize
            ? LayoutUtility.GetMinSize(rect, (int)axis)
            : LayoutUtility.GetPreferredSize(rect, (int)axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }
}
