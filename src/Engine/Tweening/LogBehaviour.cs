namespace Engine;

/// <summary>How much the tween runner logs.</summary>
public enum LogBehaviour
{
    /// <summary>Warnings and errors.</summary>
    Default,
    /// <summary>Also notes such as tweens stopped because their target was destroyed.</summary>
    Verbose,
    ErrorsOnly,
}
