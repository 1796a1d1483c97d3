using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using KeraLua;

namespace Scripting;

/// <summary>
/// Extension methods of script-visible static classes, offered to scripts as instance methods of the types they
/// extend: <c>transform:DestoryAllChildren(true)</c> calls <c>Utility.DestoryAllChildren(transform, true)</c>. A
/// generic one whose first parameter is its type parameter (<c>Clone&lt;T&gt;(this T)</c>) is closed over the
/// receiver's own type.
/// </summary>
internal static class ExtensionMembers
{
    private static readonly Lazy<ILookup<string, MethodInfo>> byName = new(Collect);
    private static readonly ConcurrentDictionary<(Type type, string name), ScriptMember?> found = new();

    /// <summary>The extension methods of that name that take <paramref name="type"/> first, as one instance member; null when none does.</summary>
    public static ScriptMember? Find(Type type, string name)
    {
        // Only names some extension method has are kept, so probing scripts cannot grow the cache.
        if (!byName.Value.Contains(name))
            return null;
        return found.GetOrAdd((type, name), static key => Build(key.type, key.name));
    }

    private static ScriptMember? Build(Type type, string name)
    {
        var overloads = new List<MethodOverload>();
        foreach (var method in byName.Value[name])
        {
            if (Receiving(method, type) is { } usable && MethodOverload.TryCreate(usable) is { } overload)
                overloads.Add(overload);
        }
        return overloads.Count == 0 ? null : new ExtensionMember(new MethodGroup(name, [.. overloads]));
    }

    /// <summary>The method as it takes a receiver of <paramref name="type"/>, or null when it cannot.</summary>
    private static MethodInfo? Receiving(MethodInfo method, Type type)
    {
        var first = method.GetParameters()[0].ParameterType;
        if (!method.IsGenericMethodDefinition)
            return first.IsAssignableFrom(type) ? method : null;
        if (method.GetGenericArguments().Length != 1 || !first.IsGenericParameter)
            return null;
        try
        {
            return method.MakeGenericMethod(type);
        }
        catch (ArgumentException)
        {
            // The receiver breaks the type parameter's constraints.
            return null;
        }
    }

    private static ILookup<string, MethodInfo> Collect()
    {
        var classes = new HashSet<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
                continue;
            try
            {
                classes.UnionWith(ScriptVisibleAttribute.TypesIn(assembly));
            }
            catch (Exception e) when (e is NotSupportedException or ReflectionTypeLoadException or FileNotFoundException)
            {
                // An assembly whose types cannot all be loaded offers none.
            }
        }
        return classes
            .Where(c => c.IsAbstract && c.IsSealed && !ScriptSandbox.IsDenied(c))
            .SelectMany(c => c.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m.IsDefined(typeof(ExtensionAttribute), inherit: false))
            .ToLookup(m => m.Name);
    }

    /// <summary>An instance method made of static ones: the receiver, first on the stack, is their first argument.</summary>
    private sealed class ExtensionMember(MethodGroup methods) : ScriptMember(methods.Name)
    {
        public override bool IsMethod => true;

        public override bool HasOutputs => methods.HasOutputs;

        public override int Call(Lua lua, Marshaller marshaller, object? target, int firstArg) =>
            methods.Call(lua, marshaller, null, firstArg - 1);
    }
}
