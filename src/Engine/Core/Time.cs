using System.Diagnostics;

namespace Engine;

/// <summary>The frame clock. The loop advances it; scaled values follow <see cref="timeScale"/>.</summary>
public static class Time
{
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

    public static float timeScale
    {
        get => m_timeScale;
        set => m_timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "timeScale cannot be negative");
    }

    /// <summary>Scaled seconds since the loop started; inside a fixed step, the fixed clock.</summary>
    public static float time => (float)(inFixedStep ? fixedTimeAsDouble : timeAsDouble);

    public static float unscaledTime => (float)unscaledTimeAsDouble;

    public static float fixedTime => (float)fixedTimeAsDouble;

    public static float timeSinceLevelLoad => (float)(timeAsDouble - levelLoadTime);

    public static int frameCount { get; private set; }

    public static float realtimeSinceStartup => (float)realtime.Elapsed.TotalSeconds;

    public static float fixedDeltaTime
    {
        get => m_fixedDeltaTime;
        set => m_fixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "fixedDeltaTime must be positive");
    }

    /// <summary>Upper bound of a frame's scaled step, so one long stall does not flood the fixed steps.</summary>
    public static float maximumDeltaTime
    {
        get => m_maximumDeltaTime;
        set => m_maximumDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "maximumDeltaTime must be positive");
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
