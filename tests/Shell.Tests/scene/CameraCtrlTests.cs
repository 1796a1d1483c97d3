/*
 * Checks how CameraCtrl eases orbit input onto the axes of a FreeLookCamera on the same object.
 * ApplyMove adds to additionMove, and a frame of the loop moves a share of it to xAxis and yAxis,
 * so a test applies a move, steps the loop and reads both sides. The constructor needs the loop
 * first, then the rig, then the controller.
 */
using Engine;

namespace Shell.Tests;

public sealed class CameraCtrlTests
{
    private readonly EngineLoop loop = new(new NullBackend());
    private readonly FreeLookCamera rig;
    private readonly CameraCtrl ctrl;

    public CameraCtrlTests()
    {
        var holder = new GameObject("rig");
        rig = holder.AddComponent<FreeLookCamera>();
        // The wide, unwrapped range keeps the small values used here from being clamped, so an
        // axis reads as the plain sum of what was applied.
        rig.xAxis = new CameraAxis(0f, -1000f, 1000f, wrap: false);
        rig.yAxis = new CameraAxis(0f, -1000f, 1000f, wrap: false);
        ctrl = holder.AddComponent<CameraCtrl>();
        loop.Step(0f);
    }

    [Fact]
    public void Scripts_apply_moves_and_tune_the_speed()
    {
        using var env = new Scripting.LuaEnv();
        env.Global["ctrl"] = ctrl;

        // At a speed of 60 a frame of 1/60 s applies 60 × 1/60 = 1, the whole move. The script
        // returns 12 because it reads additionMove before that frame.
        var results = env.DoString("ctrl:ApplyMove(12, 6) ctrl.speed = host.Engine.Vector2(60, 60) return ctrl.additionMove.x");
        loop.Step(1f / 60);

        Assert.Equal([12.0], results);
        Assert.Equal(Vector2.zero, ctrl.additionMove);
        Assert.Equal(12f, rig.xAxis.value, 4);
        Assert.Equal(6f, rig.yAxis.value, 4);
    }

    [Fact]
    public void Pending_movement_is_damped_before_a_new_one_is_added()
    {
        ctrl.ApplyMove(12, 0);
        Assert.Equal(new Vector2(12, 0), ctrl.additionMove);
        // No frame runs between the calls, so ApplyMove itself does the damping: the pending 12
        // drops to 10, and 10 + 12 = 22.
        ctrl.ApplyMove(12, 0);
        Assert.Equal(new Vector2(22, 0), ctrl.additionMove);
    }

    [Fact]
    public void Each_frame_applies_speed_times_the_frame_time_of_what_is_pending()
    {
        ctrl.ApplyMove(12, 24);

        loop.Step(1f / 60);

        // One sixth of x and one twelfth of y at the default speeds (10, 5).
        Assert.Equal(2f, rig.xAxis.value, 4);
        Assert.Equal(2f, rig.yAxis.value, 4);
        Assert.Equal(10f, ctrl.additionMove.x, 4);
        Assert.Equal(22f, ctrl.additionMove.y, 4);
    }

    [Fact]
    public void A_step_larger_than_what_is_pending_applies_the_rest_and_ends_the_easing()
    {
        ctrl.ApplyMove(5, -3);

        loop.Step(0.2f);

        // The share of x would be 10 × 0.2 = 2; capped at the whole, it stops at 5 instead of
        // overshooting to 10.
        Assert.Equal(5f, rig.xAxis.value, 4);
        Assert.Equal(-2f * 1f * -3f / -2f, rig.yAxis.value, 4);   // speed.y × 0.2 = 1: exactly the whole -3
        Assert.Equal(Vector2.zero, ctrl.additionMove);
        loop.Step(0.2f);
        Assert.Equal(5f, rig.xAxis.value, 4);
    }

    [Theory]
    [InlineData(1e-6f, 0f)]
    [InlineData(0f, -1e-6f)]
    public void Only_a_pending_movement_of_exactly_zero_stops_the_easing(float x, float y)
    {
        ctrl.ApplyMove(x, y);

        loop.Step(1f / 60);

        // One sixth of 1e-6 is about 1.7e-7, far above the tolerance, so an easing that took
        // nearly zero for zero would fail here.
        Assert.Equal(x / 6f, rig.xAxis.value, 1e-12f);
        Assert.Equal(y / 12f, rig.yAxis.value, 1e-12f);
    }

    [Fact]
    public void Without_a_rig_each_controller_warns_once_that_its_input_is_dropped()
    {
        var warnings = new List<string>();
        void Record(string condition, string stackTrace, LogType type)
        {
            if (type == LogType.Warning)
                warnings.Add(condition);
        }
        var lone = new GameObject("lone").AddComponent<CameraCtrl>();
        var other = new GameObject("other").AddComponent<CameraCtrl>();
        Application.logMessageReceived += Record;
        try
        {
            loop.Step(1f / 60);
            Assert.Empty(warnings);   // nothing pending, nothing to say

            for (int i = 0; i < 5; i++)
            {
                lone.ApplyMove(12, 6);
                other.ApplyMove(0, 6);
                loop.Step(1f / 60);
            }
        }
        finally
        {
            // The event is static: without this the handler would go on recording after a failed
            // assertion.
            Application.logMessageReceived -= Record;
        }

        Assert.Equal(["CameraCtrl lone: no FreeLookCamera rig on the object, orbit input is dropped",
            "CameraCtrl other: no FreeLookCamera rig on the object, orbit input is dropped"], warnings);
        Assert.Equal(0f, rig.xAxis.value);
    }
}
