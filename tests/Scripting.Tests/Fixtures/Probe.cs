/*
 * Counts constructions in a static that outlives each test; the parameterless constructor chains
 * to the other, so a new object counts once.
 */
namespace Scripting.Tests;

[ScriptVisible]
public sealed class Probe
{
    public const int Version = 7;

    public string name;

    public Probe() : this("unnamed")
    {
    }

    public Probe(string name)
    {
        this.name = name;
        Created++;
    }

    public static int Created { get; set; }

    public int Count { get; set; }

    public int Broken => throw new InvalidOperationException("broken getter");

    /// <summary>
    /// The assignment's value is the result, so Count 3 with amount 2 returns 5.
    /// </summary>
    public int Add(int amount) => Count += amount;

    public override string ToString() => $"Probe({name})";
}
