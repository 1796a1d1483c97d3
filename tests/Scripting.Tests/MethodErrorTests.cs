/*
 * Makes host methods fail from many kinds of caller and checks where the error surfaces, which
 * line it names and what state is left behind. Most chunks call Add on a Probe with the string
 * 'x', which it refuses as a bad argument. The later tests mix such failures with hooks, since a
 * debug hook set by a script and the watchdog's own must both outlive them. The derived class
 * repeats every case with the generated adapters swapped for reflection.
 */
namespace Scripting.Tests;

/// <summary>
/// Scripts call a host method's own C function, which raises its failures through Lua's return hook: the errors
/// must surface wherever the method is called from, and leave the hooks of the watchdog and of scripts as they were.
/// </summary>
public class MethodErrorTests : ScriptTest
{
    /// <summary>
    /// Every chunk returns what pcall or coroutine.resume gives, false and then the message, so one
    /// pair of assertions fits all. The last case passes the expected text to Fail, so there the
    /// message comes from the method and not from argument checking.
    /// </summary>
    [Theory]
    [InlineData("local p = T.Probe() return pcall(p.Add, p, 'x')")]
    [InlineData("local p = T.Probe() return pcall(function() return p:Add('x') end)")]
    [InlineData("local p = T.Probe() return coroutine.resume(coroutine.create(function() p:Add('x') end))")]
    [InlineData("local p = T.Probe() return pcall(coroutine.wrap(function() p:Add('x') end))")]
    [InlineData("local p = T.Probe() return pcall(coroutine.wrap(p.Add), p, 'x')")]
    [InlineData("return pcall(T.Overloads.Fail, 'bad argument #1 to')")]
    public void A_failing_method_raises_wherever_it_is_called_from(string chunk)
    {
        var results = env.DoString(chunk);
        Assert.Equal(false, results[0]);
        Assert.Contains("bad argument #1 to", (string)results[1]!);
    }

    [Fact]
    public void A_failing_method_called_by_the_host_throws_and_the_next_call_works()
    {
        // The function is fetched without its object, so the host passes the receiver as the first
        // argument.
        var add = (LuaFunction)env.DoString("return T.Probe().Add")[0]!;
        var probe = new Probe();
        Assert.Contains("bad argument #1 to 'Add'", Assert.Throws<LuaException>(() => add.Call(probe, "x")).Message);
        Assert.Equal(3L, add.Call(probe, 3)[0]);
    }

    [Fact]
    public void A_tail_call_that_fails_names_the_line_that_made_it()
    {
        var error = Assert.Throws<LuaException>(() => env.DoString("local p = T.Probe()\nlocal function f() return p:Add('x') end\nf()", "@scripts/tail.lua"));
        Assert.StartsWith("scripts/tail.lua:2: bad argument #1 to 'Add'", error.Message);
    }

    [Fact]
    public void A_getter_failing_again_names_the_line_that_read_it()
    {
        var error = Assert.Throws<LuaException>(() => env.DoString(
            "local p = T.Probe()\npcall(function() return p.Broken end)\nlocal n = p.Broken", "@scripts/get.lua"));
        Assert.StartsWith("scripts/get.lua:3: broken getter", error.Message);
    }

    /// <summary>
    /// select('#') counts the results, which tells one nil from no result at all; indexing would
    /// give nil for both.
    /// </summary>
    [Fact]
    public void Void_methods_give_one_nil() =>
        Assert.Equal(1L, Eval("return select('#', T.Overloads.CallBack(function() end, 1))"));

    [Fact]
    public void A_scripts_own_hook_is_kept_across_failures()
    {
        // Ten failing calls run under a line hook. Afterwards the same function and mask must be
        // installed, and more than ten counted lines show that it kept firing throughout the loop.
        var results = env.DoString("""
            local lines = 0
            local function count() lines = lines + 1 end
            debug.sethook(count, "l")
            local p = T.Probe()
            for i = 1, 10 do pcall(p.Add, p, 'x') end
            local hook, mask = debug.gethook()
            debug.sethook()
            return hook == count, mask, lines > 10
            """);
        Assert.Equal([true, "l", true], results);
    }

    /// <summary>
    /// Lua turns hooks off while it runs a hook or a finalizer, so the return hook that normally
    /// raises the error cannot fire there. The failure comes back as ordinary results instead, nil
    /// and the message. The final Add(2) gives 2, so the refused calls added nothing to the total.
    /// </summary>
    [Fact]
    public void Inside_a_hook_a_failing_method_returns_nil_and_the_message_and_in_a_finalizer_nothing_escapes()
    {
        var results = env.DoString("""
            local p = T.Probe()
            local inHook, inFinalizer
            debug.sethook(function() inHook = table.pack(p:Add('x')) debug.sethook() end, "", 1)
            local x = 1
            setmetatable({}, { __gc = function() inFinalizer = table.pack(p:Add('x')) end })
            collectgarbage()
            collectgarbage()
            return inHook[1], inHook[2], inFinalizer[1], inFinalizer[2], p:Add(2)
            """);
        Assert.Null(results[0]);
        Assert.Contains("bad argument #1 to 'Add'", (string)results[1]!);
        Assert.Null(results[2]);
        Assert.Equal(2L, results[4]);
    }

    [Fact]
    public void The_watchdog_stops_a_loop_of_failing_calls()
    {
        env.WatchdogLimit = TimeSpan.FromSeconds(0.2);
        // The loop gives up by itself after 20 seconds of processor time, so a watchdog that fails
        // shows up as the error 'not stopped' and not as a hung test run.
        var error = Assert.Throws<LuaException>(() => env.DoString(
            "local p = T.Probe() local stop = os.clock() + 20 while os.clock() < stop do pcall(p.Add, p, 'x') end error('not stopped')"));
        Assert.Contains("the script ran longer", error.Message);
        // The extra parentheses keep only pcall's first result. The call shows that method
        // failures still work after the watchdog has stopped a script.
        Assert.Equal(false, Eval("return (pcall(T.Overloads.Fail, 'after'))"));
    }

    [Fact]
    public void A_failure_inside_a_coroutine_keeps_its_watch_hook()
    {
        env.WatchdogLimit = TimeSpan.FromSeconds(0.2);
        // Line 2 is the coroutine's loop; only the main thread's own stop would name line 3.
        var error = Assert.Throws<LuaException>(() => env.DoString(
            "local p, stop = T.Probe(), os.clock() + 20\ncoroutine.wrap(function() while os.clock() < stop do pcall(p.Add, p, 'x') end end)()\nerror('not stopped')"));
        Assert.Contains(":2: the script ran longer", error.Message);
    }
}

/// <summary>The same cases on the reflection path.</summary>
public sealed class MethodErrorTestsThroughReflection : MethodErrorTests
{
    /// <summary>
    /// The base constructor has already created the environment and set T when the swap happens.
    /// The adapter registry is static, so the base Dispose has to put the replaced adapters back.
    /// </summary>
    public MethodErrorTestsThroughReflection() => UseReflectionPath();
}
