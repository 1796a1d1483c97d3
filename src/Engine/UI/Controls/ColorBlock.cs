/*
 * Groups a control's state tints and fade settings in a mutable value type, compared by content.
 */
namespace Engine;

/// <summary>The tints a control shows in its states, multiplied by <see cref="colorMultiplier"/> and faded over <see cref="fadeDuration"/> seconds.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor { get; set; }

    public Color highlightedColor { get; set; }

    public Color pressedColor { get; set; }

    public Color selectedColor { get; set; }

    public Color disabledColor { get; set; }

    /// <summary>
    /// Zero in a block made with default or new(), which would multiply the tints to nothing; start
    /// from defaultColorBlock instead.
    /// </summary>
    public float colorMultiplier { get; set; }

    public float fadeDuration { get; set; }

    /// <summary>
    /// Builds a new value on each read, so edit a copy and assign it where it is needed.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color32(255, 255, 255, 255),
        highlightedColor = new Color32(245, 245, 245, 255),
        pressedColor = new Color32(200, 200, 200, 255),
        selectedColor = new Color32(245, 245, 245, 255),
        disabledColor = new Color32(200, 200, 200, 128),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    /// <summary>
    /// The two floats compare exactly, with no tolerance, and a NaN in either makes a block unequal
    /// even to itself.
    /// </summary>
    public readonly bool Equals(ColorBlock other) =>
        normalColor == other.normalColor && highlightedColor == other.highlightedColor && pressedColor == other.pressedColor
        && selectedColor == other.selectedColor && disabledColor == other.disabledColor
        && colorMultiplier == other.colorMultiplier && fadeDuration == other.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    /// <summary>
    /// Combines the same seven properties that Equals compares; a property added to one must go
    /// into the other.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);

    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
