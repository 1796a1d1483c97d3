namespace Engine;

/// <summary>
/// The sizes a rect asks of its layout, merged from the elements on its object: among those that ask a value
/// (zero or more), the highest priority decides, and equal priorities take the largest value.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0f);

    /// <summary>Never below the min width.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minWidth, 0f), GetLayoutProperty(rect, static e => e.preferredWidth, 0f));

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minHeight, 0f), GetLayoutProperty(rect, static e => e.preferredHeight, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleWidth, 0f);

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleHeight, 0f);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        float value = defaultValue;
        int priority = int.MinValue;
        foreach (var component in rect.gameObject.Components)
        {
            if (component is not ILayoutElement element || !IsOn(component))
                continue;
            float asked = property(element);
            if (asked < 0f)
                continue;
            int elementPriority = element.layoutPriority;
            if (elementPriority > priority)
                (value, priority) = (asked, elementPriority);
            else if (elementPriority == priority && asked > value)
                value = asked;
        }
        return value;
    }

    /// <summary>Disabled behaviours take no part in layout.</summary>
    internal static bool IsOn(Component component) =>
        component.IsAlive && (component is not Behaviour behaviour || behaviour.isActiveAndEnabled);
}
