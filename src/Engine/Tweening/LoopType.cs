namespace Engine;

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start.</summary>
    Restart,
    /// <summary>Runs back to the start, then forward again.</summary>
    Yoyo,
    /// <summary>Starts the next loop where the last one ended, adding the change again.</summary>
    Incremental,
}
