/*
 * Checks the rotation conventions of Quaternion: axis directions, Euler order, angle ranges and
 * interpolation. Most checks rotate a known vector and compare it through AssertClose, or compare
 * two rotations with ==. Changing a sign or the multiplication order breaks several of these tests
 * together.
 */
namespace Engine.Tests.Values;

public sealed class QuaternionTests
{
    /// <summary>
    /// Compares by distance, so it suits directions and Euler angles alike, but 0 and 360 degrees
    /// count as far apart.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected:F5}, got {actual:F5}");

    [Fact]
    public void Yaw_of_90_turns_forward_into_right()
    {
        AssertClose(Vector3.right, Quaternion.Euler(0f, 90f, 0f) * Vector3.forward);
        AssertClose(Vector3.down, Quaternion.Euler(90f, 0f, 0f) * Vector3.forward);   // pitch 90 looks down
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // The rightmost factor acts first: roll 10 about z, then pitch 20 about x, then yaw 30
        // about y.
        Quaternion composed = Quaternion.AngleAxis(30f, Vector3.up) * Quaternion.AngleAxis(20f, Vector3.right) * Quaternion.AngleAxis(10f, Vector3.forward);
        Assert.True(composed == Quaternion.Euler(20f, 30f, 10f));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(45f, 0f, 270f)]
    public void EulerAngles_round_trips_in_0_to_360(float x, float y, float z)
    {
        Vector3 angles = Quaternion.Euler(x, y, z).eulerAngles;
        AssertClose(new Vector3(x, y, z), angles);
        Assert.True(Quaternion.Euler(angles) == Quaternion.Euler(x, y, z));
    }

    [Fact]
    public void EulerAngles_wraps_negative_angles_and_survives_gimbal_lock()
    {
        // A yaw of -90 reads back as -90 + 360 = 270.
        AssertClose(new Vector3(0f, 270f, 0f), Quaternion.Euler(0f, -90f, 0f).eulerAngles);
        // At pitch 90 yaw and roll turn about the same line, so the angles read back need not be
        // (90, 30, 0). The rotation they rebuild is compared instead.
        Quaternion locked = Quaternion.Euler(90f, 30f, 0f);
        Assert.True(Quaternion.Euler(locked.eulerAngles) == locked);
    }

    [Fact]
    public void LookRotation_points_forward_along_the_direction_and_keeps_up_upright()
    {
        var direction = new Vector3(1f, 0f, 1f);
        Quaternion look = Quaternion.LookRotation(direction);
        // Rotating the unit forward vector keeps its length at 1, so the direction of length √2
        // must be normalized before comparing.
        AssertClose(direction.normalized, look * Vector3.forward);
        AssertClose(Vector3.up, look * Vector3.up);
        Assert.True(Quaternion.LookRotation(Vector3.right) == Quaternion.Euler(0f, 90f, 0f));
        AssertClose(Vector3.up, Quaternion.LookRotation(Vector3.up) * Vector3.forward);   // along up: no roll to take
    }

    [Fact]
    public void Inverse_undoes_the_rotation()
    {
        Quaternion q = Quaternion.Euler(15f, 70f, -40f);
        var point = new Vector3(1f, 2f, 3f);
        AssertClose(point, Quaternion.Inverse(q) * (q * point));
        Assert.True(q * Quaternion.Inverse(q) == Quaternion.identity);
    }

    [Fact]
    public void Slerp_halfway_is_half_the_angle()
    {
        Quaternion half = Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f), 0.5f);
        Assert.True(half == Quaternion.Euler(0f, 45f, 0f));
        // A factor of 2 is clamped to 1, so the result stops at the end rotation and does not run
        // on to 180.
        Assert.True(Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f), 2f) == Quaternion.Euler(0f, 90f, 0f));
    }

    [Fact]
    public void Angle_measures_the_turn_between_rotations()
    {
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f)), 3);
        Assert.Equal(0f, Quaternion.Angle(Quaternion.Euler(0f, 10f, 0f), Quaternion.Euler(0f, 10f, 0f)));
        // Turning 60 of the 90 degrees towards identity leaves 30.
        Quaternion turned = Quaternion.RotateTowards(Quaternion.Euler(0f, 90f, 0f), Quaternion.identity, 60f);
        Assert.Equal(30f, Quaternion.Angle(Quaternion.identity, turned), 3);
    }

    [Fact]
    public void FromToRotation_handles_opposite_directions()
    {
        // Opposite vectors have a zero cross product and so no unique axis. The check looks at
        // where forward ends up, not at which axis was taken.
        AssertClose(Vector3.back, Quaternion.FromToRotation(Vector3.forward, Vector3.back) * Vector3.forward);
        AssertClose(Vector3.up, Quaternion.FromToRotation(Vector3.right, Vector3.up) * Vector3.right);
    }
}
