/*
 * Covers what a script may still do with a reference to an engine object that has been destroyed.
 * Most tests put a shared prelude in front of their own script lines, so that both form one chunk
 * and the locals d and b stay in scope. Ordinary member use must raise an error naming the type,
 * while IsAlive, comparison, tostring and passing the object on keep working.
 */
namespace Scripting.Tests;

public class DestroyedObjectTests : ScriptTest
{
    private const string Destroyed = """
        local d = host.Engine.GameObject("doomed")
        local b = d:AddComponent(T.Buoy)
        host.Engine.EngineObject.DestroyImmediate(d)
        """;

    [Theory]
    [InlineData("local n = d.name", "Engine.GameObject")]
    [InlineData("d:SetActive(true)", "Engine.GameObject")]
    [InlineData("local activate = d.SetActive activate(d, true)", "Engine.GameObject")]
    [InlineData("d:AddComponent(T.Buoy)", "Engine.GameObject")]
    [InlineData("d.tag = 'x'", "Engine.GameObject")]
    [InlineData("local l = b.level", "Scripting.Tests.Buoy")]
    [InlineData("b.level = 2", "Scripting.Tests.Buoy")]
    [InlineData("b:Shine()", "Scripting.Tests.Buoy")]
    [InlineData("local t = b.transform", "Scripting.Tests.Buoy")]
    public void Using_a_destroyed_object_raises_an_error_naming_its_type(string line, string type)
    {
        var error = Assert.Throws<LuaException>(() => env.DoString(Destroyed + "\n" + line, "@scripts/misuse.lua"));
        Assert.StartsWith($"scripts/misuse.lua:4: the {type} has been destroyed, but a script still uses it", error.Message);
    }

    [Fact]
    public void A_destroyed_object_can_still_be_tested_compared_printed_and_passed()
    {
        // Destroy receives an object that is already gone and must accept it without an error.
        // tostring still shows the name, although reading d.name would raise.
        var results = env.DoString(Destroyed + "\n" + """
            local same = d
            host.Engine.EngineObject.Destroy(d)
            return d.IsAlive, b.IsAlive, d == same, d ~= b, tostring(d)
            """);
        Assert.Equal([false, false, true, true, "doomed (GameObject)"], results);
    }

    [Fact]
    public void Members_read_before_the_object_was_destroyed_are_refused_after_but_IsAlive()
    {
        // Reading name and IsAlive while the object lives means both members have been looked up
        // before; that earlier success must not let the later read of name through. select(2, ...)
        // drops pcall's false and keeps the message.
        var results = env.DoString("""
            local d = host.Engine.GameObject("doomed")
            local before, alive = d.name, d.IsAlive
            host.Engine.EngineObject.DestroyImmediate(d)
            return before, alive, d.IsAlive, select(2, pcall(function() return d.name end))
            """);
        Assert.Equal(["doomed", true, false], results[..3]);
        Assert.Contains("the Engine.GameObject has been destroyed", (string)results[3]!);
    }

    /// <summary>
    /// Shine returns the default level of 1, which arrives as a long because Lua integers are 64
    /// bits wide.
    /// </summary>
    [Fact]
    public void A_live_object_is_used_as_before() =>
        Assert.Equal(1L, Eval("local b = host.Engine.GameObject('alive'):AddComponent(T.Buoy) return b:Shine()"));

    [Theory]
    [InlineData("host.Engine.GameObject.Find(nil)", "(Parameter 'name')")]
    [InlineData("host.Engine.GameObject('g'):AddComponent(nil)", "(Parameter 'type')")]
    public void A_nil_argument_raises_an_error_naming_the_parameter(string line, string parameter)
    {
        var error = Assert.Throws<LuaException>(() => env.DoString(line));
        // Lua nil reaches the host as null, and the expected text is the standard
        // ArgumentNullException message with the parameter's name at its end.
        Assert.Contains("Value cannot be null. " + parameter, error.Message);
    }
}

/// <summary>The same cases on the reflection path.</summary>
public sealed class DestroyedObjectTestsThroughReflection : DestroyedObjectTests
{
    public DestroyedObjectTestsThroughReflection() => UseReflectionPath();
}
