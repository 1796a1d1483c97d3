namespace Scripting.Tests;

/// <summary>Ref, out and in parameters: scripts pass all but the out ones and get ref and out values back after the result.</summary>
[ScriptVisible]
public sealed class ByRef
{
    public ByRef(string name, out int length)
    {
        Name = name;
        length = name.Length;
    }

    public string Name { get; }

    public static bool TryHalve(int value, out int half)
    {
        half = value % 2 == 0 ? value / 2 : 0;
        return half != 0;
    }

    public static void Swap(ref string first, ref string second) => (first, second) = (second, first);

    public static long Bump(ref long counter, int by = 1)
    {
        counter += by;
        return counter * 10;
    }

    public static string Pick(out double weight)
    {
        weight = 2.5;
        return "picked";
    }

    public static string Pick(string name) => name;

    public static float Length(in Spot spot) => MathF.Sqrt(spot.x * spot.x + spot.y * spot.y);

    public static void Grow(ref Spot spot) => spot.Scale(2);

    public void Wrap(ref string text) => text = $"[{Name}:{text}]";
}
