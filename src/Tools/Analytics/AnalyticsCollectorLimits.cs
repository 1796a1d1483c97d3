namespace Tools;

/// <summary>How long and how slowly a client of the <see cref="AnalyticsCollector"/> may send before it is cut off.</summary>
/// <remarks>
/// A client that trickles its request holds one of the collector's connections; these bound how long, so a crowd of
/// them cannot keep the game's posts out.
/// </remarks>
internal sealed record AnalyticsCollectorLimits
{
    /// <summary>Time for a request's line and headers, which the game's client sends in one write.</summary>
    public TimeSpan HeadersTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A connection that starts no next request for this long is closed.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Least average rate of a body once <see cref="BodyGracePeriod"/> is over: a 1 MiB post may take 4 minutes.</summary>
    public double MinBodyBytesPerSecond { get; init; } = 4096;

    /// <summary>How long a body may start slower, as a connection's first bytes do.</summary>
    public TimeSpan BodyGracePeriod { get; init; } = TimeSpan.FromSeconds(5);
}
