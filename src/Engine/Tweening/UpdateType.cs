namespace Engine;

/// <summary>The frame phase that advances a tween.</summary>
public enum UpdateType
{
    /// <summary>After Update.</summary>
    Normal,
    /// <summary>After LateUpdate.</summary>
    Late,
    /// <summary>In each fixed step, after FixedUpdate.</summary>
    Fixed,
}
