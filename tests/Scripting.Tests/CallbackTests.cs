/*
 * Assigns Lua functions to the delegate fields of a CallbackSink and invokes them from the host,
 * checking arguments, results, identity and errors. The constructor stores the sink in a Lua
 * global, and each test fetches that same object back through env.Global. Functions record what
 * they received in the global got, which a later chunk can still read because it is not local. The
 * derived class repeats the inherited tests after switching paths.
 */
using Engine;

namespace Scripting.Tests;

public class CallbackTests : ScriptTest
{
    public CallbackTests() => env.DoString("sink = T.CallbackSink()");

    /// <summary>field, Lua function, host call, result of the host call, what the function saw.</summary>
    public static TheoryData<string, string, Func<CallbackSink, object?>, object?, string> Shapes => new()
    {
        { "onAction", "function() got = 'called' end", s => { s.onAction!(); return null; }, null, "called" },
        { "onBytes", "function(b) got = #b .. ':' .. b[1] end", s => { s.onBytes!([7, 8]); return null; }, null, "2:8" },
        { "onFloat", "function(x) got = x end", s => { s.onFloat!(1.5f); return null; }, null, "1.5" },
        { "onFloatFloat", "function(x, y) got = x + y end", s => { s.onFloatFloat!(1.5f, 2f); return null; }, null, "3.5" },
        { "onDoubleDoubleToDouble", "function(x, y) got = 'ok' return x * y end", s => s.onDoubleDoubleToDouble!(1.5, 4), 6.0, "ok" },
        { "onLongToLong", "function(x) got = math.type(x) return x + 1 end", s => s.onLongToLong!(4611686018427387904), 4611686018427387905L, "integer" },
        { "onLongToString", "function(x) got = 'ok' return 'n' .. x end", s => s.onLongToString!(-3), "n-3", "ok" },
        { "onStringToLong", "function(s) got = s return #s end", s => s.onStringToLong!("字"), 3L, "字" },
        { "onString", "function(s) got = s end", s => { s.onString!("加载"); return null; }, null, "加载" },
        { "onDouble", "function(x) got = x end", s => { s.onDouble!(0.25); return null; }, null, "0.25" },
        { "onBool", "function(b) got = tostring(b) end", s => { s.onBool!(false); return null; }, null, "false" },
        { "onLong", "function(x) got = x end", s => { s.onLong!(long.MinValue); return null; }, null, "-9223372036854775808" },
        { "onLongLong", "function(a, b) got = a .. ',' .. b end", s => { s.onLongLong!(1, 2); return null; }, null, "1,2" },
        { "onVector2", "function(v) got = v.x .. ',' .. v.y end", s => { s.onVector2!(new Vector2(1, 2)); return null; }, null, "1.0,2.0" },
    };

    /// <summary>
    /// Each row is one round trip. For onLongToLong, 4611686018427387904 must come back exactly one
    /// higher, which a detour through double would lose; for onStringToLong, the single character 字
    /// has length 3 because Lua counts UTF-8 bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_lua_function_stands_in_for_each_callback_shape(
        string field, string function, Func<CallbackSink, object?> invoke, object? result, string seen)
    {
        env.DoString($"sink.{field} = {function}");
        var sink = (CallbackSink)env.Global["sink"]!;
        // Result types count as well as values, since both sides are compared as objects: a long 3
        // would not equal an int 3.
        Assert.Equal(result, invoke(sink));
        // tostring lets one string column cover numbers, booleans and text; a float keeps its
        // fraction, so 1 shows as 1.0.
        Assert.Equal(seen, Eval("return tostring(got)"));
    }

    [Fact]
    public void Other_delegate_types_are_not_registered()
    {
        // The refusal comes at the assignment, before anything could invoke the delegate.
        var error = Assert.Throws<LuaException>(() => env.DoString("sink.onObject = function(go) end"));
        Assert.Contains("System.Action`1[Engine.GameObject] is not registered for calls from the host into scripts", error.Message);
    }

    [Fact]
    public void The_same_function_gives_equal_delegates()
    {
        env.DoString("function handler() end other = T.CallbackSink() sink.onAction = handler other.onAction = handler");
        var first = ((CallbackSink)env.Global["sink"]!).onAction!;
        var second = ((CallbackSink)env.Global["other"]!).onAction!;
        Assert.Equal(first, second);
        Action? removed = first;
        // Delegate removal goes by equality, so it leaves null only if the two separately assigned
        // delegates count as equal; otherwise removed would still hold first. Host code that
        // unsubscribes a script handler depends on this.
        removed -= second;
        Assert.Null(removed);
    }

    /// <summary>
    /// rawequal bypasses metamethods, so a wrapper that merely behaves like handler would not pass.
    /// </summary>
    [Fact]
    public void A_delegate_made_from_a_function_goes_back_as_that_function() =>
        Assert.Equal(true, Eval("function handler() end sink.onAction = handler return rawequal(sink.onAction, handler)"));

    [Fact]
    public void A_script_error_in_a_callback_reaches_the_host_as_a_lua_exception()
    {
        env.DoString("sink.onLong = function(x) error('bad ' .. x) end", "@ui/callbacks.lua");
        var sink = (CallbackSink)env.Global["sink"]!;
        // DoString has already returned by now, so the error has to travel out through the
        // delegate call itself.
        var error = Assert.Throws<LuaException>(() => sink.onLong!(5));
        Assert.Contains("ui/callbacks.lua:1: bad 5", error.Message);
    }
}

/// <summary>The same cases on the reflection path.</summary>
public sealed class CallbackTestsThroughReflection : CallbackTests
{
    /// <summary>
    /// Runs after the base constructor, so sink already exists when the path is switched.
    /// </summary>
    public CallbackTestsThroughReflection() => UseReflectionPath();
}
