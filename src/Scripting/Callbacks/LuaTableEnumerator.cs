using System.Collections;

namespace Scripting;

/// <summary>
/// A Lua table with <c>MoveNext</c>, <c>Reset</c> and <c>Current</c> used as a host enumerator; the functions are
/// called as methods (with the table as self), and <c>Current</c> may also be a plain field.
/// </summary>
internal sealed class LuaTableEnumerator(LuaTable table) : IEnumerator
{
    public LuaTable Table => table;

    public object? Current
    {
        get
        {
            object? current = table.Env.IndexProtected(table, "Current");
            return current is LuaFunction function ? First(function.Call(table)) : current;
        }
    }

    public bool MoveNext() => First(Method("MoveNext").Call(table)) is not (null or false);

    public void Reset() => Method("Reset").Call(table);

    private LuaFunction Method(string name) =>
        table.Env.IndexProtected(table, name) as LuaFunction
        ?? throw new InvalidOperationException($"the table used as an enumerator has no {name} function");

    private static object? First(object?[] results) => results.Length == 0 ? null : results[0];
}
