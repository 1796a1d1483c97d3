/*
 * Runs scripts that would loop forever under a limit of 0.2 s and checks that the host gets a
 * LuaException and can go on using the environment. The base constructor has already created the
 * environment and run its setup chunk when the limit is set here.
 */
namespace Scripting.Tests;

public class WatchdogTests : ScriptTest
{
    public WatchdogTests() => env.WatchdogLimit = TimeSpan.FromSeconds(0.2);

    [Fact]
    public void A_chunk_that_never_ends_is_stopped_with_an_error_naming_the_script_and_line()
    {
        var error = Assert.Throws<LuaException>(() => env.DoString("local n = 0\nwhile true do n = n + 1 end", "@scripts/loop.lua"));
        Assert.StartsWith("scripts/loop.lua:2: the script ran longer than 0.2 s and was stopped", error.Message);
        Assert.Contains("stack traceback:", error.Message);
    }

    [Fact]
    public void A_function_called_by_the_host_is_stopped_and_the_environment_runs_on()
    {
        var spin = (LuaFunction)env.DoString("return function() while true do end end", "@scripts/spin.lua")[0]!;
        Assert.Contains("scripts/spin.lua:1: the script ran longer", Assert.Throws<LuaException>(() => spin.Call()).Message);
        Assert.Equal(3L, Eval("return 1 + 2"));
        // A second call is stopped as well, so one stop does not use up the watchdog.
        Assert.Throws<LuaException>(() => spin.Call());
    }

    /// <summary>
    /// Several rows catch the error and keep looping, so raising it once is not enough: it must
    /// come back until the outermost call ends.
    /// </summary>
    [Theory]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("local co = coroutine.wrap(function() while true do end end) co()")]
    [InlineData("while true do coroutine.resume(coroutine.create(function() while true do end end)) end")]
    [InlineData("T.Relay.Run(function() while true do end end)")]
    [InlineData("xpcall(function() error('boom') end, function() while true do end end)")]
    [InlineData("xpcall(function() while true do end end, function(m) while true do end end)")]
    public void Catching_the_error_or_looping_elsewhere_does_not_escape_the_stop(string chunk) =>
        Assert.Contains("the script ran longer", Assert.Throws<LuaException>(() => env.DoString(chunk)).Message);

    [Fact]
    public void Nested_calls_share_the_deadline_of_the_outermost_call()
    {
        // Each nested call is short; only the outer loop's time as a whole can pass the limit.
        var error = Assert.Throws<LuaException>(() => env.DoString("""
            local start = os.time()
            while os.time() - start < 20 do T.Relay.Run(function() end) end
            error("not stopped")
            """));
        Assert.Contains("the script ran longer", error.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_limit_of_zero_turns_the_watchdog_off_and_the_largest_limit_never_stops(bool largest)
    {
        env.WatchdogLimit = largest ? TimeSpan.MaxValue : TimeSpan.Zero;
        // Half a second of busy looping exceeds the 0.2 s set in the constructor, so the script
        // finishes only if the new limit has taken effect.
        Assert.Equal(true, Eval("""
            local start = os.clock()
            while os.clock() - start < 0.5 do end
            return true
            """));
    }
}
