namespace Engine;

/// <summary>A visible element of a canvas, laid out by the object's <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;

    public RectTransform rectTransform => (RectTransform)transform;

    internal override void HandleAwake()
    {
        if (transform is not RectTransform)
            gameObject.AddComponent<RectTransform>();
    }

    /// <summary>Adds what this graphic draws; <paramref name="screenRect"/> is in pixels from the top-left corner.</summary>
    internal abstract void AddDrawCommands(List<UIDrawCommand> commands, Rect screenRect, float pixelsPerUnit);
}
