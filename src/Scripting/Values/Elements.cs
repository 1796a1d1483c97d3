using System.Collections;
using KeraLua;

namespace Scripting;

/// <summary>
/// Number keys on host arrays and lists. Indices are 0-based, as in the host, so bytes[0] is the first byte
/// both in scripts and in the host code that handed the array over.
/// </summary>
internal static class Elements
{
    public static object? Get(object target, long position) => target switch
    {
        Array array => array.GetValue(position),
        IList list => list[checked((int)position)],
        _ => throw new InvalidOperationException($"{target.GetType()} has no elements to index"),
    };

    public static void Set(Lua lua, Marshaller marshaller, object target, long position, int valueIndex)
    {
        var elementType = target switch
        {
            Array array => array.GetType().GetElementType()!,
            IList => target.GetType().GetInterfaces()
                .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))
                ?.GetGenericArguments()[0] ?? typeof(object),
            _ => throw new InvalidOperationException($"{target.GetType()} has no elements to index"),
        };
        if (!marshaller.TryConvert(lua, valueIndex, elementType, out var value, out var mismatch))
            throw new InvalidOperationException($"cannot store element {position}: {mismatch}");
        if (target is Array a)
            a.SetValue(value, position);
        else
            ((IList)target)[checked((int)position)] = value;
    }
}
