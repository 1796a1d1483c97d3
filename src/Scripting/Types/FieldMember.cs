/*
 * Reads and writes one field for scripts: the constructor compiles a getter, plus a setter where
 * the field can be assigned, then Get pushes what the getter returns and Set converts the Lua
 * value to the field's type before storing it.
 */
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;

namespace Scripting;

/// <summary>A public field through compiled accessors; constants are read once.</summary>
internal sealed class FieldMember : ScriptMember
{
    private readonly Type type;
    private readonly Func<object?, object?> getter;
    private readonly Action<object?, object?>? setter;

    public FieldMember(FieldInfo field) : base(field.Name)
    {
        type = field.FieldType;
        // Returning early leaves setter null, so Set rejects a write to a constant just as it does
        // for a readonly field.
        if (field.IsLiteral)
        {
            object? constant = field.GetValue(null);
            getter = _ => constant;
            return;
        }
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var access = Expression.Field(field.IsStatic ? null : Accessors.Instance(target, field.DeclaringType!), field);
        getter = Expression.Lambda<Func<object?, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
        // Expression.Assign throws for a readonly field, so building the setter unconditionally
        // would make the constructor fail.
        if (!field.IsInitOnly)
            setter = Expression.Lambda<Action<object?, object?>>(
                Expression.Assign(access, Expression.Convert(value, type)), target, value).Compile();
    }

    public override void Get(Lua lua, Marshaller marshaller, object? target) => marshaller.Push(lua, getter(target));

    public override void Set(Lua lua, Marshaller marshaller, object? target, int valueIndex)
    {
        if (setter == null)
            throw new InvalidOperationException($"'{Name}' is read-only");
        setter(target, ConvertValue(lua, marshaller, valueIndex, type));
    }
}
