/*
 * Runs scripts in an environment opened in strict mode and checks both sides of its border: what
 * must fail, and what a script must still be able to do. Each test instance has its own
 * environment and temporary folder, and the folder serves as the witness that no script touched
 * the disk. The class does not derive from ScriptTest, so there is no T shortcut and scripts name
 * the fixtures by their full path under host.
 */
namespace Scripting.Tests;

/// <summary>
/// Strict mode, for scripts a game did not write: the Lua libraries that compute, and of the host only the
/// script-visible types, the engine's types and .NET types that compute. Every way out is an error, and nothing is
/// written or started.
/// </summary>
public sealed class StrictSandboxTests : IDisposable
{
    private readonly LuaEnv env = new(ScriptSandboxMode.Strict);
    private readonly string folder = Directory.CreateTempSubdirectory("lantern-strict").FullName.Replace('\\', '/');

    /// <summary>
    /// The environment is closed before the folder it may have worked in is deleted.
    /// </summary>
    public void Dispose()
    {
        env.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("os.execute('touch {0}/escaped')")]
    [InlineData("io.open('{0}/escaped', 'w'):write('x')")]
    [InlineData("io.popen('touch {0}/escaped')")]
    [InlineData("os.remove('{0}/kept')")]
    [InlineData("os.rename('{0}/kept', '{0}/escaped')")]
    [InlineData("os.exit(3)")]
    [InlineData("return os.getenv('HOME')")]
    [InlineData("return os.tmpname()")]
    [InlineData("dofile('{0}/kept')")]
    [InlineData("loadfile('{0}/kept')")]
    [InlineData("package.loadlib('libc.so.6', 'system')")]
    [InlineData("require('io').open('{0}/escaped', 'w')")]
    [InlineData("require('os').execute('touch {0}/escaped')")]
    [InlineData("require('package')")]
    [InlineData("debug.sethook(function() end, '', 1)")]
    [InlineData("debug.getinfo(1)")]
    [InlineData("debug.getupvalue(coroutine.create, 1)")]
    [InlineData("debug.setmetatable(host.System.Object(), {})")]
    [InlineData("host.System.IO.File.WriteAllText('{0}/escaped', 'x')")]
    [InlineData("host.System.IO.Directory.Delete('{0}', true)")]
    [InlineData("host.System.Net.Http.HttpClient()")]
    [InlineData("host.System.Net.Sockets.TcpClient('127.0.0.1', 9)")]
    [InlineData("host.System.Diagnostics.Process.Start('touch', '{0}/escaped')")]
    [InlineData("host.System.Diagnostics.ProcessStartInfo('touch')")]
    [InlineData("host.System.Threading.Tasks.Task.Run(function() end)")]
    [InlineData("host.System.Console.ReadLine()")]
    [InlineData("host.System.Type.GetType('System.IO.File')")]
    [InlineData("host.System.Globalization.CultureInfo.CurrentCulture = host.System.Globalization.CultureInfo('de-DE')")]
    [InlineData("host.KeraLua.Lua(true)")]
    [InlineData("host.Scripting.LuaEnv()")]
    [InlineData("host.Scripting.Tests.Relay.Run(function() end)")]
    [InlineData("host.generic(host.System.Collections.Generic['List`1'], host.System.IO.File)")]
    [InlineData("return load(string.dump(function() end))()")]
    public void Every_way_out_is_an_error_and_nothing_is_written_or_started(string code)
    {
        // The file exists beforehand so that the rows which delete, rename or run it have a real
        // target and cannot fail merely because it is missing. Its text is a valid Lua chunk, so
        // dofile and loadfile would succeed if they were reachable.
        File.WriteAllText(Path.Combine(folder, "kept"), "return 1");

        // Replace is used instead of string.Format because some scripts contain braces of their
        // own, such as the empty table {}.
        Assert.Throws<LuaException>(() => env.DoString(code.Replace("{0}", folder)));

        // One comparison catches several escapes: a new file adds a name, a deletion removes one,
        // and a rename changes it.
        Assert.Equal(["kept"], Directory.GetFiles(folder).Select(Path.GetFileName));
        // The environment must go on working after each refusal.
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    [Theory]
    [InlineData("host.System.IO.File", "host.System.IO.File is not available to scripts in the strict sandbox")]
    [InlineData("host.Scripting.Tests.Relay", "host.Scripting.Tests.Relay is not available to scripts in the strict sandbox")]
    [InlineData("host.System.Diagnostics.Process", "host.System.Diagnostics.Process is not available to scripts in the strict sandbox")]
    public void A_type_outside_the_allow_list_is_an_error_naming_it(string path, string message) =>
        Assert.Contains(message, Assert.Throws<LuaException>(() => env.DoString($"return {path}")).Message);

    [Fact]
    public void The_libraries_a_game_needs_are_all_there()
    {
        // co(1) runs up to the yield and gives 1 + 1 = 2; co(5) resumes with b = 5 and returns 10.
        // pcall(error, "e") returns false and the message, so select counts 2. Code point 28783 is
        // the character 灯. The seven values at the end, from io to debug.getinfo, must all be nil.
        var results = env.DoString("""
            local co = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2 end)
            local first, second = co(1), co(5)
            return first, second, table.concat({ "a", "b" }, ","), string.format("%03d", 7), math.floor(2.5),
                utf8.char(28783), type(os.time()), type(os.clock()), os.date("!%Y", 0), os.difftime(5, 2),
                type(debug.traceback("x")), select("#", pcall(error, "e")), load("return 4")(), type(collectgarbage("count")),
                io, package, dofile, loadfile, os.execute, os.exit, debug.getinfo
            """);
        Assert.Equal<object?>([2L, 10L, "a,b", "007", 2L, "灯", "number", "number", "1970", 3.0, "string", 2L, 4L, "number",
            null, null, null, null, null, null, null], results);
    }

    [Fact]
    public void Script_visible_and_engine_types_and_harmless_dotnet_types_are_reached()
    {
        // Indexing a host list starts at 0 as in .NET, so list[0] is the vector just added and its
        // y is 2.0. Whole numbers come back as long and floating ones as double, which is why Max
        // gives 9L but Clamp01 gives 1.0.
        var results = env.DoString("""
            local list = host.generic(host.System.Collections.Generic["List`1"], host.Engine.Vector3)()
            list:Add(host.Engine.Vector3(1, 2, 3))
            local builder = host.System.Text.StringBuilder()
            builder:Append("lan"):Append("tern")
            return host.Scripting.Tests.Lamp("desk").Name, list[0].y, host.System.Math.Max(3, 9), builder:ToString(),
                host.Engine.Mathf.Clamp01(2), host.System.DateTime(2027, 1, 3).Year, host.System.String.Join("-", "a", "b")
            """);
        Assert.Equal<object?>(["desk", 2.0, 9L, "lantern", 1.0, 2027L, "a-b"], results);
    }

    [Fact]
    public void An_object_of_a_type_outside_the_allow_list_that_reaches_a_script_is_opaque()
    {
        // The host puts the object there itself, so no type lookup by the script can refuse it.
        // The protection has to lie in the object: its members read as nil, and calling Kind fails
        // as a call of nil. tostring still works.
        env.Global["lantern"] = new Lantern();
        var error = Assert.Throws<LuaException>(() => env.DoString("return lantern:Kind()"));
        Assert.Contains("attempt to call a nil value", error.Message);
        Assert.Equal([true, null], env.DoString("return tostring(lantern) ~= nil, lantern.fuel"));
    }

    [Fact]
    public void Modules_still_come_from_the_host_loaders_but_not_from_files()
    {
        File.WriteAllText(Path.Combine(folder, "onpath.lua"), "return 'file'");
        // The loader returns the chunk's bytes together with its name. Null for any other name
        // means that it does not know the module, and require goes on to its error.
        env.AddLoader(name => name == "hosted" ? ("return 'hosted'"u8.ToArray(), "@hosted.lua") : null);
        Assert.Equal("hosted", env.DoString("return require('hosted')")[0]);
        Assert.Contains("module 'onpath' not found", Assert.Throws<LuaException>(() => env.DoString("require('onpath')")).Message);
    }
}
