/*
 * Reads and writes one property for scripts through delegates that the constructor compiles once,
 * so later accesses make no reflection calls. Get hands the getter's result, boxed if a value
 * type, to the marshaller to push; Set runs the setter on the converted Lua value. An accessor
 * that is absent or not public leaves its delegate null, which Get and Set report as an error.
 */
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;

namespace Scripting;

/// <summary>A public property without index parameters, through compiled accessors.</summary>
internal sealed class PropertyMember : ScriptMember
{
    private readonly Type type;
    private readonly Func<object?, object?>? getter;
    private readonly Action<object?, object?>? setter;

    public PropertyMember(PropertyInfo property) : base(property.Name)
    {
        type = property.PropertyType;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var get = property.GetMethod is { IsPublic: true } ? property.GetMethod : null;
        var set = property.SetMethod is { IsPublic: true } ? property.SetMethod : null;
        // At least one accessor must be public; ReflectionAdapter's search for public properties
        // ensures it.
        bool isStatic = (get ?? set)!.IsStatic;
        // A static property takes no instance expression, so its delegates ignore the target.
        var access = Expression.Property(isStatic ? null : Accessors.Instance(target, property.DeclaringType!), property);
        if (get != null)
            getter = Expression.Lambda<Func<object?, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
        // Converting from object unboxes without widening: for an int property, a boxed long would
        // throw InvalidCastException.
        if (set != null)
            setter = Expression.Lambda<Action<object?, object?>>(
                Expression.Assign(access, Expression.Convert(value, type)), target, value).Compile();
    }

    public override void Get(Lua lua, Marshaller marshaller, object? target)
    {
        if (getter == null)
            throw new InvalidOperationException($"'{Name}' is write-only");
        marshaller.Push(lua, getter(target));
    }

    public override void Set(Lua lua, Marshaller marshaller, object? target, int valueIndex)
    {
        if (setter == null)
            throw new InvalidOperationException($"'{Name}' is read-only");
        // A failed conversion throws before the setter runs, leaving the property unchanged.
        setter(target, ConvertValue(lua, marshaller, valueIndex, type));
    }
}
