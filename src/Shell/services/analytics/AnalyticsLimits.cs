namespace Shell;

/// <summary>The bounds of the analytics client: what may wait in memory and on disk, and how posting backs off.</summary>
internal sealed record AnalyticsLimits
{
    public static readonly AnalyticsLimits Default = new();

    /// <summary>Most events that wait in memory for the worker; scripts can send without end.</summary>
    public int MaxQueuedEvents { get; init; } = 10_000;

    /// <summary>Most characters of names and parameters that wait in memory, so a few huge events cannot exhaust it either.</summary>
    public long MaxQueuedChars { get; init; } = 1 << 22;

    /// <summary>Most characters of one event's name and parameters; a longer event is dropped.</summary>
    public int MaxEventChars { get; init; } = 16_384;

    /// <summary>Most bytes of the queue file, sent lines not yet compacted away included.</summary>
    public long MaxFileBytes { get; init; } = 16 << 20;

    /// <summary>Most lines and bytes of one post.</summary>
    public int MaxBatchLines { get; init; } = 100;

    public int MaxBatchBytes { get; init; } = 1 << 20;

    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How long one post may take before it counts as failed.</summary>
    public TimeSpan PostTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long shutting down waits for the worker to write what is queued.</summary>
    public TimeSpan FlushTimeout { get; init; } = TimeSpan.FromSeconds(3);
}
