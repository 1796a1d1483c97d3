/*
 * Writes extreme values to the time and physics settings, then steps a frame to show that the loop
 * still ends and stays within its cap on fixed steps. Write and Read map a setting's name to its
 * static property, so one theory covers them all. FixedStepCounter counts the fixed steps a frame
 * ran, and RunsWithin puts a time limit on frames that could otherwise run without end.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Settings that scripts write: values that would hang or poison the loop are refused or clamped, and no frame runs unbounded fixed steps.</summary>
public sealed class ScriptSettingsTests
{
    /// <summary>
    /// Short constants are needed because attribute arguments must be compile-time constants.
    /// </summary>
    private const float Inf = float.PositiveInfinity;
    private const float NaN = float.NaN;

    private readonly EngineLoop loop = new(new NullBackend());

    /// <summary>
    /// The last argument is the value expected after the write, and null means the write must
    /// throw. For example, a time scale of 1e9 is kept as 100 and a fixed step of 1e-7 as 0.0001,
    /// while NaN is refused.
    /// </summary>
    [Theory]
    [InlineData("timeScale", Inf, null)]
    [InlineData("timeScale", NaN, null)]
    [InlineData("timeScale", -Inf, null)]
    [InlineData("timeScale", -1f, null)]
    [InlineData("timeScale", 1e9f, 100f)]
    [InlineData("timeScale", 100f, 100f)]
    [InlineData("timeScale", 0f, 0f)]
    [InlineData("fixedDeltaTime", 1e-7f, 0.0001f)]
    [InlineData("fixedDeltaTime", Inf, null)]
    [InlineData("fixedDeltaTime", NaN, null)]
    [InlineData("fixedDeltaTime", -Inf, null)]
    [InlineData("fixedDeltaTime", 0f, null)]
    [InlineData("fixedDeltaTime", 0.001f, 0.001f)]
    [InlineData("maximumDeltaTime", Inf, null)]
    [InlineData("maximumDeltaTime", NaN, null)]
    [InlineData("maximumDeltaTime", 0f, null)]
    [InlineData("maximumDeltaTime", 1e30f, 1e30f)]
    [InlineData("defaultSolverIterations", 1e9f, 255f)]
    [InlineData("defaultSolverIterations", -5f, 1f)]
    [InlineData("defaultSolverIterations", 40f, 40f)]
    [InlineData("bounceThreshold", NaN, null)]
    [InlineData("bounceThreshold", Inf, null)]
    [InlineData("bounceThreshold", -1f, 0f)]
    public void Hostile_values_are_refused_with_their_range_or_clamped(string setting, float value, float? kept)
    {
        // Taken before the write, so a refusal can be shown to leave the old value in place.
        float before = Read(setting);
        var probe = new GameObject("probe").AddComponent<FixedStepCounter>();

        var error = Record.Exception(() => Write(setting, value));

        if (kept is { } expected)
        {
            Assert.Null(error);
            Assert.Equal(expected, Read(setting));
        }
        else
        {
            var refused = Assert.IsType<ArgumentOutOfRangeException>(error);
            Assert.Equal(setting, refused.ParamName);
            // The message has to start with the setting's name and contain a digit, so a script
            // author sees the permitted range and not just a refusal.
            Assert.Matches($"^{setting} must be .*[0-9]", refused.Message);
            Assert.Equal(before, Read(setting));
        }
        // The frame is stepped after refused writes as well as clamped ones, since either must
        // leave settings the loop can finish with.
        Assert.True(RunsWithin(TimeSpan.FromSeconds(20), () => loop.Step(1f)), "the frame did not end");
        Assert.InRange(probe.Steps, 0, EngineLoop.MaxFixedStepsPerFrame);
    }

    /// <summary>
    /// The limit itself is allowed: -1e6 passes and 1.5e6 does not. NaN needs its own row because
    /// comparisons with it are false, so a plain range check could let it through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, true)]
    [InlineData(-Inf, true)]
    [InlineData(3e38f, true)]       // speeds overflow within a second, and bodies gone to NaN let others fall through the ground
    [InlineData(1.5e6f, true)]
    [InlineData(-1e6f, false)]
    [InlineData(-9.81f, false)]
    public void Gravity_past_a_million_on_an_axis_is_refused(float y, bool refused)
    {
        var pull = new Vector3(0f, y, 0f);

        var error = Record.Exception(() => Engine.Physics.gravity = pull);

        if (!refused)
        {
            Assert.Null(error);
            Assert.True(Engine.Physics.gravity == pull);
            return;
        }
        Assert.StartsWith("gravity must be finite and within ±1000000 on each axis", Assert.IsType<ArgumentException>(error).Message);
        // The loop is new for each case, so the gravity left after a refusal is the default.
        Assert.True(Engine.Physics.gravity == new Vector3(0f, -9.81f, 0f));
    }

    [Fact]
    public void A_frame_at_every_top_runs_the_most_fixed_steps_and_drops_the_rest()
    {
        var probe = new GameObject("probe").AddComponent<FixedStepCounter>();
        Time.timeScale = 100f;
        Time.fixedDeltaTime = 0.0001f;
        Time.maximumDeltaTime = 1e30f;

        // Without the cap this frame would owe 10 s × 100 / 0.0001 s = 10 million steps. The
        // raised maximumDeltaTime keeps the 10 s from being shortened first.
        Assert.True(RunsWithin(TimeSpan.FromSeconds(20), () => loop.Step(10f)), "the frame did not end");
        Assert.Equal(EngineLoop.MaxFixedStepsPerFrame, probe.Steps);

        // The time the cap dropped is not owed to later frames.
        Time.timeScale = 1f;
        Time.fixedDeltaTime = 0.02f;
        probe.Steps = 0;
        // One default step's worth of time must give exactly one step; any backlog carried over
        // from the capped frame would add more.
        loop.Step(0.02f);
        Assert.Equal(1, probe.Steps);
    }

    [Fact]
    public void The_top_time_scale_at_the_default_step_keeps_every_fixed_step_of_the_longest_frame()
    {
        var probe = new GameObject("probe").AddComponent<FixedStepCounter>();
        Time.timeScale = 100f;

        // The default maximum delta cuts this 1 s frame to a third. 33.33 / 0.02 = 1666.67, so
        // 1666 whole steps run, and the cap must lie no lower than that for the test to hold.
        loop.Step(1f);

        // 1/3 s of frame at 100 times: 33.3 s of fixed steps of 0.02 s.
        Assert.Equal(1666, probe.Steps);
    }

    /// <summary>
    /// Integer settings are widened to float so that all of them compare alike; an unknown name
    /// throws instead of passing unnoticed.
    /// </summary>
    private static float Read(string setting) => setting switch
    {
        "timeScale" => Time.timeScale,
        "fixedDeltaTime" => Time.fixedDeltaTime,
        "maximumDeltaTime" => Time.maximumDeltaTime,
        "defaultSolverIterations" => Engine.Physics.defaultSolverIterations,
        "bounceThreshold" => Engine.Physics.bounceThreshold,
        _ => throw new ArgumentException(setting),
    };

    /// <summary>
    /// Must cover the same names as Read, or a row of the theory would fail on the
    /// ArgumentException thrown here.
    /// </summary>
    private static void Write(string setting, float value)
    {
        switch (setting)
        {
            case "timeScale":
                Time.timeScale = value;
                break;
            case "fixedDeltaTime":
                Time.fixedDeltaTime = value;
                break;
            case "maximumDeltaTime":
                Time.maximumDeltaTime = value;
                break;
            case "defaultSolverIterations":
                // As a script's number arrives: the nearest integer, saturated.
                Engine.Physics.defaultSolverIterations = (int)Math.Clamp(value, int.MinValue, int.MaxValue);
                break;
            case "bounceThreshold":
                Engine.Physics.bounceThreshold = value;
                break;
            default:
                throw new ArgumentException(setting);
        }
    }

    /// <summary>Runs the frame on a worker, so a loop that never ends fails the test instead of hanging the run.</summary>
    private static bool RunsWithin(TimeSpan limit, Action frame)
    {
        // A background thread does not keep the process alive, so a frame that never returns
        // cannot block the end of the test run. Join then gives false once the limit has passed.
        var worker = new Thread(() => frame()) { IsBackground = true };
        worker.Start();
        return worker.Join(limit);
    }

    private sealed class FixedStepCounter : ScriptBehaviour
    {
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }
}
