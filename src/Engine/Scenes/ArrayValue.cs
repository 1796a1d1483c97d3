/*
 * Builds a new array on each Create, so separate builds never share one, with items created in
 * index order.
 */
namespace Engine;

internal sealed class ArrayValue(Type elementType, ValueNode[] items) : ValueNode
{
    public override object? Create(SceneBuild build)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++)
            array.SetValue(items[i].Create(build), i);
        return array;
    }
}
