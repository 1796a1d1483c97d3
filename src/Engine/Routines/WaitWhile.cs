namespace Engine;

/// <summary>Waits while the predicate returns true, checked once per frame after Update.</summary>
public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}
