/*
 * Tries to reach forbidden host types by name and through reflection objects, and to run script
 * functions on threads other than the test's own. Types may be missing or nil, while reflection
 * objects can be held and compared but offer no members.
 */
namespace Scripting.Tests;

/// <summary>What scripts may not reach: the host APIs that could corrupt or end the process, and calls from other threads.</summary>
public sealed class SandboxTests : ScriptTest
{
    /// <summary>
    /// Either outcome passes: an error while the path is followed, or nil at its end. pcall is
    /// needed because indexing a nil part of the path raises.
    /// </summary>
    [Theory]
    [InlineData("host.System.Runtime.InteropServices.Marshal")]
    [InlineData("host.System.Runtime.CompilerServices.Unsafe")]
    [InlineData("host.System.Reflection.Assembly")]
    [InlineData("host.System.Environment")]
    [InlineData("host.System.Activator")]
    [InlineData("host.System.Diagnostics.Process")]
    [InlineData("host.System.AppDomain")]
    public void Dangerous_host_types_cannot_be_named(string path) =>
        Assert.Equal(true, env.DoString($"local ok, found = pcall(function() return {path} end) return not ok or found == nil")[0]);

    [Theory]
    [InlineData("local t = host.System.Object():GetType() return t:GetMethod('ToString')")]
    [InlineData("return host.System.Type.GetType('System.Runtime.InteropServices.Marshal')")]
    public void Reflection_objects_that_reach_a_script_are_opaque(string code)
    {
        var error = Assert.Throws<LuaException>(() => env.DoString(code));
        Assert.Contains("chunk", error.Message);
        // Reading a hidden member gives nil; only calling it raises, as the chunks above do.
        Assert.Null(env.DoString("return host.System.Object():GetType().Assembly")[0]);
    }

    [Fact]
    public void Opaque_objects_can_still_be_passed_on_and_compared()
    {
        var results = env.DoString("local a = host.System.Object() local t = a:GetType() return t == a:GetType(), tostring(t) ~= nil");

        Assert.Equal([true, true], results);
    }

    [Fact]
    public void A_script_function_called_from_another_thread_fails_without_touching_the_interpreter()
    {
        var function = (LuaFunction)env.DoString("return function() return 7 end")[0]!;
        var task = (Task)env.DoString("return host.System.Threading.Tasks.Task.Run(function() return 1 end)")[0]!;

        // The delegate made from the Lua function runs on a pool thread, and Wait wraps what it
        // threw in an AggregateException.
        var fromPool = Assert.Throws<AggregateException>(() => task.Wait(TimeSpan.FromSeconds(30)));
        Assert.IsType<InvalidOperationException>(fromPool.InnerException);
        Exception? fromThread = null;
        var thread = new Thread(() => fromThread = Record.Exception(() => function.Call()));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(fromThread);
        Assert.Contains("another thread", fromThread.Message);
        // The same function still answers on the thread that owns the environment, so the refused
        // call did it no harm.
        Assert.Equal([7L], function.Call());
    }
}
