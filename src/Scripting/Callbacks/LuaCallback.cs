using Engine;

namespace Scripting;

/// <summary>
/// The target of every delegate made from one <see cref="LuaFunction"/>: delegates compare target and method,
/// so the same Lua function gives equal delegates and removing a handler from an event works.
/// </summary>
/// <remarks>
/// A host API may call a delegate on a thread of its own (a timer, the pool), where scripts cannot run and where an
/// exception could end the process: there the call is skipped with an error in the log and gives the default result.
/// </remarks>
internal sealed class LuaCallback(LuaFunction function)
{
    public LuaFunction Function => function;

    public void Invoke()
    {
        if (OnItsThread())
            function.Call();
    }

    public void InvokeBytes(byte[] a)
    {
        if (OnItsThread())
            function.Call(a);
    }

    public void InvokeFloat(float a)
    {
        if (OnItsThread())
            function.Call(a);
    }

    public void InvokeFloatFloat(float a, float b)
    {
        if (OnItsThread())
            function.Call(a, b);
    }

    public double InvokeDoubleDoubleToDouble(double a, double b) => !OnItsThread() ? 0 : function.Call(a, b) switch
    {
        [long l, ..] => l,
        [double d, ..] => d,
        var results => throw BadResult(results, "a number"),
    };

    public long InvokeLongToLong(long a) => !OnItsThread() ? 0 : LongResult(function.Call(a));

    public string? InvokeLongToString(long a) => !OnItsThread() ? null : function.Call(a) switch
    {
        [] or [null, ..] => null,
        [string s, ..] => s,
        var results => throw BadResult(results, "a string"),
    };

    public long InvokeStringToLong(string a) => !OnItsThread() ? 0 : LongResult(function.Call(a));

    public void InvokeString(string a)
    {
        if (OnItsThread())
            function.Call(a);
    }

    public void InvokeDouble(double a)
    {
        if (OnItsThread())
            function.Call(a);
    }

    public void InvokeBool(bool a)
    {
        if (OnItsThread())
            function.Call(a);
    }

    public void InvokeLong(long a)
    {
        if (OnItsThread())
            function.Call(a);
    }

    public void InvokeLongLong(long a, long b)
    {
        if (OnItsThread())
            function.Call(a, b);
    }

    public void InvokeVector2(Vector2 a)
    {
        if (OnItsThread())
            function.Call(a);
    }

    private bool OnItsThread()
    {
        if (function.Env.IsOwnerThread)
            return true;
        Debug.LogError("a script function was called from another thread and did not run; scripts run only on the thread that made the Lua environment");
        return false;
    }

    private static long LongResult(object?[] results) => results switch
    {
        [long l, ..] => l,
        [double d, ..] when d == Math.Floor(d) && d >= long.MinValue && d < 9.2233720368547758e18 => (long)d,
        _ => throw BadResult(results, "an integer"),
    };

    private static InvalidCastException BadResult(object?[] results, string expected) =>
        new($"the script callback returned {(results.Length == 0 ? "nothing" : results[0]?.GetType().ToString() ?? "nil")} where {expected} was expected");
}
