/*
 * Fixes the edge behaviour of Mathf with tables of inputs and expected results: wrapping, angles,
 * rounding, powers of two and float comparison. The last argument of some assertions is the number
 * of decimals compared.
 */
namespace Engine.Tests.Values;

public sealed class MathfTests
{
    [Theory]
    [InlineData(7f, 5f, 2f)]
    [InlineData(-1f, 5f, 4f)]     // never negative, unlike %
    [InlineData(10f, 5f, 0f)]
    public void Repeat_wraps_into_the_length(float t, float length, float expected) =>
        Assert.Equal(expected, Mathf.Repeat(t, length), 5);

    /// <summary>
    /// One cycle is twice the length: 3 is 1 past the turn at 2, so it gives 1, and -0.5 wraps to
    /// 3.5 and gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(-0.5f, 2f, 0.5f)]
    public void PingPong_bounces_between_0_and_length(float t, float length, float expected) =>
        Assert.Equal(expected, Mathf.PingPong(t, length), 5);

    /// <summary>
    /// From 10 to 350 is 340, and 340 - 360 = -20. A half turn stays +180, also when 540 has first
    /// wrapped to 180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    public void DeltaAngle_takes_the_short_way_round(float current, float target, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(current, target), 4);

    [Theory]
    [InlineData(2.5f, 2)]    // halves go to the even neighbour
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.6f, 3)]
    public void Round_is_bankers_rounding(float f, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(f));
        Assert.Equal(expected, Mathf.Round(f));
    }

    /// <summary>
    /// Zero passes as a power of two and maps to itself. 65 is 1 from 64 but 63 from 128, so its
    /// next and closest powers differ.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0, 0)]
    [InlineData(64, true, 64, 64)]
    [InlineData(65, false, 128, 64)]
    [InlineData(96, false, 128, 128)]   // a tie goes up
    public void Powers_of_two(int value, bool isPower, int next, int closest)
    {
        Assert.Equal(isPower, Mathf.IsPowerOfTwo(value));
        Assert.Equal(next, Mathf.NextPowerOfTwo(value));
        Assert.Equal(closest, Mathf.ClosestPowerOfTwo(value));
    }

    [Fact]
    public void Small_rules_that_scripts_lean_on()
    {
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(1.401298E-45f, Mathf.Epsilon);
        // Equal ends give 0 instead of a division by zero.
        Assert.Equal(0f, Mathf.InverseLerp(3f, 3f, 3f));
        Assert.Equal(5, Mathf.Clamp(7, 0, 5));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.0001f));
    }
}
