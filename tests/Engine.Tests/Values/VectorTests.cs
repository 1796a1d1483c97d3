/*
 * Pins the vector rules that callers can trip over: == is approximate while Equals is exact, and
 * the axes are left-handed. It also covers normalizing, stepping, conversions and text output.
 */
namespace Engine.Tests.Values;

public sealed class VectorTests
{
    // Offsets along x whose square lands just inside and just outside the 9.99999944e-11 limit.
    [Theory]
    [InlineData(9.9e-6f, true)]
    [InlineData(1.0e-5f, false)]
    [InlineData(0f, true)]
    public void Operator_equality_is_a_squared_distance_below_the_limit(float offset, bool equal)
    {
        // Adding to 1 rounds to steps of about 1.19e-7, so 1.0e-5 becomes about 1.0014e-5 here.
        // The next two lines start from 0 and test the offset itself.
        Assert.Equal(equal, new Vector3(1f, 2f, 3f) == new Vector3(1f + offset, 2f, 3f));
        Assert.Equal(equal, new Vector2(0f, 0f) == new Vector2(offset, 0f));
        Assert.Equal(equal, new Vector4(0f, 0f, 0f, 0f) == new Vector4(0f, 0f, 0f, offset));
    }

    [Fact]
    public void Equals_stays_exact_where_the_operator_is_approximate()
    {
        var a = new Vector3(0f, 0f, 0f);
        var b = new Vector3(1e-6f, 0f, 0f);
        // The squared distance is 1e-12, far below the limit.
        Assert.True(a == b);
        Assert.False(a.Equals(b));
    }

    [Fact]
    public void Cross_of_right_and_up_is_forward_in_the_left_handed_world() =>
        Assert.Equal(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));

    /// <summary>
    /// A length of 1e-6 is treated as zero. The comparison uses the exact Equals, so the result
    /// must be zero and not merely close to it.
    /// </summary>
    [Fact]
    public void Normalizing_a_tiny_vector_gives_zero_not_NaN() =>
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0f, 0f).normalized);

    [Fact]
    public void MoveTowards_stops_at_the_target_without_overshooting()
    {
        Assert.Equal(new Vector3(0f, 0f, 3f), Vector3.MoveTowards(Vector3.zero, new Vector3(0f, 0f, 10f), 3f));
        Assert.Equal(new Vector3(0f, 0f, 10f), Vector3.MoveTowards(Vector3.zero, new Vector3(0f, 0f, 10f), 30f));
    }

    [Fact]
    public void Conversions_drop_and_add_z()
    {
        // The implicit conversion to Vector2 loses the 3, and converting back fills z with 0.
        Vector2 flat = new Vector3(1f, 2f, 3f);
        Vector3 lifted = flat;
        Assert.Equal(new Vector3(1f, 2f, 0f), lifted);
    }

    [Fact]
    public void ToString_uses_two_invariant_decimals() =>
        Assert.Equal("(1.00, -2.50, 3.14)", new Vector3(1f, -2.5f, 3.14159f).ToString());
}
