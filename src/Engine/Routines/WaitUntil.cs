namespace Engine;

/// <summary>Waits until the predicate returns true, checked once per frame after Update.</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}
