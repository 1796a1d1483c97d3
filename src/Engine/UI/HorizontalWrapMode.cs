namespace Engine;

/// <summary>Whether text that is too wide wraps onto new lines or runs past the rect's sides.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}
