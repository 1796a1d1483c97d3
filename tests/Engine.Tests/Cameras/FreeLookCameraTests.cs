/*
 * Checks where FreeLookCamera puts a driven Camera around a followed Transform. xUnit builds a new
 * instance for each test, so the constructor lays out a fresh target, camera and rig. Tests then
 * change axes, damping or target, and those about placement read the camera after EngineLoop.Step.
 */
namespace Engine.Tests.Cameras;

public sealed class FreeLookCameraTests
{
    private readonly EngineLoop loop = new(new NullBackend());
    private readonly Camera camera = new GameObject("camera").AddComponent<Camera>();
    private readonly Transform target = new GameObject("target").transform;
    private readonly FreeLookCamera rig;

    public FreeLookCameraTests()
    {
        target.position = new Vector3(1, 0, 2);
        rig = new GameObject("rig").AddComponent<FreeLookCamera>();
        rig.follow = target;
        rig.drivenCamera = camera;
        // Zero damping lets a single step reach the final position, which the placement theory
        // relies on.
        rig.damping = 0f;
        rig.topOrbit = new CameraOrbit(4, 1);
        rig.middleOrbit = new CameraOrbit(2, 3);
        rig.bottomOrbit = new CameraOrbit(0, 2);
    }

    /// <summary>
    /// With the target at (1, 0, 2), the middle orbit of height 2 and radius 3 gives (1, 2, 2 - 3);
    /// at 90 degrees the offset swings to x, giving (1 - 3, 2, 2).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1f, 2f, -1f)]    // middle orbit, behind the target
    [InlineData(1f, 0f, 1f, 4f, 1f)]       // top orbit
    [InlineData(0f, 0f, 1f, 0f, 0f)]       // bottom orbit
    [InlineData(0.75f, 0f, 1f, 3f, 0f)]    // halfway from middle to top: height 3, radius 2
    [InlineData(0.5f, 90f, -2f, 2f, 2f)]   // a quarter turn: to the left of the target
    public void The_axes_place_the_camera_on_the_blended_orbits_looking_at_the_target(float y, float x, float px, float py, float pz)
    {
        rig.yAxis.value = y;
        rig.xAxis.value = x;

        loop.Step(1f / 60);

        var position = camera.transform.position;
        Assert.True((position - new Vector3(px, py, pz)).magnitude < 1e-4f, position.ToString());
        Assert.True(Vector3.Angle(camera.transform.forward, target.position - position) < 0.1f);
    }

    [Fact]
    public void The_orbit_angle_wraps_and_the_height_stops_at_its_ends()
    {
        rig.xAxis.value = 190f;
        rig.yAxis.value = 1.7f;

        // 190 - 360 = -170, while 1.7 is clamped to 1; assigning NaN afterwards leaves that 1 in
        // place.
        Assert.Equal(-170f, rig.xAxis.value, 3);
        Assert.Equal(1f, rig.yAxis.value);
        rig.yAxis.value = float.NaN;
        Assert.Equal(1f, rig.yAxis.value);
    }

    [Fact]
    public void Damping_eases_the_camera_in_after_it_was_placed()
    {
        rig.damping = 0.5f;
        loop.Step(0.1f);
        var start = camera.transform.position;
        target.position += new Vector3(0, 0, 10);

        loop.Step(0.25f);

        float travelled = (camera.transform.position - start).magnitude;
        // The share left after 0.25 s is exp(-0.25 / 0.5), about 0.61, so the camera covers about
        // 3.93 of the 10 units.
        Assert.Equal(10f * (1f - MathF.Exp(-0.5f)), travelled, 3);
    }
}
