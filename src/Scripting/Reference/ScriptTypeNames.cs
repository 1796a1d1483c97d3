using System.Collections;
using System.Reflection;

namespace Scripting;

/// <summary>How the reference writes a host type: as the script value it crosses as, else by its host name.</summary>
internal static class ScriptTypeNames
{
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
    };

    /// <summary>The type in script terms; a registered callback shape as the Lua function it takes.</summary>
    public static string Of(Type type)
    {
        if (values.TryGetValue(type, out var name))
            return name;
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return Of(inner) + "?";
        if (CallbackShapes.IsRegistered(type))
            return Callback(type.GetMethod("Invoke")!);
        return HostName(type);
    }

    /// <summary>The full name scripts index <c>host</c> with; generic arguments in angle brackets.</summary>
    public static string HostName(Type type)
    {
        if (type.IsArray)
            return HostName(type.GetElementType()!) + "[]";
        if (type.IsByRef)
            return HostName(type.GetElementType()!);
        if (type.IsGenericParameter)
            return type.Name;
        string name = type.IsNested ? HostName(type.DeclaringType!) + "." + type.Name : type.Namespace is { } ns ? ns + "." + type.Name : type.Name;
        int tick = name.IndexOf('`');
        if (!type.IsGenericType || tick < 0)
            return name;
        return name[..tick] + "<" + string.Join(", ", type.GetGenericArguments().Select(HostName)) + ">";
    }

    private static string Callback(MethodInfo invoke)
    {
        string parameters = string.Join(", ", invoke.GetParameters().Select(p => Of(p.ParameterType)));
        return invoke.ReturnType == typeof(void) ? $"function({parameters})" : $"function({parameters}) -> {Of(invoke.ReturnType)}";
    }
}
