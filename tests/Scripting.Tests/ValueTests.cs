/*
 * Sends values from the host to Lua and back and checks that they arrive unchanged, are converted,
 * or are refused with a precise message. Numbers go mostly through the Echo methods of Widths,
 * which take one parameter of a given width and return it. Strings, byte arrays and implicit
 * conversions follow, and the derived class repeats everything through reflection.
 */
using System.Text;

namespace Scripting.Tests;

public class ValueTests : ScriptTest
{
    [Theory]
    [InlineData(4611686018427387905L)]   // 2^62 + 1: lost by a double
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    [InlineData(-1L)]
    public void Integers_round_trip_exactly(long value)
    {
        env.Global["v"] = value;
        // The value comes back directly and through a host method, so both directions are covered.
        // math.type tells an integer from a float that happens to be whole.
        var results = env.DoString("return v, T.Widths.EchoLong(v), math.type(v)");
        Assert.Equal([value, value, "integer"], results);
    }

    [Fact]
    public void An_integer_literal_reaches_the_host_exactly() =>
        Assert.Equal(4611686018427387905L, Eval("return T.Widths.EchoLong(4611686018427387905)"));

    [Fact]
    public void A_ulong_crosses_by_its_bit_pattern()
    {
        env.Global["u"] = ulong.MaxValue;
        // All 64 bits of ulong.MaxValue are set, which a signed Lua integer reads as -1; passing
        // -1 back gives the same ulong.
        Assert.Equal([-1L, true, -1L], env.DoString("return u, T.Widths.IsULongMax(u), T.Widths.EchoULong(-1)"));
    }

    [Theory]
    [InlineData("EchoSByte", "-128", -128L)]
    [InlineData("EchoSByte", "127", 127L)]
    [InlineData("EchoByte", "255", 255L)]
    [InlineData("EchoShort", "-32768", -32768L)]
    [InlineData("EchoUShort", "65535", 65535L)]
    [InlineData("EchoInt", "-2147483648", -2147483648L)]
    [InlineData("EchoUInt", "4294967295", 4294967295L)]
    [InlineData("EchoInt", "3.0", 3L)]   // a float with an integral value converts
    public void Integers_in_range_convert_to_every_width(string method, string literal, long expected) =>
        Assert.Equal(expected, Eval($"return T.Widths.{method}({literal})"));

    /// <summary>
    /// Two kinds of refusal: a whole number that does not fit is out of range, while 3.5 or a
    /// string is the wrong type. The string '3' is refused although Lua's own arithmetic would
    /// convert it.
    /// </summary>
    [Theory]
    [InlineData("EchoSByte", "128", "128 is out of range for System.SByte")]
    [InlineData("EchoByte", "256", "256 is out of range for System.Byte")]
    [InlineData("EchoByte", "-1", "-1 is out of range for System.Byte")]
    [InlineData("EchoShort", "-32769", "-32769 is out of range for System.Int16")]
    [InlineData("EchoUShort", "65536", "65536 is out of range for System.UInt16")]
    [InlineData("EchoInt", "2147483648", "2147483648 is out of range for System.Int32")]
    [InlineData("EchoUInt", "-1", "-1 is out of range for System.UInt32")]
    [InlineData("EchoInt", "3.5", "System.Int32 expected, got number")]
    [InlineData("EchoInt", "'3'", "System.Int32 expected, got string")]
    public void Integers_outside_a_narrower_type_are_errors(string method, string literal, string message)
    {
        var error = Assert.Throws<LuaException>(() => env.DoString($"return T.Widths.{method}({literal})"));
        Assert.Contains($"bad argument #1 to '{method}' ({message})", error.Message);
    }

    [Theory]
    [InlineData("EchoDouble", "0.1", 0.1)]
    [InlineData("EchoFloat", "1.5", 1.5)]
    [InlineData("EchoDouble", "3", 3.0)]
    public void Floats_cross_as_numbers(string method, string literal, double expected) =>
        Assert.Equal(expected, Eval($"return T.Widths.{method}({literal})"));

    [Fact]
    public void Chinese_text_crosses_as_utf8()
    {
        const string tip = "正在加载资源，请稍候";
        env.Global["s"] = tip;
        var results = env.DoString("return s .. '！', #s, T.Probe(s).name");
        // Lua's # counts bytes, not characters: the ten characters of the tip take three bytes
        // each in UTF-8, so it gives 30.
        Assert.Equal([tip + "！", (long)Encoding.UTF8.GetByteCount(tip), tip], results);
    }

    [Fact]
    public void Byte_arrays_are_host_objects_indexed_from_zero()
    {
        // Index 2 reads the third element, 3, and b[1] + 1 is 2 + 1. LastBytes then shows the 9
        // written by the script, so the script worked on the host's own array and not on a copy.
        var results = env.DoString("local b = T.Overloads.MakeBytes() b[0] = 9 return #b, b[0], b[2], b[1] + 1");
        Assert.Equal([3L, 9L, 3L, 3L], results);
        Assert.Equal([9, 2, 3], Overloads.LastBytes);
    }

    [Fact]
    public void Host_byte_arrays_keep_reference_semantics_in_scripts()
    {
        byte[] bytes = [10, 20];
        env.Global["bytes"] = bytes;
        // #bytes is 2, so the assignment stores 20 + 2 - 2 = 20 and the sum stays 10 + 20 = 30.
        // Reading the global back must give the very same array.
        Assert.Equal(30L, Eval("bytes[1] = 20 + #bytes - 2 return T.Overloads.Sum(bytes)"));
        Assert.Same(bytes, env.Global["bytes"]);
    }

    /// <summary>
    /// The string's UTF-8 bytes are passed: 'abc' is 97 + 98 + 99 = 294.
    /// </summary>
    [Fact]
    public void A_lua_string_stands_in_for_a_byte_array() =>
        Assert.Equal([294L, "正文"], env.DoString("return T.Overloads.Sum('abc'), T.Overloads.Text('正文')"));

    [Fact]
    public void Nil_and_booleans_cross_as_themselves() =>
        Assert.Equal([null, true, false], env.DoString("return nil, true, false"));

    /// <summary>
    /// Reading is of type Gauge, so a float, an integer or a Spot is accepted only through a
    /// conversion to Gauge. A string has none, which the next test relies on.
    /// </summary>
    [Theory]
    [InlineData("l.Reading = 2.5", 2.5)]
    [InlineData("l.Reading = 4", 4.0)]
    [InlineData("l.Reading = T.Spot(1, 2)", 3.0)]
    public void A_value_converts_where_its_type_declares_an_implicit_conversion(string assignment, double expected) =>
        Assert.Equal(expected, Eval($"local l = T.Lamp('a') {assignment} return l.Reading.Value"));

    [Fact]
    public void A_value_without_a_conversion_is_still_refused()
    {
        var error = Assert.Throws<LuaException>(() => env.DoString("T.Lamp('a').Reading = 'high'"));
        Assert.Contains("Scripting.Tests.Gauge expected, got string", error.Message);
    }
}

/// <summary>The same cases on the reflection path.</summary>
public sealed class ValueTestsThroughReflection : ValueTests
{
    public ValueTestsThroughReflection() => UseReflectionPath();
}
