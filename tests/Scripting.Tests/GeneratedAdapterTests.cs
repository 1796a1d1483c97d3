/*
 * Holds the generated adapters to the behaviour of ReflectionAdapter. The first tests look at what
 * TypeAdapters.For returns and which members are typed rather than left to a MethodGroup. The two
 * theories then run the same Lua twice, once per path: Use puts the chosen adapters into env, the
 * script runs, and its result or error text must match the one expectation both rows share. A new
 * case therefore needs a true row and a false row with equal code and expectation.
 */
namespace Scripting.Tests;

/// <summary>Each case runs through the generated adapter and through the reflection path, which must agree.</summary>
public sealed class GeneratedAdapterTests : ScriptTest
{
    [Fact]
    public void The_generated_adapter_is_registered_and_used()
    {
        // IsType and IsNotType compare the exact type, so a class derived from the named one would
        // not count as it.
        Assert.IsType<Generated.Scripting.Tests.LampAdapter>(TypeAdapters.For(typeof(Lamp)));
        var adapter = TypeAdapters.For(typeof(Lamp));
        Assert.IsNotType<MethodGroup>(adapter.FindMember("Dim", isStatic: false));
        Assert.IsNotType<MethodGroup>(adapter.FindMember("Light", isStatic: false));   // overloads are typed too
        // Join(string, params int[]) shows the fallback: a member whose signature gets no typed
        // version is still found, as a MethodGroup.
        Assert.IsType<MethodGroup>(TypeAdapters.For(typeof(Overloads)).FindMember("Join", isStatic: true));   // params array
        Assert.IsType<MethodGroup>(adapter.FindMember("ToString", isStatic: false));   // inherited
        Assert.IsNotType<MethodGroup>(TypeAdapters.For(typeof(ByRef)).FindMember("TryHalve", isStatic: true));   // by-ref
        Assert.IsNotType<MethodGroup>(adapter.Constructors);
    }

    [Fact]
    public void A_type_listed_on_the_assembly_gets_an_adapter()
    {
        // Wick carries no attribute of its own; the assembly attribute that names it is enough.
        // Its Length starts at 2.5, so doubling it through the getter and setter gives 5.
        Assert.IsType<Generated.Scripting.Tests.WickAdapter>(TypeAdapters.For(typeof(Wick)));
        Assert.Equal(5.0, Eval("local w = T.Wick() w.Length = w.Length * 2 return w.Length"));
    }

    /// <summary>
    /// The numbers are picked to expose wrong conversions. 4611686018427387905 is 2^62 + 1, which a
    /// double cannot hold, so it survives only if it stays an integer throughout. 3.0 is accepted
    /// as a long because it has no fraction. The kind of the expected literal counts too: 3L is a
    /// Lua integer, 14.0 a float. For Spot, x = 5 and y = 2 scaled by 2 give 10 + 4 = 14, and Moved
    /// leaves its receiver alone: 2 * 10 + 1 = 21.
    /// </summary>
    [Theory]
    [InlineData(true, "return T.Lamp('a'):Dim(4)", 0.25)]
    [InlineData(false, "return T.Lamp('a'):Dim(4)", 0.25)]
    [InlineData(true, "return T.Lamp('a'):Echo(4611686018427387905)", 4611686018427387905L)]
    [InlineData(false, "return T.Lamp('a'):Echo(4611686018427387905)", 4611686018427387905L)]
    [InlineData(true, "return T.Lamp('a'):Echo(3.0)", 3L)]
    [InlineData(false, "return T.Lamp('a'):Echo(3.0)", 3L)]
    [InlineData(true, "return T.Lamp('a'):EchoBits(-1)", -1L)]
    [InlineData(false, "return T.Lamp('a'):EchoBits(-1)", -1L)]
    [InlineData(true, "local l = T.Lamp('a') l.Name = 'b' return l.Name", "b")]
    [InlineData(false, "local l = T.Lamp('a') l.Name = 'b' return l.Name", "b")]
    [InlineData(true, "return T.Lamp('built').Name", "built")]
    [InlineData(false, "return T.Lamp('built').Name", "built")]
    [InlineData(true, "return T.Lamp.Twice(21)", 42L)]
    [InlineData(false, "return T.Lamp.Twice(21)", 42L)]
    [InlineData(true, "return T.Lamp.MaxLevel + T.Lamp('a').Serial", 13L)]
    [InlineData(false, "return T.Lamp.MaxLevel + T.Lamp('a').Serial", 13L)]
    [InlineData(true, "local l = T.Lamp('a') l.level = 4 l:Raise(-1) return l.Brightness", 30L)]
    [InlineData(false, "local l = T.Lamp('a') l.level = 4 l:Raise(-1) return l.Brightness", 30L)]
    [InlineData(true, "return T.Lamp('a'):Paint('Amber') .. T.Lamp('a'):Paint(7)", "AmberRed")]
    [InlineData(false, "return T.Lamp('a'):Paint('Amber') .. T.Lamp('a'):Paint(7)", "AmberRed")]
    [InlineData(true, "return T.Lamp('a'):Paint(T.LampColor.Amber)", "Amber")]
    [InlineData(false, "return T.Lamp('a'):Paint(T.LampColor.Amber)", "Amber")]
    [InlineData(true, "return T.Lamp('a'):Shade(7) == T.LampColor.Red", true)]
    [InlineData(false, "return T.Lamp('a'):Shade(7) == T.LampColor.Red", true)]
    [InlineData(true, "local l = T.Lamp('a') l.Next = l return l.Next == l and rawequal(l.Next, l)", true)]
    [InlineData(false, "local l = T.Lamp('a') l.Next = l return l.Next == l and rawequal(l.Next, l)", true)]
    [InlineData(true, "local l = T.Lamp('a') l.Glow = 'abc' return #l.Glow", 3L)]
    [InlineData(false, "local l = T.Lamp('a') l.Glow = 'abc' return #l.Glow", 3L)]
    [InlineData(true, "return T.Lamp('a'):Light(2)", 3L)]
    [InlineData(false, "return T.Lamp('a'):Light(2)", 3L)]
    [InlineData(true, "local s = T.Spot(1, 2) s.x = 5 s:Scale(2) return s.x + s.y", 14.0)]
    [InlineData(false, "local s = T.Spot(1, 2) s.x = 5 s:Scale(2) return s.x + s.y", 14.0)]
    [InlineData(true, "local s = T.Spot() return s.Sum", 0.0)]
    [InlineData(false, "local s = T.Spot() return s.Sum", 0.0)]
    [InlineData(true, "local s = T.Spot(1, 2) local m = s:Moved(1) return m.x * 10 + s.x", 21.0)]
    [InlineData(false, "local s = T.Spot(1, 2) local m = s:Moved(1) return m.x * 10 + s.x", 21.0)]
    public void Both_paths_give_the_same_results(bool generated, string code, object expected)
    {
        // The adapters must be in place before the script runs, so that its lookups on Lamp and
        // Spot go through the chosen path.
        Use(generated);
        Assert.Equal(expected, Eval(code));
    }

    /// <summary>
    /// Error texts are part of the contract between the paths. Argument numbers leave out the
    /// receiver, so the only argument of a colon call is #1. Echo(1.5) fails where Echo(3.0)
    /// passes, because the fraction would be lost, and Raise(200) fails because an sbyte ends at
    /// 127. A wrong value for a property is reported by the member's name instead of an argument
    /// number.
    /// </summary>
    [Theory]
    [InlineData(true, "T.Lamp('a'):Dim('x')", "bad argument #1 to 'Dim' (System.Single expected, got string)")]
    [InlineData(false, "T.Lamp('a'):Dim('x')", "bad argument #1 to 'Dim' (System.Single expected, got string)")]
    [InlineData(true, "T.Lamp('a'):Echo(1.5)", "bad argument #1 to 'Echo' (System.Int64 expected, got number)")]
    [InlineData(false, "T.Lamp('a'):Echo(1.5)", "bad argument #1 to 'Echo' (System.Int64 expected, got number)")]
    [InlineData(true, "T.Lamp('a'):Raise(200)", "bad argument #1 to 'Raise' (200 is out of range for System.SByte)")]
    [InlineData(false, "T.Lamp('a'):Raise(200)", "bad argument #1 to 'Raise' (200 is out of range for System.SByte)")]
    [InlineData(true, "T.Lamp('a'):Paint('Blue')", "bad argument #1 to 'Paint' ('Blue' is not a name of Scripting.Tests.LampColor)")]
    [InlineData(false, "T.Lamp('a'):Paint('Blue')", "bad argument #1 to 'Paint' ('Blue' is not a name of Scripting.Tests.LampColor)")]
    [InlineData(true, "T.Lamp.Twice(1, 2)", "'Twice' takes 1 arguments, got 2")]
    [InlineData(false, "T.Lamp.Twice(1, 2)", "'Twice' takes 1 arguments, got 2")]
    [InlineData(true, "T.Lamp()", "'Lamp' takes 1 arguments, got 0")]
    [InlineData(false, "T.Lamp()", "'Lamp' takes 1 arguments, got 0")]
    [InlineData(true, "T.Lamp('a').Brightness = 1", "'Brightness' is read-only")]
    [InlineData(false, "T.Lamp('a').Brightness = 1", "'Brightness' is read-only")]
    [InlineData(true, "T.Lamp('a').Serial = 1", "'Serial' is read-only")]
    [InlineData(false, "T.Lamp('a').Serial = 1", "'Serial' is read-only")]
    [InlineData(true, "T.Lamp('a').Name = 5", "cannot set 'Name': System.String expected, got number")]
    [InlineData(false, "T.Lamp('a').Name = 5", "cannot set 'Name': System.String expected, got number")]
    public void Both_paths_reject_misuse_alike(bool generated, string code, string message)
    {
        Use(generated);
        var error = Assert.Throws<LuaException>(() => env.DoString(code));
        // Contains rather than Equal, since the error also carries the script's position in front
        // of this text.
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// Sets both types explicitly, also for the generated path, so that a row does not depend on
    /// what is registered. Spot changes along with Lamp because the cases use both. A type added to
    /// the cases needs its own override here; without it both rows would run through the same
    /// adapter and compare nothing.
    /// </summary>
    private void Use(bool generated)
    {
        env.OverrideAdapter(generated ? new Generated.Scripting.Tests.LampAdapter() : new ReflectionAdapter(typeof(Lamp)));
        env.OverrideAdapter(generated ? new Generated.Scripting.Tests.SpotAdapter() : new ReflectionAdapter(typeof(Spot)));
    }
}
