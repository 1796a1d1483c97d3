/*
 * Creates the list through a constructor taking an int, the capacity for List, then adds the built
 * items in order.
 */
using System.Collections;

namespace Engine;

internal sealed class ListValue(Type listType, ValueNode[] items) : ValueNode
{
    public override object? Create(SceneBuild build)
    {
        var list = (IList)Activator.CreateInstance(listType, items.Length)!;
        foreach (var item in items)
            list.Add(item.Create(build));
        return list;
    }
}
