using System.Reflection;

namespace Scripting;

/// <summary>
/// Marks a host type for a generated fast adapter. On a type it marks that type; on the assembly,
/// <c>[assembly: ScriptVisible(typeof(T))]</c> lists a type of a referenced assembly, which cannot see this attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Assembly, AllowMultiple = true, Inherited = false)]
public sealed class ScriptVisibleAttribute : Attribute
{
    public ScriptVisibleAttribute()
    {
    }

    public ScriptVisibleAttribute(Type type) => Type = type;

    /// <summary>The listed type, when the attribute stands on the assembly.</summary>
    public Type? Type { get; }

    /// <summary>The types <paramref name="assembly"/> marks or lists.</summary>
    internal static IEnumerable<Type> TypesIn(Assembly assembly)
    {
        var listed = assembly.GetCustomAttributes<ScriptVisibleAttribute>().Select(a => a.Type).OfType<Type>();
        var marked = assembly.GetTypes().Where(t => t.IsVisible && t.IsDefined(typeof(ScriptVisibleAttribute), inherit: false));
        return listed.Concat(marked);
    }
}
