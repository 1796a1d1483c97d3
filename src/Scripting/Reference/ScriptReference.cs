using System.Reflection;
using System.Text;

namespace Scripting;

/// <summary>
/// The script API reference of the types marked or listed <c>[ScriptVisible]</c> in some assemblies: for each type
/// its kind, constructors, static and instance members with their parameters and results in script terms, then the
/// enumerations they use and the callback shapes a Lua function may stand in for. Sorted, so the text only changes
/// when the interface does.
/// </summary>
public static class ScriptReference
{
    private const string Header = """
        # Script API reference

        Generated from the script-visible types by `dotnet run --project src/Tools -- write-script-reference`;
        do not edit by hand.

        Scripts reach each type under `host` by its full name: `host.Engine.Vector3(1, 2, 3)` constructs,
        `host.Engine.Vector3.Distance(a, b)` calls a static member, `v:Normalize()` an instance method, and
        `v.x` reads or writes a field or property. Overloads share one name; the count and types of the
        arguments choose. Nested types are fields of their type (`host.Engine.Image.Type`). Components are
        added to an object with `gameObject:AddComponent(host.Shell.LuaBehaviour)`, not constructed. Every
        other public host type is reachable the same way through reflection, which is slower.

        Values in script terms: `integer` (every integral type, 64 bits without loss), `number` (float,
        double), `string`, `boolean`, `bytes` (a host byte array; a Lua string is accepted too), `function`
        (any Lua function), `table`, `any` (any value), `type` (a host type such as `host.Engine.Camera`),
        `nil`. An enumeration takes a number or a value's name; an `enumerator` also takes a table with the
        functions `MoveNext` and `Reset` and the field `Current`. Host types are written by full name, `T[]`
        is a host array (indexed from 0, `#` gives its length) and `T?` may also be nil. A parameter
        `name: T = value` may be left out, `...name: T` takes any number of values, and an `out` parameter is
        not passed but returned after the result (a `ref` one is passed and returned). A Lua function stands
        in only for the callback shapes below: a `delegate` parameter of another type takes a host delegate.

        """;

    /// <summary>The reference of every script-visible type that <paramref name="assemblies"/> mark or list.</summary>
    public static string Write(IEnumerable<Assembly> assemblies)
    {
        var types = assemblies.SelectMany(ScriptVisibleAttribute.TypesIn).Distinct().OrderBy(ScriptTypeNames.HostName, StringComparer.Ordinal).ToList();
        var documented = types.ToHashSet();
        var text = new StringBuilder(Header.ReplaceLineEndings("\n"));
        text.Append("\n## Callback shapes\n\nA Lua function stands in for these host callbacks; for any other delegate type the call fails with an\nerror naming the type as not registered for calls from the host into scripts.\n\n");
        text.Append("| host callback | Lua function |\n|---|---|\n");
        foreach (var shape in CallbackShapes.Registered.OrderBy(ScriptTypeNames.HostName, StringComparer.Ordinal))
            text.Append($"| `{ScriptTypeNames.HostName(shape)}` | `{ScriptTypeNames.Of(shape)}` |\n");
        text.Append("\n## Types\n");
        var enums = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in types)
            TypeSection.Write(text, type, documented, enums);
        if (enums.Count > 0)
            text.Append("\n## Enumerations\n");
        foreach (var type in enums.Values)
            TypeSection.WriteEnum(text, type);
        return text.ToString();
    }
}
