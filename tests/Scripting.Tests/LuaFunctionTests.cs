/*
 * Tests host handles to Lua functions: calling, comparing and releasing them. The release tests
 * keep the function in a table with weak values, so weak[1] turns nil only once nothing else, the
 * host handle included, holds the function.
 */
using System.Runtime.CompilerServices;

namespace Scripting.Tests;

public sealed class LuaFunctionTests : ScriptTest
{
    [Fact]
    public void Call_passes_arguments_and_returns_every_result()
    {
        var add = (LuaFunction)Eval("return function(a, b) return a + b, a .. b end")!;
        Assert.Equal([5L, "23"], add.Call(2, 3));
    }

    [Fact]
    public void The_same_function_handed_over_twice_is_equal()
    {
        var results = env.DoString("function f() end function g() end return f, f, g");
        Assert.Equal(results[0], results[1]);
        Assert.Equal(results[0]!.GetHashCode(), results[1]!.GetHashCode());
        Assert.Equal(results[0], env.Global["f"]);
        Assert.NotEqual(results[0], results[2]);
    }

    [Fact]
    public void A_disposed_function_cannot_be_called_and_is_released()
    {
        env.DoString("weak = setmetatable({}, { __mode = 'v' }) function f() end weak[1] = f");
        var f = (LuaFunction)env.Global["f"]!;
        f.Dispose();
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        // The global f is a strong reference too, so it must go before the collector can take the
        // function.
        env.DoString("f = nil collectgarbage() collectgarbage()");
        Assert.Null(Eval("return weak[1]"));
    }

    [Fact]
    public void A_function_handle_collected_by_the_host_is_released_on_the_next_call()
    {
        env.DoString("weak = setmetatable({}, { __mode = 'v' })");
        TakeAndDrop(env);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The dropped handle must be released before this script collects, or weak[1] would still
        // hold the function.
        Assert.Null(Eval("f = nil collectgarbage() collectgarbage() return weak[1]"));
    }

    /// <summary>
    /// Without inlining, the handle lives only in this frame, so no leftover local in the test
    /// keeps it from GC.Collect.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TakeAndDrop(LuaEnv env) =>
        Assert.IsType<LuaFunction>(env.DoString("function f() end weak[1] = f return f")[0]);
}
