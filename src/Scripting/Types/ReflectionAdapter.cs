using System.Collections.Concurrent;
using System.Reflection;

namespace Scripting;

/// <summary>
/// The fallback adapter: public members found by reflection once per name and kept with compiled invokers.
/// A property or field wins over a method of the same name; a member hidden by a derived one is left out.
/// </summary>
internal sealed class ReflectionAdapter(Type type) : ITypeAdapter
{
    private readonly ConcurrentDictionary<(string name, bool isStatic), ScriptMember?> members = new();
    private readonly Lazy<ScriptMember?> constructors = new(() => BuildConstructors(type));

    public Type Type => type;

    public ScriptMember? Constructors => constructors.Value;

    public ScriptMember? FindMember(string name, bool isStatic) =>
        members.GetOrAdd((name, isStatic), static (key, t) => Build(t, key.name, key.isStatic), type);

    private static ScriptMember? Build(Type type, string name, bool isStatic)
    {
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        var property = type.GetProperties(flags)
            .Where(p => p.Name == name && p.GetIndexParameters().Length == 0 && Crosses(p.PropertyType))
            .MaxBy(p => Depth(p.DeclaringType!));
        if (property != null)
            return new PropertyMember(property);
        var field = type.GetFields(flags).Where(f => f.Name == name && Crosses(f.FieldType)).MaxBy(f => Depth(f.DeclaringType!));
        if (field != null)
            return new FieldMember(field);
        var overloads = type.GetMethods(flags)
            .Where(m => m.Name == name && !m.IsSpecialName)
            // The most derived of each signature, then base types first and declaration order, which the generator keeps too.
            .OrderByDescending(m => Depth(m.DeclaringType!))
            .DistinctBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)))
            .OrderBy(m => Depth(m.DeclaringType!))
            .ThenBy(m => m.MetadataToken)
            .Select(MethodOverload.TryCreate)
            .OfType<MethodOverload>()
            .ToArray();
        return overloads.Length == 0 ? null : new MethodGroup(name, overloads);
    }

    private static ScriptMember? BuildConstructors(Type type)
    {
        if (type.IsAbstract || type.ContainsGenericParameters)
            return null;
        var overloads = type.GetConstructors().Select(MethodOverload.TryCreate).OfType<MethodOverload>().ToList();
        if (type.IsValueType && !overloads.Exists(o => o.ParameterTypes.Length == 0))
            overloads.Insert(0, MethodOverload.StructDefault(type));
        return overloads.Count == 0 ? null : new MethodGroup(type.Name, [.. overloads]);
    }

    /// <summary>Whether a value of the type can reach a script: not a stack-only span, not a native pointer or handle.</summary>
    internal static bool Crosses(Type type) => !type.IsByRefLike && !ScriptSandbox.IsNativeHandle(type);

    private static int Depth(Type type)
    {
        int depth = 0;
        for (var t = type.BaseType; t != null; t = t.BaseType)
            depth++;
        return depth;
    }
}
