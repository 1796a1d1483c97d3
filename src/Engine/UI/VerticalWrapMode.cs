namespace Engine;

/// <summary>Whether lines below the rect's bottom are left out or drawn past it.</summary>
public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}
