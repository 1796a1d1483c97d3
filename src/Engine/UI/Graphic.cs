namespace Engine;

/// <summary>A visible element of a canvas, laid out by the object's <see cref="RectTransform"/>.</summary>
public abstract class Graphic : UIBehaviour
{
    private Color fadeFrom = Color.white;
    private Color fadeTo = Color.white;
    private float fadeStart;
    private float fadeDuration;
    private bool fadeUnscaled;

    public Color color { get; set; } = Color.white;

    /// <summary>Whether the graphic catches pointer events; when false the pointer passes through to what lies below.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The object's rect transform, put in place of a plain transform when the object has none yet.</summary>
    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Fades the tint drawn over <see cref="color"/> towards <paramref name="targetColor"/>; controls show their state with it.</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var from = TintNow();
        if (!useAlpha)
            targetColor.a = from.a;
        fadeFrom = from;
        fadeTo = targetColor;
        fadeDuration = Math.Max(0f, duration);
        fadeUnscaled = ignoreTimeScale;
        fadeStart = ignoreTimeScale ? Time.unscaledTime : Time.time;
    }

    /// <summary>The tint of this frame, which multiplies <see cref="color"/> when drawn.</summary>
    internal Color TintNow()
    {
        if (fadeDuration <= 0f)
            return fadeTo;
        float elapsed = (fadeUnscaled ? Time.unscaledTime : Time.time) - fadeStart;
        if (elapsed >= fadeDuration)
            return fadeTo;
        return Color.Lerp(fadeFrom, fadeTo, elapsed / fadeDuration);
    }

    internal override void HandleAwake()
    {
        _ = rectTransform;
        base.HandleAwake();
    }

    internal override void HandleEnable() => SetLayoutDirty();

    internal override void HandleDisable() => SetLayoutDirty();

    /// <summary>Asks layouts that read this graphic's sizes to run again before the next frame draws.</summary>
    public void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    /// <summary>Adds what this graphic draws; <paramref name="screenRect"/> is in pixels from the top-left corner.</summary>
    internal abstract void AddDrawCommands(UIDrawList drawList, Rect screenRect, float pixelsPerUnit);
}
