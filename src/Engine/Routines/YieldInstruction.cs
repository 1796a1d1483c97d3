namespace Engine;

/// <summary>Base of the objects a routine yields to wait for something.</summary>
public abstract class YieldInstruction
{
}
