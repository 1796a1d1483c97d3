/*
 * Turns reflection types into the names the script reference prints. Of tries a fixed table, then
 * unwraps nullables and arrays, then writes registered callback shapes as Lua function signatures;
 * whatever remains falls through to HostName. HostName ignores script terms and also supplies
 * ordinal sort keys, so changing its output can reorder the text.
 */
using System.Collections;
using System.Reflection;

namespace Scripting;

/// <summary>How the reference writes a host type: as the script value it crosses as, else by its host name.</summary>
internal static class ScriptTypeNames
{
    /// <summary>
    /// Matched by exact type. byte[] needs its own entry because Of looks here before its array
    /// test, which would otherwise write it as "integer[]".
    /// </summary>
    private static readonly Dictionary<Type, string> values = new()
    {
        [typeof(bool)] = "boolean",
        [typeof(sbyte)] = "integer",
        [typeof(byte)] = "integer",
        [typeof(short)] = "integer",
        [typeof(ushort)] = "integer",
        [typeof(int)] = "integer",
        [typeof(uint)] = "integer",
        [typeof(long)] = "integer",
        [typeof(ulong)] = "integer",
        [typeof(float)] = "number",
        [typeof(double)] = "number",
        [typeof(decimal)] = "number",
        [typeof(string)] = "string",
        [typeof(byte[])] = "bytes",
        [typeof(object)] = "any",
        [typeof(LuaFunction)] = "function",
        [typeof(LuaTable)] = "table",
        [typeof(IEnumerator)] = "enumerator",
        [typeof(Type)] = "type",
    };

    /// <summary>The type in script terms; a registered callback shape as the Lua function it takes.</summary>
    public static string Of(Type type)
    {
        if (values.TryGetValue(type, out var name))
            return name;
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return Of(inner) + "?";
        if (type.IsArray)
            return Of(type.GetElementType()!) + "[]";
        // Precedes the general delegate case below, which a registered shape would satisfy too.
        if (CallbackShapes.IsRegistered(type))
            return Callback(type.GetMethod("Invoke")!);
        return typeof(Delegate).IsAssignableFrom(type) ? "delegate " + HostName(type) : HostName(type);
    }

    /// <summary>The full name scripts index <c>host</c> with; generic arguments in angle brackets.</summary>
    public static string HostName(Type type)
    {
        if (type.IsArray)
            return HostName(type.GetElementType()!) + "[]";
        if (type.IsByRef)
            return HostName(type.GetElementType()!);
        // A generic parameter has a DeclaringType, so IsNested would hold for it and T would be
        // written as nested in its owner.
        if (type.IsGenericParameter)
            return type.Name;
        var arguments = type.IsConstructedGenericType ? type.GetGenericArguments() : [];
        string outer = type.Namespace is { } ns ? ns : "";
        if (type.IsNested)
        {
            // A type nested in a generic one carries the outer type's arguments first.
            var declaring = type.DeclaringType!;
            // For Dictionary<string, int>.Enumerator, reflection gives the arguments [string, int]
            // but a declaring type of open Dictionary. Both arguments move to the outer type,
            // leaving none for Enumerator itself.
            int outerCount = declaring.IsGenericTypeDefinition ? declaring.GetGenericArguments().Length : 0;
            if (outerCount > 0 && arguments.Length >= outerCount)
            {
                declaring = declaring.MakeGenericType(arguments[..outerCount]);
                arguments = arguments[outerCount..];
            }
            outer = HostName(declaring);
        }
        string name = outer.Length == 0 ? type.Name : outer + "." + type.Name;
        // List`1 with the argument int becomes "System.Collections.Generic.List<System.Int32>". A
        // tick inside the outer name is not this type's own, so the name is then returned as it
        // stands.
        int tick = name.LastIndexOf('`');
        if (tick < 0 || tick < outer.Length)
            return name;
        return name[..tick] + "<" + string.Join(", ", arguments.Select(HostName)) + ">";
    }

    private static string Callback(MethodInfo invoke)
    {
        // Goes back through Of, so a delegate taking an int and returning a bool gives
        // "function(integer) -> boolean".
        string parameters = string.Join(", ", invoke.GetParameters().Select(p => Of(p.ParameterType)));
        return invoke.ReturnType == typeof(void) ? $"function({parameters})" : $"function({parameters}) -> {Of(invoke.ReturnType)}";
    }
}
