using System.Collections.Concurrent;
using System.Reflection;

namespace Scripting;

/// <summary>
/// The implicit conversion operators host types declare, so a script can hand over a value where a type that
/// converts from it is expected, as C# code can: a number for a particle curve, a colour for a gradient.
/// </summary>
internal static class ImplicitConversions
{
    // Numbers cross as doubles or integers; the widest operator loses the least.
    private static readonly Type[] numberSources = [typeof(double), typeof(float), typeof(long), typeof(int)];

    private static readonly ConcurrentDictionary<(Type from, Type to), MethodInfo?> operators = new();
    private static readonly ConcurrentDictionary<Type, MethodInfo?> numberOperators = new();

    /// <summary>The operator either type declares from exactly <paramref name="from"/> to <paramref name="to"/>, or null.</summary>
    public static MethodInfo? Find(Type from, Type to) => operators.GetOrAdd((from, to), static key =>
        Declared(key.to, key.from, key.to) ?? Declared(key.from, key.from, key.to));

    /// <summary>The operator <paramref name="to"/> declares from a number type, or null.</summary>
    public static MethodInfo? FromNumber(Type to) => numberOperators.GetOrAdd(to, static target =>
    {
        if (target.IsPrimitive || target.IsEnum || target == typeof(string) || target == typeof(decimal))
            return null;
        foreach (var source in numberSources)
        {
            if (Declared(target, source, target) is { } found)
                return found;
        }
        return null;
    });

    private static MethodInfo? Declared(Type owner, Type from, Type to)
    {
        foreach (var method in owner.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (method.Name == "op_Implicit" && method.ReturnType == to && method.GetParameters() is [{ } parameter]
                && parameter.ParameterType == from)
                return method;
        }
        return null;
    }
}
