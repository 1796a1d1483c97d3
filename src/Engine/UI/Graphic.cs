namespace Engine;

/// <summary>A visible element of a canvas, laid out by the object's <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;

    /// <summary>The object's rect transform, put in place of a plain transform when the object has none yet.</summary>
    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    internal override void HandleAwake() => _ = rectTransform;

    internal override void HandleEnable() => SetLayoutDirty();

    internal override void HandleDisable() => SetLayoutDirty();

    /// <summary>Asks layouts that read this graphic's sizes to run again before the next frame draws.</summary>
    public void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    /// <summary>Adds what this graphic draws; <paramref name="screenRect"/> is in pixels from the top-left corner.</summary>
    internal abstract void AddDrawCommands(UIDrawList drawList, Rect screenRect, float pixelsPerUnit);
}
