namespace Engine;

/// <summary>Waits the given seconds of scaled time; 0 or less waits one frame.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}
