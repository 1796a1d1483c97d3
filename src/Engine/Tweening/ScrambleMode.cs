namespace Engine;

/// <summary>Which characters fill the not yet revealed part of a text tween.</summary>
public enum ScrambleMode
{
    None,
    All,
    Uppercase,
    Lowercase,
    Numerals,
    /// <summary>The characters given with the tween.</summary>
    Custom,
}
