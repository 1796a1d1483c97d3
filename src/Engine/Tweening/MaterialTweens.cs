namespace Engine;

/// <summary>Tween shortcuts on materials: colour and alpha.</summary>
public static class MaterialTweens
{
    public static Tweener<Color> TweenColor(this Material material, Color endValue, float duration) =>
        Of(material, Tween.To(() => material.color, c => material.color = c, endValue, duration));

    /// <summary>Tweens only the alpha; the colour keeps what other code sets.</summary>
    public static Tweener<Color> TweenFade(this Material material, float endAlpha, float duration) =>
        Of(material, Tween.To(() => material.color, c => material.color = c, new Color(0f, 0f, 0f, endAlpha), duration)).SetAxis(AxisConstraint.W);

    private static Tweener<Color> Of(Material material, Tweener<Color> tween)
    {
        tween.target = material;
        return tween;
    }
}
