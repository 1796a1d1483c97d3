/*
 * Pins down the text that ScriptReference writes for scripts' authors and the names that
 * ScriptTypeNames gives to .NET types. The first test compares a whole reference for the sample
 * assembly, so a change in order, spacing or wording fails it; the second checks single names.
 */
using Engine;
using Scripting.Sample;

namespace Scripting.Tests;

public sealed class ScriptReferenceTests
{
    [Fact]
    public void A_marked_type_gets_its_section_and_its_enumerations_one_of_their_own()
    {
        string text = ScriptReference.Write([typeof(Beacon).Assembly]);

        // Cuts off whatever precedes the heading and compares everything after it, so nothing may
        // follow the enumerations.
        string types = text[text.IndexOf("## Types\n", StringComparison.Ordinal)..];
        // A raw string takes the line endings of its source file, hence the normalising to "\n".
        Assert.Equal("""
            ## Types

            ### `Scripting.Sample.Beacon`

            class

            Constructors:

            - `Scripting.Sample.Beacon()`

            Static:

            - `Lit(range: integer) -> Scripting.Sample.Beacon`

            Instance:

            - `Color: Scripting.Sample.BeaconColor` read/write
            - `Next: Scripting.Sample.Beacon` read/write
            - `OnLit: function(string)` read/write
            - `Range: integer` read/write
            - `Signal: bytes` read/write
            - `name: string` read/write
            - `Reach(extra: integer) -> integer`
            - `TryAim(target: string) -> (boolean, bearing: string)`

            ## Enumerations

            ### `Scripting.Sample.BeaconColor`

            enumeration: `White` 0, `Green` 1

            """.ReplaceLineEndings("\n"), types);
    }

    /// <summary>
    /// Script terms apply to types that Lua has a counterpart for, so int? becomes integer?. Type
    /// arguments of other generics keep their .NET names: the int in a List&lt;int&gt; reads
    /// System.Int32, not integer.
    /// </summary>
    [Theory]
    [InlineData(typeof(long), "integer")]
    [InlineData(typeof(float), "number")]
    [InlineData(typeof(int?), "integer?")]
    [InlineData(typeof(byte[]), "bytes")]
    [InlineData(typeof(Vector3[]), "Engine.Vector3[]")]
    [InlineData(typeof(Action<long, long>), "function(integer, integer)")]
    [InlineData(typeof(Func<string, long>), "function(string) -> integer")]
    [InlineData(typeof(Action<GameObject>), "delegate System.Action<Engine.GameObject>")]   // no Lua function stands in
    [InlineData(typeof(List<int>.Enumerator), "System.Collections.Generic.List<System.Int32>.Enumerator")]
    [InlineData(typeof(Dictionary<string, List<int>>), "System.Collections.Generic.Dictionary<System.String, System.Collections.Generic.List<System.Int32>>")]
    public void Types_read_in_script_terms(Type type, string written) =>
        Assert.Equal(written, ScriptTypeNames.Of(type));
}
