namespace Engine;

/// <summary>What a suspended routine waits for.</summary>
internal enum RoutineWait
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Operation,
    Custom,
    Routine,
}
