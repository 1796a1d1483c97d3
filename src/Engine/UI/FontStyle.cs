namespace Engine;

/// <summary>A text's style; the UI font draws every style upright and regular.</summary>
public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
