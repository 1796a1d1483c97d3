namespace Shell;

/// <summary>The screen orientation an ad is made for.</summary>
public enum AdOrientation
{
    Vertical = 1,
    Horizontal = 2,
}
