namespace Bench;

/// <summary>The same call target without the marker: the reflection path, and what the other runtimes bind.</summary>
public sealed class CallPlainCounter
{
    public double Sum;

    public double Total => Sum;

    public void Add(float value) => Sum += value;
}
