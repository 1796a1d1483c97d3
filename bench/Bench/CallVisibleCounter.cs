namespace Bench;

/// <summary>The call target with a generated adapter.</summary>
[Scripting.ScriptVisible]
public sealed class CallVisibleCounter
{
    public double Sum;

    public double Total => Sum;

    public void Add(float value) => Sum += value;
}
