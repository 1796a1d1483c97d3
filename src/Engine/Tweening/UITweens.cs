namespace Engine;

/// <summary>Tween shortcuts on UI: anchored position, size, graphic colour and alpha, and text.</summary>
public static class UITweens
{
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rectTransform, Vector2 endValue, float duration, bool snapping = false) =>
        Of(rectTransform, Tween.To(() => rectTransform.anchoredPosition, v => rectTransform.anchoredPosition = v, endValue, duration))
            .SetSnapping(snapping);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rectTransform, Vector2 endValue, float duration, bool snapping = false) =>
        Of(rectTransform, Tween.To(() => rectTransform.sizeDelta, v => rectTransform.sizeDelta = v, endValue, duration))
            .SetSnapping(snapping);

    public static Tweener<Color> TweenColor(this Graphic graphic, Color endValue, float duration) =>
        Of(graphic, Tween.To(() => graphic.color, c => graphic.color = c, endValue, duration));

    /// <summary>Tweens only the alpha; the colour keeps what other code sets.</summary>
    public static Tweener<Color> TweenFade(this Graphic graphic, float endAlpha, float duration) =>
        Of(graphic, Tween.To(() => graphic.color, c => graphic.color = c, new Color(0f, 0f, 0f, endAlpha), duration)).SetAxis(AxisConstraint.W);

    /// <summary>Reveals <paramref name="endValue"/> over the current text, left to right.</summary>
    public static Tweener<string> TweenText(this Text text, string endValue, float duration, ScrambleMode scrambleMode = ScrambleMode.None,
        string? scrambleChars = null) =>
        Of(text, Tween.To(() => text.text, s => text.text = s, endValue, duration)).SetScramble(scrambleMode, scrambleChars);

    private static Tweener<T> Of<T>(object target, Tweener<T> tween)
    {
        tween.target = target;
        return tween;
    }
}
