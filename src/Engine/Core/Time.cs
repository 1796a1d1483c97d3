using System.Diagnostics;

namespace Engine;

/// <summary>The frame clock of the running loop. The loop advances it; scaled values follow <see cref="timeScale"/>.</summary>
public static class Time
{
    private static readonly Stopwatch realtime = Stopwatch.StartNew();

    private static FrameClock Clock => EngineLoop.Current.Clock;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public static float deltaTime => Clock.DeltaTime;

    public static float unscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>How fast game time runs against real time, from 0 (paused) to 100; a larger value is taken as 100.</summary>
    public static float timeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    /// <summary>Scaled seconds since the loop started; inside a fixed step, the fixed clock.</summary>
    public static float time => Clock.Time;

    public static float unscaledTime => (float)Clock.UnscaledTimeAsDouble;

    public static float fixedTime => (float)Clock.FixedTimeAsDouble;

    public static float timeSinceLevelLoad => Clock.TimeSinceLevelLoad;

    public static int frameCount => Clock.FrameCount;

    public static float realtimeSinceStartup => (float)realtime.Elapsed.TotalSeconds;

    /// <summary>Seconds of game time per fixed step; a positive value below 0.0001 is taken as 0.0001.</summary>
    public static float fixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    /// <summary>Upper bound of a frame's unscaled step, so one long stall does not flood the fixed steps.</summary>
    public static float maximumDeltaTime
    {
        get => Clock.MaximumDeltaTime;
        set => Clock.MaximumDeltaTime = value;
    }

    /// <summary>Scaled seconds since the loop started, in double: what waits and delayed calls compare against.</summary>
    internal static double timeAsDouble => Clock.TimeAsDouble;
}
