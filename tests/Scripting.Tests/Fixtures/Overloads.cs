using System.Collections;
using System.Text;
using Engine;

namespace Scripting.Tests;

[ScriptVisible]
public static class Overloads
{
    public static string Kind(long x) => "long";
    public static string Kind(double x) => "double";
    public static string Kind(string x) => "string";
    public static string Kind(bool x) => "bool";
    public static string Kind(Probe x) => "Probe";
    public static string Kind(long a, long b) => "long,long";

    public static string Small(int x) => "int";
    public static string Small(double x) => "double";

    // An integer fits both at the same cost: the first declared wins on either path.
    public static string Tie(int x) => "int";
    public static string Tie(uint x) => "uint";

    public static string Join(string separator, params int[] values) => string.Join(separator, values);

    // Two numbers fit only the second, and only through its optional parameter.
    public static string Span(long from) => "one";
    public static string Span(long from, long to, long step = 1) => $"{from}..{to} by {step}";

    public static string Greet(string name, string greeting = "hi", int times = 1) => $"{greeting} {name} x{times}";

    public static string Reach(float distance = float.PositiveInfinity, double depth = double.NegativeInfinity) => $"{float.IsPositiveInfinity(distance)} {double.IsNegativeInfinity(depth)}";

    public static string TakeLog(LogType type) => type.ToString();

    public static byte[]? LastBytes;

    public static byte[] MakeBytes() => LastBytes = [1, 2, 3];

    public static int Sum(byte[] bytes) => bytes.Sum(b => b);

    public static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>Drains the enumerator, resets it and takes one more step, to show Reset reached the script.</summary>
    public static string Drain(IEnumerator e)
    {
        var seen = new List<string>();
        while (e.MoveNext())
            seen.Add(e.Current?.ToString() ?? "nil");
        e.Reset();
        e.MoveNext();
        return string.Join(",", seen) + "|" + e.Current;
    }

    /// <summary>What the host sees when a script hands over a value as any object.</summary>
    public static string Sees(object? value) => value is IEnumerator ? "enumerator" : value?.GetType().Name ?? "nil";

    public static object? Pass(object? value) => value;

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static void CallBack(Action<long> callback, long value) => callback(value);
}
