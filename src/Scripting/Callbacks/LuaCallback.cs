/*
 * Gives each delegate shape a method that passes its arguments to the Lua function and fits the
 * results to the signature. Void shapes drop the results; the others look only at the first, and
 * one that does not fit throws InvalidCastException.
 */
using Engine;

namespace Scripting;

/// <summary>
/// The target of every delegate made from one <see cref="LuaFunction"/>: delegates compare target and method,
/// so the same Lua function gives equal delegates and removing a handler from an event works.
/// </summary>
internal sealed class LuaCallback(LuaFunction function)
{
    public LuaFunction Function => function;

    public void Invoke() => function.Call();

    public void InvokeBytes(byte[] a) => function.Call(a);

    public void InvokeFloat(float a) => function.Call(a);

    public void InvokeFloatFloat(float a, float b) => function.Call(a, b);

    /// <summary>
    /// A returned long is widened, so 3 gives 3.0; beyond 2^53 it may round.
    /// </summary>
    public double InvokeDoubleDoubleToDouble(double a, double b) => function.Call(a, b) switch
    {
        [long l, ..] => l,
        [double d, ..] => d,
        var results => throw BadResult(results, "a number"),
    };

    public long InvokeLongToLong(long a) => LongResult(function.Call(a));

    /// <summary>
    /// No result and nil both give null, but a number is not turned into text: returning 5 throws.
    /// </summary>
    public string? InvokeLongToString(long a) => function.Call(a) switch
    {
        [] or [null, ..] => null,
        [string s, ..] => s,
        var results => throw BadResult(results, "a string"),
    };

    public long InvokeStringToLong(string a) => LongResult(function.Call(a));

    public void InvokeString(string a) => function.Call(a);

    public void InvokeDouble(double a) => function.Call(a);

    public void InvokeBool(bool a) => function.Call(a);

    public void InvokeLong(long a) => function.Call(a);

    public void InvokeLongLong(long a, long b) => function.Call(a, b);

    public void InvokeVector2(Vector2 a) => function.Call(a);

    /// <summary>
    /// A double passes only when whole and in range: 3.0 gives 3, 3.5 throws. The upper bound is
    /// 2^63 and exclusive, because long.MaxValue rounds up to it as a double; NaN fails the Floor
    /// comparison.
    /// </summary>
    private static long LongResult(object?[] results) => results switch
    {
        [long l, ..] => l,
        [double d, ..] when d == Math.Floor(d) && d >= long.MinValue && d < 9.2233720368547758e18 => (long)d,
        _ => throw BadResult(results, "an integer"),
    };

    private static InvalidCastException BadResult(object?[] results, string expected) =>
        new($"the script callback returned {(results.Length == 0 ? "nothing" : results[0]?.GetType().ToString() ?? "nil")} where {expected} was expected");
}
