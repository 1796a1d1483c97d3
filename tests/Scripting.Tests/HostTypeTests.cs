/*
 * Runs scripts against fixture and engine types and compares what comes back, from overload choice
 * and argument errors to by-ref values, generics, enumerators and callbacks. In the scripts, T
 * leads to the fixture types and host to types by namespace; env and Eval come from the base
 * class. Lua integers arrive as long and floats as double, so expected numbers are written as 5L
 * or 5.0. The subclass at the end inherits these tests and switches to the reflection path in its
 * constructor, so a case added here must hold on both paths.
 */
using Engine;

namespace Scripting.Tests;

/// <summary>
/// Left unsealed for the reflection subclass, as xUnit also runs inherited tests for a derived
/// class.
/// </summary>
public class HostTypeTests : ScriptTest
{
    /// <summary>
    /// Range can decide as well as type: 4294967295 is 2^32 - 1, above the int maximum, so Tie has
    /// only uint left, while 5 fits both. TakeLog shows the three ways to pass an enum: by number,
    /// by name and as a host value.
    /// </summary>
    [Theory]
    [InlineData("Kind(5)", "long")]
    [InlineData("Kind(4611686018427387905)", "long")]   // an int64 literal picks long over double
    [InlineData("Kind(5.5)", "double")]
    [InlineData("Kind('5')", "string")]
    [InlineData("Kind(true)", "bool")]
    [InlineData("Kind(T.Probe())", "Probe")]
    [InlineData("Kind(1, 2)", "long,long")]
    [InlineData("Small(5)", "int")]                    // exact integer before a numeric conversion
    [InlineData("Small(5.5)", "double")]
    [InlineData("Small(1099511627776)", "double")]     // 2^40 does not fit an int
    [InlineData("Tie(5)", "int")]
    [InlineData("Tie(4294967295)", "uint")]
    [InlineData("Join(',', 1, 2, 3)", "1,2,3")]
    [InlineData("Join(',')", "")]
    [InlineData("Greet('ann')", "hi ann x1")]
    [InlineData("Greet('ann', 'yo')", "yo ann x1")]
    [InlineData("Greet('ann', 'yo', 2)", "yo ann x2")]
    [InlineData("Reach()", "True True")]             // infinite defaults
    [InlineData("Reach(2)", "False True")]
    [InlineData("Span(1, 5)", "1..5 by 1")]
    [InlineData("Span(7)", "one")]
    [InlineData("TakeLog(2)", "Warning")]
    [InlineData("TakeLog('Warning')", "Warning")]
    [InlineData("TakeLog(host.Engine.LogType.Exception)", "Exception")]
    public void Overloads_are_chosen_by_count_and_types(string call, string expected) =>
        Assert.Equal(expected, Eval($"return T.Overloads.{call}"));

    /// <summary>
    /// The message depends on whether the name is overloaded. Kind and Span have several
    /// candidates, so the error lists the Lua types passed. Greet, TakeLog and Join have one, so it
    /// can give the accepted count or the argument at fault. Values for a params array are numbered
    /// by their place in the call, so 'x' is #2.
    /// </summary>
    [Theory]
    [InlineData("Kind({})", "no overload of 'Kind' takes (table)")]
    [InlineData("Span('a', 2)", "no overload of 'Span' takes (string, number)")]
    [InlineData("Greet()", "'Greet' takes 1 to 3 arguments, got 0")]
    [InlineData("TakeLog('Nope')", "bad argument #1 to 'TakeLog' ('Nope' is not a name of Engine.LogType)")]
    [InlineData("Join(',', 'x')", "bad argument #2 to 'Join' (System.Int32 expected, got string)")]
    public void Calls_that_fit_no_overload_say_why(string call, string message)
    {
        var error = Assert.Throws<LuaException>(() => env.DoString($"return T.Overloads.{call}"));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// Out parameters drop out of the count, while ref ones stay in: TryHalve takes 1 argument
    /// although it declares two parameters, and Bump takes 1 to 2 because its second has a default.
    /// </summary>
    [Theory]
    [InlineData("TryHalve(8, 0)", "'TryHalve' takes 1 arguments, got 2")]
    [InlineData("Bump()", "'Bump' takes 1 to 2 arguments, got 0")]
    [InlineData("Bump('x')", "bad argument #1 to 'Bump' (System.Int64 expected, got string)")]
    [InlineData("Swap('a', 5)", "bad argument #2 to 'Swap' (System.String expected, got number)")]
    public void By_ref_calls_count_and_name_the_arguments_scripts_pass(string call, string message)
    {
        var error = Assert.Throws<LuaException>(() => env.DoString($"return T.ByRef.{call}"));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Enum_values_read_as_host_enums_that_compare_equal()
    {
        // Error is read separately for each side of ==, so equality must hold between two reads
        // and not just for one value against itself.
        var results = env.DoString("local e = host.Engine.LogType.Error return e, e == host.Engine.LogType.Error, tostring(e)");
        Assert.Equal([LogType.Error, true, "Error"], results);
    }

    [Fact]
    public void Instance_fields_properties_and_methods()
    {
        // Add(2) must run before p.Count is read in the same return list, so both give 3 + 2 = 5.
        var results = env.DoString("""
            local p = T.Probe('first')
            p.name = p.name .. '!'
            p.Count = 3
            return p.name, p:Add(2), p.Count, tostring(p)
            """);
        Assert.Equal(["first!", 5L, 5L, "Probe(first!)"], results);
    }

    [Fact]
    public void Methods_and_fields_resolve_per_type_on_every_lookup()
    {
        // Taking turns between the base and the derived type for three rounds would expose a
        // member remembered by name alone: Kind differs between them, while fuel is inherited. The
        // last two results show that a method read twice is the same value, and that the two Kind
        // methods are not.
        var results = env.DoString("""
            local plain, storm = T.Lantern(), T.StormLantern()
            local seen = ''
            for i = 1, 3 do
                seen = seen .. plain:Kind() .. storm:Kind() .. plain.fuel .. storm.fuel .. ' '
            end
            return seen, plain.Kind == plain.Kind, plain.Kind ~= storm.Kind
            """);
        Assert.Equal(["lanternstorm33 lanternstorm33 lanternstorm33 ", true, true], results);
    }

    /// <summary>
    /// select('#', ...) counts values, so a void call must give one explicit nil; with no value at
    /// all the count would be 0. The call text is pasted in twice and so runs twice, each time on a
    /// new object.
    /// </summary>
    [Theory]
    [InlineData("T.Lamp('a'):Raise(1)", null)]
    [InlineData("T.Lamp('a'):Light()", 1L)]
    [InlineData("T.Lantern():Label()", null)]
    [InlineData("T.Lantern():Trim()", null)]   // overloads with and without a result
    [InlineData("T.Lantern():Trim(2)", 2L)]
    public void A_method_call_gives_one_value_nil_when_void(string call, object? value) =>
        Assert.Equal([1L, value], env.DoString($"return select('#', {call}), {call}"));

    /// <summary>
    /// By-ref values follow in parameter order. Bump(41) raises the counter to 42 and returns 42 *
    /// 10, hence 420,42. For a constructor the new object is the result, and the out length, 4 for
    /// 'four', comes after it.
    /// </summary>
    [Theory]
    [InlineData("T.ByRef.TryHalve(8)", "True,4")]
    [InlineData("T.ByRef.TryHalve(7)", "False,0")]
    [InlineData("T.ByRef.Swap('a', 'b')", "b,a")]                    // void: only the ref values
    [InlineData("T.ByRef.Bump(41)", "420,42")]
    [InlineData("T.ByRef.Bump(41, 2)", "430,43")]                    // an optional parameter after a ref one
    [InlineData("T.ByRef.Pick()", "picked,2.5")]                     // an out parameter takes no argument
    [InlineData("T.ByRef.Pick('named')", "named")]
    [InlineData("T.ByRef.Length(T.Spot(3, 4))", "5")]                // an in parameter gives nothing back
    [InlineData("T.ByRef('four')", "Scripting.Tests.ByRef,4")]
    [InlineData("T.ByRef('x'):Wrap('y')", "[x:y]")]
    public void Ref_and_out_values_come_back_after_the_result(string call, string results)
    {
        var values = env.DoString($"return {call}");
        // The invariant culture keeps the point in 2.5 on machines that write a decimal comma.
        // Comparing as text also means that a double 5.0 reads as 5.
        Assert.Equal(results, string.Join(",", values.Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// The doubled Spot comes back as g with 2 and 4, while s still reads 1 and 2, so a script must
    /// use the returned value to see the change.
    /// </summary>
    [Fact]
    public void A_struct_passed_by_ref_comes_back_changed_and_the_original_stays() =>
        Assert.Equal([1.0, 2.0, 2.0, 4.0], env.DoString("local s = T.Spot(1, 2) local g = T.ByRef.Grow(s) return s.x, s.y, g.x, g.y"));

    [Fact]
    public void Static_properties_constants_and_setters()
    {
        // Created is static and keeps counting across tests, so it is set to 0 before two
        // constructions are expected to give 2.
        Probe.Created = 0;
        var results = env.DoString("T.Probe() T.Probe('b') local made = T.Probe.Created T.Probe.Created = 10 return made, T.Probe.Version");
        Assert.Equal([2L, 7L], results);
        Assert.Equal(10, Probe.Created);
    }

    [Fact]
    public void Engine_types_construct_and_read_statics()
    {
        // The integer 5 written to v.x reads back as 5.0, which shows that the write changed the
        // struct the script holds and not a passing copy.
        var results = env.DoString("""
            local go = host.Engine.GameObject('hero')
            local v = host.Engine.Vector3(1, 2, 3)
            v.x = 5
            return go.name, v.x, v.z, host.Engine.Vector3.zero, host.Engine.Vector3().y
            """);
        Assert.Equal(["hero", 5.0, 3.0, Vector3.zero, 0.0], results);
    }

    [Fact]
    public void Nested_types_are_fields_of_their_outer_type() =>
        Assert.Equal("inner", Eval("return T.Outer.Inner.Value"));

    [Fact]
    public void Generic_types_close_by_arity_name_and_host_generic()
    {
        // The backtick in List`1 marks the number of type parameters and cannot stand in a Lua
        // name, so the type is reached with brackets. The list's indexer counts from 0, unlike a
        // Lua sequence, so list[0] = 6 replaces the 4.
        var results = env.DoString("""
            local IntList = host.generic(host.System.Collections.Generic['List`1'], host.System.Int32)
            local list = IntList()
            list:Add(4) list:Add(5)
            list[0] = 6
            return list.Count, #list, list[0], list[1]
            """);
        Assert.Equal([2L, 2L, 6L, 5L], results);
    }

    [Fact]
    public void Unknown_names_under_host_are_nil() =>
        Assert.Equal([null, null], env.DoString("return host.Engine.NoSuchType, host.NoSuchNamespace"));

    [Fact]
    public void Host_sequences_iterate_with_host_each_counting_from_zero()
    {
        env.Global["values"] = new[] { "a", "b", "c" };
        Assert.Equal("0a1b2c", Eval("local s = '' for i, v in host.each(values) do s = s .. i .. v end return s"));
    }

    /// <summary>
    /// Drain collects 1, 2 and 3 and stops when i reaches 4. Reset puts i back to 0, so the extra
    /// step leaves Current at 1; if Reset did not reach the script, it would be 5.
    /// </summary>
    [Fact]
    public void A_table_with_MoveNext_Reset_Current_is_an_enumerator() =>
        Assert.Equal("1,2,3|1", Eval("""
            local Counter = {}
            Counter.__index = Counter
            function Counter:MoveNext() self.i = self.i + 1 self.Current = self.i return self.i <= 3 end
            function Counter:Reset() self.i = 0 end
            return T.Overloads.Drain(setmetatable({ i = 0 }, Counter))
            """));

    /// <summary>
    /// Both names must lead to functions, and a metatable's __index counts as well as the table's
    /// own fields.
    /// </summary>
    [Theory]
    [InlineData("{ MoveNext = function() return false end, Reset = function() end }", "enumerator")]
    [InlineData("setmetatable({}, { __index = { MoveNext = print, Reset = print } })", "enumerator")]
    [InlineData("{ MoveNext = function() return false end }", "LuaTable")]   // no Reset
    [InlineData("{ MoveNext = 1, Reset = 2 }", "LuaTable")]                  // not functions
    [InlineData("{}", "LuaTable")]
    public void A_table_handed_over_as_any_object_is_an_enumerator_when_it_has_MoveNext_and_Reset(string table, string seen) =>
        Assert.Equal(seen, Eval($"return T.Overloads.Sees({table})"));

    /// <summary>
    /// rawequal bypasses __eq, so true means the very same table and not an equal copy.
    /// </summary>
    [Fact]
    public void A_table_handed_over_as_an_enumerator_comes_back_as_the_same_table() =>
        Assert.Equal(true, Eval("local t = { MoveNext = print, Reset = print } return rawequal(T.Overloads.Pass(t), t)"));

    /// <summary>
    /// The outer callback gets 5 and calls the same method with 6 before it uses x. The inner one
    /// records 6 first, and x must still be 5 afterwards; argument storage shared by the two calls
    /// would have overwritten it.
    /// </summary>
    [Fact]
    public void A_host_call_nested_in_the_same_method_keeps_its_own_arguments() =>
        Assert.Equal("6,5", Eval("""
            local seen = {}
            T.Overloads.CallBack(function(x)
                T.Overloads.CallBack(function(y) seen[#seen + 1] = y end, x + 1)
                seen[#seen + 1] = x
            end, 5)
            return table.concat(seen, ',')
            """));

    /// <summary>
    /// coroutine.wrap runs its function on a Lua thread with its own stack, so the constructor and
    /// the field read must work there and not on the main one.
    /// </summary>
    [Fact]
    public void Host_calls_work_inside_coroutines() =>
        Assert.Equal("co", Eval("return coroutine.wrap(function() coroutine.yield(T.Probe('co').name) end)()"));
}

/// <summary>The same cases on the reflection path.</summary>
public sealed class HostTypeTestsThroughReflection : HostTypeTests
{
    /// <summary>
    /// xUnit constructs the class for each case, so the switch is made before each test body runs.
    /// </summary>
    public HostTypeTestsThroughReflection() => UseReflectionPath();
}
