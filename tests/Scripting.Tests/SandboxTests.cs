/*
 * Runs scripts in an environment with the default mode and checks which routes out of it are
 * closed: host types and native members, binary chunks, native libraries, parts of the debug
 * library, and calls from other threads. Most refusals are expected as a LuaException whose
 * message is checked, while load and pcall report theirs as return values. Many cases then run an
 * ordinary script or call on the same environment, since a refusal must leave the interpreter
 * usable. The os.exit cases go through the engine instead and read the quit request from
 * Application.
 */
using System.Text;
using Engine;

namespace Scripting.Tests;

/// <summary>What scripts may not reach in any mode: what could corrupt or end the process, and calls from other threads.</summary>
public sealed class SandboxTests : ScriptTest
{
    [Theory]
    [InlineData("host.System.Runtime.InteropServices.Marshal")]
    [InlineData("host.System.Runtime.CompilerServices.Unsafe")]
    [InlineData("host.System.Reflection.Assembly")]
    [InlineData("host.System.Reflection.Emit.AssemblyBuilder")]
    [InlineData("host.System.Runtime.Loader.AssemblyLoadContext")]
    [InlineData("host.System.Linq.Expressions.Expression")]
    [InlineData("host.System.Environment")]
    [InlineData("host.System.Activator")]
    [InlineData("host.System.Diagnostics.Process")]
    [InlineData("host.System.AppDomain")]
    [InlineData("host.System.Threading.Thread")]
    [InlineData("host.System.IntPtr")]
    [InlineData("host.System.UIntPtr")]
    [InlineData("host.System.RuntimeTypeHandle")]
    [InlineData("host.Microsoft.Win32.SafeHandles.SafeFileHandle")]
    [InlineData("host.KeraLua")]
    [InlineData("host.KeraLua.Lua")]
    [InlineData("host.Scripting.LuaEnv")]
    [InlineData("host.generic(host.System.Collections.Generic['List`1'], host.System.IntPtr)")]
    public void Dangerous_host_types_are_an_error_naming_them(string path)
    {
        // The last row passes a refused type as an argument of host.generic, so the check has to
        // cover type arguments and not only the path a script walks.
        var error = Assert.Throws<LuaException>(() => env.DoString($"return {path}"));
        Assert.Contains("is not available to scripts", error.Message);
    }

    [Theory]
    // Each of these once reached native memory, a fresh Lua state or a thread the host runs on.
    [InlineData("host.KeraLua.Lua.FromIntPtr(host.System.IntPtr(0x1234)):GetTop()")]
    [InlineData("host.KeraLua.Lua(true)")]
    [InlineData("host.System.IO.FileStream(0x1234, 1)")]
    [InlineData("host.System.IO.File.OpenHandle('x')")]
    [InlineData("host.System.Action.CreateDelegate(nil, nil, 'Invoke')")]
    [InlineData("host.System.Threading.Thread.CurrentThread:Interrupt()")]
    [InlineData("local h = host.System.Threading.ManualResetEvent(false) return h.SafeWaitHandle:DangerousGetHandle()")]
    [InlineData("return host.System.Threading.ManualResetEvent(false).Handle + 1")]
    public void What_could_crash_the_host_is_an_error_and_the_host_lives_on(string code)
    {
        Assert.Throws<LuaException>(() => env.DoString(code));
        // The same environment answers after the failure. The result is 3L because Lua integers
        // arrive as long.
        Assert.Equal(3L, Eval("return 1 + 2"));
    }

    [Fact]
    public void Members_with_native_pointers_or_handles_are_left_out_of_every_type()
    {
        // A member that is left out reads as nil instead of raising an error. WaitOne(0) on an
        // unset event returns false at once, which shows that the type itself still works.
        Assert.Equal([true, true, true], env.DoString("""
            local event = host.System.Threading.ManualResetEvent(false)
            return event.Handle == nil, event.SafeWaitHandle == nil, event:WaitOne(0) == false
            """));
    }

    /// <summary>
    /// The rows cover the default mode, an explicit request for binary mode, and a reader function.
    /// The reader hands over the dump on its first call and nil on the second, which ends the
    /// chunk.
    /// </summary>
    [Theory]
    [InlineData("return load(string.dump(function() return 1 end))")]
    [InlineData("return load(string.dump(function() return 1 end), 'x', 'b')")]
    [InlineData("local code = string.dump(function() return 1 end) return load(function() local c = code code = nil return c end)")]
    public void Load_takes_text_chunks_only(string code)
    {
        var results = env.DoString(code);
        // load does not raise on a bad chunk: it returns nil and the message, so the test reads
        // two results instead of catching an exception.
        Assert.Null(results[0]);
        Assert.Contains("attempt to load a binary chunk", (string)results[1]!);
    }

    [Fact]
    public void Chunks_from_files_host_loaders_and_the_host_are_text_only_too()
    {
        // The path is pasted into Lua string literals, where a backslash would start an escape
        // sequence, so forward slashes are used.
        string folder = Directory.CreateTempSubdirectory("lantern-sandbox").FullName.Replace('\\', '/');
        try
        {
            env.DoString($"host.System.IO.File.WriteAllBytes('{folder}/dumped.lua', string.dump(function() return 7 end))");
            // The bytes that the script dumped are read back so that one and the same binary goes
            // through loadfile, dofile, require from a path, require from a host loader, and
            // DoString.
            byte[] binary = File.ReadAllBytes(Path.Combine(folder, "dumped.lua"));
            env.AddLoader(name => name == "hosted" ? (binary, "@hosted.lua") : null);
            var results = env.DoString($$"""
                local path = "{{folder}}/dumped.lua"
                package.path = "{{folder}}/?.lua"
                local fromFile, fileError = loadfile(path)
                local ranFile, dofileError = pcall(dofile, path)
                local required, requireError = pcall(require, "dumped")
                local hosted, hostedError = pcall(require, "hosted")
                return fromFile, fileError, ranFile, dofileError, required, requireError, hosted, hostedError
                """);
            Assert.Null(results[0]);
            // The results come in pairs of value and message, so the messages sit at the odd
            // indexes 1, 3, 5 and 7.
            for (int i = 1; i < results.Length; i += 2)
                Assert.Contains("attempt to load a binary chunk", Assert.IsType<string>(results[i]));
            // Latin1 maps each byte to the character of the same number, so the escape character
            // that opens a dumped chunk stays first in the string.
            Assert.Contains("binary chunk", Assert.Throws<LuaException>(() => env.DoString(Encoding.Latin1.GetString(binary))).Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Native_libraries_do_not_load()
    {
        // Stock Lua has four package searchers, two of them for C libraries; two are expected to
        // be left here.
        Assert.Equal([true, 2L], env.DoString("return package.loadlib == nil, #package.searchers"));
        // The changed cpath must have no effect: require ends in the ordinary message for a module
        // that no searcher found.
        var error = Assert.Throws<LuaException>(() => env.DoString("package.cpath = '/usr/lib/x86_64-linux-gnu/lib?.so' require('z')"));
        Assert.Contains("module 'z' not found", error.Message);
    }

    /// <summary>
    /// A number passes through as the exit code, no argument and true give 0, and false gives 1, as
    /// in stock Lua.
    /// </summary>
    [Theory]
    [InlineData("os.exit(42)", 42)]
    [InlineData("os.exit()", 0)]
    [InlineData("os.exit(true)", 0)]
    [InlineData("os.exit(false)", 1)]
    public void Os_exit_asks_for_a_normal_quit_and_returns(string call, int code)
    {
        _ = new EngineLoop(new NullBackend());
        // Getting 'after' back proves that os.exit returned to the script; the quit is only
        // recorded as a request in Application.
        Assert.Equal("after", Eval(call + " return 'after'"));
        Assert.True(Application.isQuitRequested);
        Assert.Equal(code, Application.quitExitCode);
    }

    /// <summary>
    /// The last row calls debug.sethook inside a coroutine, where it is refused. From the main
    /// chunk a script can set and clear a hook of its own, as the next test does.
    /// </summary>
    [Theory]
    [InlineData("debug.setmetatable(host.System.Object(), {})", "host values keep their own metatables")]
    [InlineData("debug.setmetatable(host.Engine.Vector3(1, 2, 3), {})", "host values keep their own metatables")]
    [InlineData("debug.getupvalue(coroutine.create, 1)", "the host's own functions are closed to scripts")]
    [InlineData("debug.setupvalue(coroutine.wrap, 1, print)", "the host's own functions are closed to scripts")]
    [InlineData("debug.upvaluejoin(print, 1, xpcall, 1)", "the host's own functions are closed to scripts")]
    [InlineData("debug.upvalueid(host.generic, 1)", "the host's own functions are closed to scripts")]
    [InlineData("coroutine.wrap(function() debug.sethook() end)()", "the script watchdog watches this thread")]
    public void The_debug_library_leaves_host_metatables_functions_and_the_watchdog_alone(string code, string refusal) =>
        Assert.Contains(refusal, Assert.Throws<LuaException>(() => env.DoString(code)).Message);

    [Fact]
    public void The_debug_library_still_works_on_the_scripts_own_values()
    {
        // f returns 2 because its only upvalue, up, was overwritten from 1. t.missing would be 5
        // through __index, but is nil once the metatable is removed. The hook has a count of 1, so
        // it fires on every instruction and hooked has risen before it is cleared. The metatable
        // of a host object reads as false, and debug.debug is absent.
        var results = env.DoString("""
            local t = setmetatable({}, { __index = function() return 5 end })
            local up = 1
            local function f() return up end
            debug.setupvalue(f, 1, 2)
            debug.setmetatable(t, nil)
            local hooked = 0
            debug.sethook(function() hooked = hooked + 1 end, "", 1)
            local x = 1 + 1
            debug.sethook()
            return f(), t.missing, debug.getmetatable(host.System.Object()), hooked > 0, debug.debug
            """);
        Assert.Equal([2L, null, false, true, null], results);
    }

    [Fact]
    public void Reflection_objects_that_reach_a_script_are_opaque()
    {
        // GetType may be called, but the Type it returns shows no members: GetMethod reads as nil,
        // so calling it raises an error, while merely reading Assembly gives nil.
        var error = Assert.Throws<LuaException>(() => env.DoString("local t = host.System.Object():GetType() return t:GetMethod('ToString')"));
        Assert.Contains("chunk", error.Message);
        Assert.Null(env.DoString("return host.System.Object():GetType().Assembly")[0]);
        Assert.Contains("is not available to scripts", Assert.Throws<LuaException>(() => env.DoString("return host.System.Type.GetType('System.Runtime.InteropServices.Marshal')")).Message);
    }

    [Fact]
    public void Opaque_objects_can_still_be_passed_on_and_compared()
    {
        // Both GetType calls return the same Type object, so the two values must compare equal
        // even though their members are closed.
        var results = env.DoString("local a = host.System.Object() local t = a:GetType() return t == a:GetType(), tostring(t) ~= nil");

        Assert.Equal([true, true], results);
    }

    [Fact]
    public void A_script_function_called_from_another_thread_fails_without_touching_the_interpreter()
    {
        var function = (LuaFunction)env.DoString("return function() return 7 end")[0]!;
        Exception? fromThread = null;
        // The exception is recorded inside the thread, because one that left the thread would end
        // the process. Join makes sure that it has been stored before it is read.
        var thread = new Thread(() => fromThread = Record.Exception(() => function.Call()));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(fromThread);
        Assert.Contains("another thread", fromThread.Message);
        // The same function still works on the thread that owns the environment, so the refused
        // call left the interpreter intact.
        Assert.Equal([7L], function.Call());
    }

    [Fact]
    public void A_script_callback_a_host_api_runs_on_its_own_thread_is_skipped_and_the_process_lives()
    {
        // A timer thread calls the callback where nothing catches: an exception there would end the process.
        using var source = new CancellationTokenSource();
        using var afterScript = new ManualResetEventSlim();
        source.Token.Register(afterScript.Set);   // callbacks run last registered first, so this one runs after the script's
        env.Global["source"] = source;
        // CancelAfter(1) cancels from a timer after about a millisecond, so the callback arrives
        // on a thread that does not own the environment.
        env.DoString("""
            ran = false
            source.Token:Register(function() ran = true end)
            source:CancelAfter(1)
            """);
        Assert.True(afterScript.Wait(TimeSpan.FromSeconds(10)));
        // afterScript was set, so the script's callback has had its turn by now; ran is still
        // false because its body was skipped.
        Assert.Equal(false, Eval("return ran"));
        var task = (Task)env.DoString("return host.System.Threading.Tasks.Task.Run(function() ran = true end)")[0]!;
        // Waiting on the handle does nothing but wait. Task.Wait could run a task that has not
        // started on this very thread, where the script function may be called, and would rethrow
        // a failure of the task.
        Assert.True(((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)));
        Assert.Equal(false, Eval("return ran"));
    }
}
