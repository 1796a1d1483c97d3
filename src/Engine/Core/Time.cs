using System.Diagnostics;

namespace Engine;

/// <summary>The frame clock. The loop advances it; scaled values follow <see cref="timeScale"/>.</summary>
public static class Time
{
    internal const float MaxTimeScale = 100f;
    internal const float MinFixedDeltaTime = 0.0001f;

    private static readonly Stopwatch realtime = Stopwatch.StartNew();
    private static float m_timeScale = 1f;
    private static float m_fixedDeltaTime = 0.02f;
    private static float m_maximumDeltaTime = 1f / 3f;
    private static float frameDeltaTime;
    // Sums in double so that long runs keep millisecond resolution and waits stay exact.
    internal static double timeAsDouble;
    internal static double fixedTimeAsDouble;
    private static double unscaledTimeAsDouble;
    private static double levelLoadTime;

    internal static bool inFixedStep;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public static float deltaTime => inFixedStep ? m_fixedDeltaTime : frameDeltaTime;

    public static float unscaledDeltaTime { get; private set; }

    /// <summary>How fast game time runs against real time, from 0 (paused) to 100; a larger value is taken as 100.</summary>
    public static float timeScale
    {
        get => m_timeScale;
        set => m_timeScale = value >= 0f && float.IsFinite(value)
            ? MathF.Min(value, MaxTimeScale)
            : throw new ArgumentOutOfRangeException(nameof(timeScale), value, $"timeScale must be a number from 0 to {MaxTimeScale}");
    }

    /// <summary>Scaled seconds since the loop started; inside a fixed step, the fixed clock.</summary>
    public static float time => (float)(inFixedStep ? fixedTimeAsDouble : timeAsDouble);

    public static float unscaledTime => (float)unscaledTimeAsDouble;

    public static float fixedTime => (float)fixedTimeAsDouble;

    public static float timeSinceLevelLoad => (float)(timeAsDouble - levelLoadTime);

    public static int frameCount { get; private set; }

    public static float realtimeSinceStartup => (float)realtime.Elapsed.TotalSeconds;

    /// <summary>Seconds of game time per fixed step; a positive value below 0.0001 is taken as 0.0001.</summary>
    public static float fixedDeltaTime
    {
        get => m_fixedDeltaTime;
        set => m_fixedDeltaTime = value > 0f && float.IsFinite(value)
            ? MathF.Max(value, MinFixedDeltaTime)
            : throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime), value, "fixedDeltaTime must be a finite number above 0");
    }

    /// <summary>Upper bound of a frame's unscaled step, so one long stall does not flood the fixed steps.</summary>
    public static float maximumDeltaTime
    {
        get => m_maximumDeltaTime;
        set => m_maximumDeltaTime = value > 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(maximumDeltaTime), value, "maximumDeltaTime must be a finite number above 0");
    }

    internal static void BeginFrame(float unscaledSeconds)
    {
        frameCount++;
        unscaledDeltaTime = unscaledSeconds;
        unscaledTimeAsDouble += unscaledSeconds;
        frameDeltaTime = MathF.Min(unscaledSeconds, m_maximumDeltaTime) * m_timeScale;
        timeAsDouble += frameDeltaTime;
    }

    internal static void MarkLevelLoaded() => levelLoadTime = timeAsDouble;

    internal static void Reset()
    {
        m_timeScale = 1f;
        m_fixedDeltaTime = 0.02f;
        m_maximumDeltaTime = 1f / 3f;
        frameDeltaTime = 0;
        unscaledDeltaTime = 0;
        timeAsDouble = fixedTimeAsDouble = unscaledTimeAsDouble = levelLoadTime = 0;
        frameCount = 0;
        inFixedStep = false;
    }
}
