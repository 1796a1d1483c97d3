/*
 * Checks that extension methods can be called on the object with a colon, or through their static
 * class with the object as first argument. Each test first stores a Probe in the global p.
 */
namespace Scripting.Tests;

public class ExtensionMemberTests : ScriptTest
{
    [Theory]
    [InlineData("return p:Shout('hi')", "ann says HI")]
    [InlineData("return p:Shout()", "ann!")]
    [InlineData("return p:Same() == p", true)]
    [InlineData("return p:TypeName()", "Probe")]   // closed over the receiver's own type
    [InlineData("return T.ProbeExtensions.Shout(p, 'yo')", "ann says YO")]
    public void Extension_methods_of_a_visible_static_class_are_methods_of_what_they_extend(string code, object expected)
    {
        env.DoString("p = T.Probe('ann')");
        Assert.Equal(expected, Eval(code));
    }

    [Fact]
    public void A_type_they_do_not_extend_and_an_unknown_name_read_nil()
    {
        env.DoString("p = T.Probe('ann')");
        // Reading a missing member gives nil, whereas ErrorTests shows that assigning one raises
        // an error.
        Assert.Equal([true, true], env.DoString("return T.Lamp('x').Shout == nil, p.NoSuchHelper == nil"));
    }
}
