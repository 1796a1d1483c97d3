/*
 * Checks that failures crossing between Lua and the host keep their message and script position,
 * and that scripts can catch them with pcall. Uncaught errors surface as LuaException from
 * DoString; caught ones come back as false followed by the message. Many assertions depend on line
 * numbers, so the newlines inside the script strings matter. Chunk names starting with @ are shown
 * by Lua as file names, without the @.
 */
namespace Scripting.Tests;

public class ErrorTests : ScriptTest
{
    [Fact]
    public void Lua_errors_carry_the_file_name_line_and_traceback()
    {
        var error = Assert.Throws<LuaException>(() =>
            env.DoString("local a = 1\nlocal function inner() error('boom') end\ninner()", "@path/to/file.lua"));
        Assert.StartsWith("path/to/file.lua:2: boom", error.Message);
        Assert.Contains("stack traceback:", error.Message);
        Assert.Contains("path/to/file.lua:3:", error.Message);
    }

    /// <summary>
    /// This chunk fails to compile and so never runs, yet the failure is the same exception type as
    /// a runtime error.
    /// </summary>
    [Fact]
    public void Syntax_errors_name_the_chunk() =>
        Assert.Contains("path/to/broken.lua:1:", Assert.Throws<LuaException>(() => env.DoString("local = 1", "@path/to/broken.lua")).Message);

    /// <summary>
    /// With no name given, the chunk is called "chunk", and lacking an @ it is shown in Lua's
    /// [string "..."] form.
    /// </summary>
    [Fact]
    public void Plain_chunk_names_show_as_strings() =>
        Assert.StartsWith("[string \"chunk\"]:1: x", Assert.Throws<LuaException>(() => env.DoString("error('x')")).Message);

    [Fact]
    public void Host_exceptions_reach_scripts_as_catchable_errors()
    {
        var results = env.DoString("return pcall(T.Overloads.Fail, 'host says no')");
        Assert.Equal(false, results[0]);
        Assert.Contains("host says no", (string)results[1]!);
    }

    [Fact]
    public void Uncaught_host_exceptions_carry_the_script_position()
    {
        var error = Assert.Throws<LuaException>(() => env.DoString("\nT.Overloads.Fail('no file')", "@scripts/main.lua"));
        Assert.StartsWith("scripts/main.lua:2: no file", error.Message);
    }

    [Theory]
    [InlineData("p:Add('x')", "bad argument #1 to 'Add'")]
    [InlineData("local n = p.Broken", "broken getter")]
    [InlineData("p.nope = 1", "Probe has no field or property 'nope'")]
    [InlineData("p.Count = 'x'", "cannot set 'Count'")]
    public void Uncaught_errors_of_instance_members_carry_the_script_position(string line, string message)
    {
        var error = Assert.Throws<LuaException>(() => env.DoString("local p = T.Probe()\n" + line, "@scripts/main.lua"));
        Assert.StartsWith("scripts/main.lua:2: ", error.Message);
        Assert.Contains(message, error.Message);
    }

    [Theory]
    [InlineData("p.Count = 1\np.Count = 'x'", "cannot set 'Count'")]
    [InlineData("pcall(function() return p.Broken end)\nlocal n = p.Broken", "broken getter")]
    public void Errors_of_members_already_cached_for_the_type_carry_the_script_position(string lines, string message)
    {
        var error = Assert.Throws<LuaException>(() => env.DoString("local p = T.Probe()\n" + lines, "@scripts/main.lua"));
        Assert.StartsWith("scripts/main.lua:3: ", error.Message);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Several_host_errors_inside_one_call_are_all_caught()
    {
        // Each round raises two errors, one thrown by a host method and one from 300 not fitting a
        // byte, whose maximum is 255; 100 rounds make 200.
        var results = env.DoString("""
            local caught = 0
            for i = 1, 100 do
                if not pcall(T.Overloads.Fail, 'x') then caught = caught + 1 end
                if not pcall(function() return T.Widths.EchoByte(300) end) then caught = caught + 1 end
            end
            return caught
            """);
        Assert.Equal(200L, results[0]);
    }

    [Fact]
    public void A_script_error_under_a_host_call_under_a_script_is_catchable()
    {
        // The error passes from the inner Lua function through the host's CallBack to the outer
        // pcall and must keep the inner position and text on the way.
        var results = env.DoString("return pcall(T.Overloads.CallBack, function(x) error('deep ' .. x) end, 5)", "@nested.lua");
        Assert.Equal(false, results[0]);
        Assert.Contains("nested.lua:1: deep 5", (string)results[1]!);
    }

    [Fact]
    public void Misused_members_are_lua_errors()
    {
        // Each select(2, ...) skips pcall's false, leaving three messages in order. p.Add(1) uses
        // a dot, so 1 lands where the object belongs.
        var results = env.DoString("""
            local p = T.Probe()
            return select(2, pcall(function() p.missing = 1 end)),
                select(2, pcall(function() return p.Add(1) end)),
                select(2, pcall(function() return T.Overloads() end))
            """);
        Assert.Contains("Scripting.Tests.Probe has no field or property 'missing'", (string)results[0]!);
        Assert.Contains("'Add' needs an object: call it as obj:Add(...)", (string)results[1]!);
        Assert.Contains("Scripting.Tests.Overloads has no public constructor", (string)results[2]!);
    }

    [Theory]
    [InlineData("'text'")]
    [InlineData("io.stdout")]   // a full userdata of another library, as large as ours
    [InlineData("T.Probe")]
    public void Methods_called_on_anything_but_an_object_say_how_to_call_them(string self)
    {
        // self is pasted in as Lua source, so the cases pass a string, a foreign userdata and the
        // type itself, which is not an instance.
        var results = env.DoString($"local p = T.Probe() return pcall(p.Add, {self}, 1)");
        Assert.Equal(false, results[0]);
        Assert.Contains("'Add' needs an object: call it as obj:Add(...)", (string)results[1]!);
    }

    [Fact]
    public void Many_errors_in_a_row_leave_the_environment_usable()
    {
        // Every pass is a separate DoString with one host error and one Lua error, so anything a
        // caught error left behind would pile up over 2,000 of them.
        for (int i = 0; i < 1000; i++)
            env.DoString("pcall(T.Overloads.Fail, 'again') pcall(error, 'lua')");
        Assert.Equal(2L, Eval("return 1 + 1"));
    }
}

/// <summary>The same cases on the reflection path.</summary>
public sealed class ErrorTestsThroughReflection : ErrorTests
{
    public ErrorTestsThroughReflection() => UseReflectionPath();
}
