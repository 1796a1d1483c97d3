namespace Engine;

/// <summary>What kind of tween an object is.</summary>
public enum TweenType
{
    Tweener,
    Sequence,
    /// <summary>A callback placed in a sequence.</summary>
    Callback,
}
