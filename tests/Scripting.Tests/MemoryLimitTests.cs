/*
 * Drives a Lua state with a fixed memory limit past that limit and checks that it stays usable.
 * The constructor sets the limit before any test's script runs. Most tests then follow one
 * pattern: provoke the error, collect the garbage the failed script left, and run something small
 * to show that the state still works.
 */
namespace Scripting.Tests;

/// <summary>The Lua state's memory limit: past it a script's allocation fails as Lua's own error, and the state goes on.</summary>
public sealed class MemoryLimitTests : ScriptTest
{
    /// <summary>
    /// 64 MiB, or 67,108,864 bytes.
    /// </summary>
    private const long Limit = 64L << 20;

    public MemoryLimitTests() => env.MemoryLimit = Limit;

    /// <summary>
    /// The cases reach the limit in different ways: a growing table, many small strings, a doubling
    /// string, one request of 256 MiB, a stopped collector and a coroutine, whose error must still
    /// come out through its caller.
    /// </summary>
    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = i end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = tostring(i) .. ('x'):rep(64) end")]
    [InlineData("local s = ('x'):rep(1 << 20) while true do s = s .. s end")]
    [InlineData("return ('x'):rep(1 << 28)")]
    [InlineData("collectgarbage('stop') local t = {} while true do t[#t + 1] = {} end")]
    [InlineData("local co = coroutine.wrap(function() local t = {} while true do t[#t + 1] = ('y'):rep(100) end end) co()")]
    public void A_script_that_fills_memory_gets_lua_s_error_and_the_state_goes_on(string code)
    {
        var error = Assert.Throws<LuaException>(() => env.DoString(code));

        Assert.Contains("not enough memory", error.Message);
        env.DoString("collectgarbage()");
        Assert.InRange(env.MemoryUsed, 0, Limit);
        Assert.Equal(3L, Eval("return 1 + 2"));
    }

    [Fact]
    public void A_script_may_catch_the_error_and_go_on()
    {
        var results = env.DoString("""
            local ok, message = pcall(function() local t = {} while true do t[#t + 1] = ('z'):rep(1000) end end)
            collectgarbage()
            return ok, message, #('a'):rep(1000)
            """);
        // Lua adds no position to a memory error, so the message can be compared whole.
        Assert.Equal([false, "not enough memory", 1000L], results);
    }

    [Fact]
    public void Values_from_the_host_count_too()
    {
        // Each string is made by the host, where no Lua error may be raised: it fails as it returns to the script.
        var error = Assert.Throws<LuaException>(() => env.DoString("""
            local utf8, bytes = host.System.Text.Encoding.UTF8, host.System.Text.Encoding.UTF8:GetBytes(('w'):rep(1 << 20))
            local t = {} for i = 1, 256 do t[i] = false end
            for i = 1, 256 do t[i] = utf8:GetString(bytes) end
            """));

        // The loop asks for 256 strings of 1 MiB, four times the limit, and t holds them all, so
        // collecting cannot help.
        Assert.Contains("not enough memory", error.Message);
        env.DoString("collectgarbage()");
        Assert.InRange(env.MemoryUsed, 0, Limit);
    }

    [Fact]
    public void The_host_pushing_past_the_limit_outside_a_script_does_not_end_the_process()
    {
        // 80 MiB once in Lua, as each 'h' is one byte in UTF-8. The push itself goes through; the
        // script's next large allocation is what fails.
        var big = new string('h', 80 << 20);
        env.Global["big"] = big;

        Assert.Equal((long)big.Length, Eval("return #big"));
        Assert.Contains("not enough memory", Assert.Throws<LuaException>(() => env.DoString("local copy = big .. 'x'")).Message);
        // Dropping the global lets the collection free the string and bring the state back under
        // its limit.
        env.Global["big"] = null;
        env.DoString("collectgarbage()");
        Assert.Equal("small", Eval("return 'sm' .. 'all'"));
    }

    [Fact]
    public void Under_the_limit_nothing_changes()
    {
        Assert.Equal(200_000L, Eval("local t = {} for i = 1, 200000 do t[i] = i end return #t"));
        Assert.InRange(env.MemoryUsed, 1, Limit);
    }
}
