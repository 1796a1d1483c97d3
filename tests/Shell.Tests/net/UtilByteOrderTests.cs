/*
 * Checks the byte swapping helpers against known pairs, in both directions.
 */
namespace Shell.Tests;

public sealed class UtilByteOrderTests
{
    [Theory]
    [InlineData("SwapUInt16", (ushort)0x1234, (ushort)0x3412)]
    [InlineData("SwapInt16", (short)1, (short)256)]
    [InlineData("SwapInt16", (short)-2, (short)-257)]                  // FF FE becomes FE FF
    [InlineData("SwapInt32", 1, 16777216)]
    [InlineData("SwapUInt32", 0x12345678u, 0x78563412u)]
    [InlineData("SwapInt64", 1L, 72057594037927936L)]
    [InlineData("SwapUInt64", 0x0102030405060708UL, 0x0807060504030201UL)]
    public void Each_helper_reverses_the_bytes_of_its_width(string helper, object value, object swapped)
    {
        // Reflection lets one test cover helpers of different parameter types. Invoke gets boxed
        // values, so the casts in the data must give each helper's own type.
        var swap = typeof(Util).GetMethod(helper)!;

        Assert.Equal(swapped, swap.Invoke(null, [value]));
        Assert.Equal(value, swap.Invoke(null, [swapped]));
    }
}
