using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>A public instance field or public settable property, found by name; transforms, components and nested values all bind through it.</summary>
internal sealed class MemberSetter
{
    private static readonly ConcurrentDictionary<(Type, string), MemberSetter?> cache = new();

    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    private MemberSetter(FieldInfo field)
    {
        this.field = field;
        MemberType = field.FieldType;
    }

    private MemberSetter(PropertyInfo property)
    {
        this.property = property;
        MemberType = property.PropertyType;
    }

    public Type MemberType { get; }

    /// <summary>The settable member of that name, the most derived one when a type hides an inherited member; null when there is none.</summary>
    public static MemberSetter? Find(Type type, string name) => cache.GetOrAdd((type, name), static key =>
    {
        var (type, name) = key;
        const BindingFlags declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        for (var level = type; level is not null; level = level.BaseType)
        {
            if (level.GetField(name, declared) is { } field)
                return field.IsInitOnly || field.IsLiteral ? null : new MemberSetter(field);
            var property = Array.Find(level.GetProperties(declared), p => p.Name == name && p.GetIndexParameters().Length == 0);
            if (property is not null)
                return property.SetMethod is { IsPublic: true } ? new MemberSetter(property) : null;
        }
        return null;
    });

    /// <summary>Sets the value; a setter's own exception comes out unwrapped.</summary>
    public void Set(object target, object? value)
    {
        try
        {
            if (field is not null)
                field.SetValue(target, value);
            else
                property!.SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }
}
