namespace Engine;

/// <summary>
/// What an element asks of the layout that places it: sizes it needs (min), would like (preferred) and the share of
/// spare room it takes (flexible). A negative value asks nothing, so another element on the object decides.
/// </summary>
public interface ILayoutElement
{
    float minWidth { get; }

    float preferredWidth { get; }

    float flexibleWidth { get; }

    float minHeight { get; }

    float preferredHeight { get; }

    float flexibleHeight { get; }

    /// <summary>Among the elements of one object, the highest priority that asks a value decides it.</summary>
    int layoutPriority { get; }

    /// <summary>Works out the horizontal values; runs for children before their parents.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Works out the vertical values, after every width is set.</summary>
    void CalculateLayoutInputVertical();
}
