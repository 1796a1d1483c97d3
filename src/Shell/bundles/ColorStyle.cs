namespace Shell;

/// <summary>The colour of a health bar.</summary>
public enum ColorStyle
{
    Green = 0,
    Red = 1,
    Blue = 2,
    None = 3,
}
