/*
 * Keeps the scaled, unscaled and fixed time sums of one loop. BeginFrame advances the scaled and
 * unscaled sums, while the fixed sum and InFixedStep are left for the code that drives the loop to
 * set. While InFixedStep is true, DeltaTime and Time answer with the fixed-step values, so the
 * same calling code reads the matching clock in both phases.
 */
namespace Engine;

/// <summary>The clock of one loop: what <see cref="Time"/> reads. The loop advances it; scaled values follow <see cref="TimeScale"/>.</summary>
internal sealed class FrameClock
{
    internal const float MaxTimeScale = 100f;
    internal const float MinFixedDeltaTime = 0.0001f;

    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;
    private float maximumDeltaTime = 1f / 3f;
    private float frameDeltaTime;
    private double levelLoadTime;

    // Sums in double so that long runs keep millisecond resolution and waits stay exact.
    public double TimeAsDouble;
    public double FixedTimeAsDouble;
    public double UnscaledTimeAsDouble;
    public bool InFixedStep;

    public float DeltaTime => InFixedStep ? fixedDeltaTime : frameDeltaTime;

    public float UnscaledDeltaTime { get; private set; }

    public int FrameCount { get; private set; }

    public float Time => (float)(InFixedStep ? FixedTimeAsDouble : TimeAsDouble);

    public float TimeSinceLevelLoad => (float)(TimeAsDouble - levelLoadTime);

    public float TimeScale
    {
        get => timeScale;
        // NaN fails the first comparison and throws, as negative and infinite values do. A value
        // of 250 is stored as 100, and 0 is accepted, which stops scaled time.
        set => timeScale = value >= 0f && float.IsFinite(value)
            ? MathF.Min(value, MaxTimeScale)
            : throw new ArgumentOutOfRangeException(nameof(Engine.Time.timeScale), value, $"timeScale must be a number from 0 to {MaxTimeScale}");
    }

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = value > 0f && float.IsFinite(value)
            ? MathF.Max(value, MinFixedDeltaTime)
            : throw new ArgumentOutOfRangeException(nameof(Engine.Time.fixedDeltaTime), value, "fixedDeltaTime must be a finite number above 0");
    }

    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set => maximumDeltaTime = value > 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(Engine.Time.maximumDeltaTime), value, "maximumDeltaTime must be a finite number above 0");
    }

    public void BeginFrame(float unscaledSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledSeconds;
        UnscaledTimeAsDouble += unscaledSeconds;
        // The cap applies before the scale: with a maximum of 1/3 and a scale of 2, a 1 second
        // frame adds about 0.667 to scaled time, while unscaled time gains the full second.
        frameDeltaTime = MathF.Min(unscaledSeconds, maximumDeltaTime) * timeScale;
        TimeAsDouble += frameDeltaTime;
    }

    public void MarkLevelLoaded() => levelLoadTime = TimeAsDouble;
}
