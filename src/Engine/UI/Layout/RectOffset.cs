/*
 * Plain mutable values a layout group reads while placing children; setting a side here marks no
 * layout dirty, whereas assigning the group's padding does.
 */
namespace Engine;

/// <summary>Space kept inside a rect's edges, in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom) => (this.left, this.right, this.top, this.bottom) = (left, right, top, bottom);

    public int left { get; set; }

    public int right { get; set; }

    public int top { get; set; }

    public int bottom { get; set; }

    /// <summary>
    /// Left 4 and right 6 give 10, taken from the group's width before alignment shares the
    /// surplus.
    /// </summary>
    public int horizontal => left + right;

    public int vertical => top + bottom;

    public override string ToString() => $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})";
}
